/*
 * Runs the statements behind accounts, characters and login sessions on one DbConnection.
 * Single-statement calls take a cached command from Command, set its parameters and run it at
 * once. A save goes from SaveCharacters, which opens the transaction held in _transaction, to
 * Write, which upserts the character's row and then clears and refills its child rows through
 * Bind. Bind either runs a statement directly or queues it in _rows, which RunRows sends before
 * Write returns. Loading reads the character's row first and then its lists by id, closing one
 * reader before the next command starts.
 */
using System.Data.Common;
using Quorvale.Entities;
using Quorvale.Items;
using Quorvale.Protocol;
using Quorvale.Protocol.Lobby;
using Quorvale.Skills;

namespace Quorvale.Persistence;

/// <summary>
/// The game database's statements and its mapping of characters to rows, over any ADO.NET
/// connection: <see cref="SqliteGameDatabase"/> (one file of the data folder) and
/// <see cref="PostgresGameDatabase"/> (one database for several servers) differ only in how
/// they open, migrate and name a few things. One instance is one connection with its prepared
/// statements; use it from one thread at a time. Every call is one short transaction and
/// nothing is kept in process memory, so several instances (the main loop's, the saver's,
/// those of other server processes) may share the database. Every value goes in as a parameter.
/// </summary>
public abstract class SqlGameDatabase : IGameDatabase
{
    /// <summary>Longest account key accepted (identity subjects are far shorter).</summary>
    public const int MaxAccountKeyLength = 256;

    /// <summary>Longest server id accepted.</summary>
    public const int MaxServerIdLength = 64;

    /// <summary>
    /// Owned by this object and closed by Dispose. Code that runs statements goes through the
    /// Connection property instead, because that is where a broken link gets reopened.
    /// </summary>
    private readonly DbConnection _connection;
    /// <summary>
    /// Source of the timestamps written and compared here, rather than the database's clock.
    /// Session heartbeats of several servers are compared with each other, so the timeout has to be
    /// larger than the difference between their clocks.
    /// </summary>
    private readonly TimeProvider _time;
    /// <summary>
    /// Keyed by the exact SQL text, so two calls with the same text share one command and its
    /// parameters. Values stay in the parameters after a call, hence a caller must set all of them
    /// before running the command again.
    /// </summary>
    private readonly Dictionary<string, DbCommand> _commands = new(StringComparer.Ordinal);
    /// <summary>
    /// WriteRowSql with the id expression filled in once, so that each save looks up the same text
    /// in _commands.
    /// </summary>
    private readonly string _writeRowSql;
    /// <summary>
    /// Null when the provider cannot batch. That null is the switch between the two ways of writing
    /// child rows: Bind, WriteItems, RunRows and ForgetRows all test it.
    /// </summary>
    private readonly DbBatch? _rows;
    /// <summary>
    /// The item rows of the character being written, laid end to end: row r starts at index r *
    /// ItemColumns. Write clears it for each character and the list keeps its capacity for the next
    /// one.
    /// </summary>
    private readonly List<object?> _itemValues = [];

    /// <summary>Columns of an item row (character, container, slot, amount, the item's 13 fields, gold).</summary>
    private const int ItemColumns = 18;

    /// <summary>Item rows per INSERT: 64 rows are 1,152 parameters, well inside both databases' limits.</summary>
    private const int ItemRowsPerStatement = 64;

    /// <summary>
    /// Indexed by the number of rows in the statement, from 1 to 64, which is why the array has one
    /// more place than ItemRowsPerStatement. It is shared by all instances, so it is read and
    /// filled under a lock.
    /// </summary>
    private static readonly (string Sql, string[] Names)?[] s_itemStatements = new (string, string[])?[ItemRowsPerStatement + 1];
    /// <summary>
    /// For each statement text, the batch commands built so far and how many of them the current
    /// batch has in use. The first Taken entries are in use and the rest are free; ForgetRows sets
    /// the count back to 0 and keeps the commands.
    /// </summary>
    private readonly Dictionary<string, (List<DbBatchCommand> Rows, int Taken)> _spareRows = new(StringComparer.Ordinal);
    /// <summary>
    /// Set only while SaveCharacters runs. Command and RunRows attach it to what they execute, and
    /// the Connection property does not reopen a link while it is set.
    /// </summary>
    private DbTransaction? _transaction;

    /// <param name="newIdExpression">The SQL that yields a new character's id from the parameter <c>@id</c> (NULL for a new character).</param>
    private protected SqlGameDatabase(DbConnection connection, TimeProvider time, string newIdExpression)
    {
        _connection = connection;
        _time = time;
        // Plain text substitution: the expression becomes part of the SQL itself, so a subclass
        // must pass a constant of its own and no outside input.
        _writeRowSql = WriteRowSql.Replace("{new_id}", newIdExpression, StringComparison.Ordinal);
        _rows = connection.CanCreateBatch ? connection.CreateBatch() : null;
    }

    /// <summary>Called after each step of a character save with the step's name; tests throw here to break a save half-way.</summary>
    internal Action<string>? AfterSaveStep { get; set; }

    /// <summary>The schema version of the open database.</summary>
    public abstract int SchemaVersion { get; }

    /// <summary>Whether the error is the refusal of a duplicate in a unique column.</summary>
    private protected abstract bool IsUniqueViolation(DbException e);

    /// <summary>The connection, open again when the last call found it broken (a restarted database server).</summary>
    private DbConnection Connection
    {
        get
        {
            // Inside a transaction the link is left as it is: a fresh one would know nothing of
            // the statements already sent, and the rest of the save would run outside the
            // transaction. The next statement fails instead and the whole save is given up.
            if (_transaction == null && _connection.State != System.Data.ConnectionState.Open)
            {
                // A database server that restarted broke the link: the next call opens it again.
                _connection.Close();
                // Reopens the same connection object, so the commands in _commands, which were
                // created from it, stay usable.
                _connection.Open();
            }
            return _connection;
        }
    }

    /// <summary>
    /// One upsert covers the first and later logins, so two logins at once cannot both try to
    /// create the account. On a conflict just last_login_at changes, which keeps the banned flag
    /// and the creation time. A banned account is not refused here: the caller has to look at the
    /// returned record.
    /// </summary>
    public AccountRecord LoginAccount(string accountKey)
    {
        CheckAccountKey(accountKey);
        long now = Now();
        DbCommand command = Command("""
            INSERT INTO accounts (account, banned, created_at, last_login_at) VALUES (@account, 0, @now, @now)
            ON CONFLICT(account) DO UPDATE SET last_login_at = excluded.last_login_at
            RETURNING banned, created_at, last_login_at;
            """, "@account", "@now");
        command.Parameters["@account"].Value = accountKey;
        command.Parameters["@now"].Value = now;
        using DbDataReader reader = command.ExecuteReader();
        // The result needs no test: the upsert has no WHERE, so it inserts or updates exactly one
        // row and RETURNING gives that row back.
        reader.Read();
        return new AccountRecord(accountKey, reader.GetInt64(0) != 0, FromMilliseconds(reader.GetInt64(1)), FromMilliseconds(reader.GetInt64(2)));
    }

    /// <summary>
    /// Unlike LoginAccount this writes nothing, so asking for an unknown key does not create an
    /// account.
    /// </summary>
    public AccountRecord? LoadAccount(string accountKey)
    {
        CheckAccountKey(accountKey);
        DbCommand command = Command("SELECT banned, created_at, last_login_at FROM accounts WHERE account = @account;", "@account");
        command.Parameters["@account"].Value = accountKey;
        using DbDataReader reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }
        return new AccountRecord(accountKey, reader.GetInt64(0) != 0, FromMilliseconds(reader.GetInt64(1)), FromMilliseconds(reader.GetInt64(2)));
    }

    /// <summary>
    /// The result counts matched rows, so setting the flag to the value it already has still gives
    /// true. An open session of the account is not touched.
    /// </summary>
    public bool SetBanned(string accountKey, bool banned)
    {
        CheckAccountKey(accountKey);
        DbCommand command = Command("UPDATE accounts SET banned = @banned WHERE account = @account;", "@account", "@banned");
        command.Parameters["@account"].Value = accountKey;
        command.Parameters["@banned"].Value = banned ? 1 : 0;
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>
    /// Needs no test of deleted_at, because DeleteCharacter sets name_key to NULL and a deleted row
    /// no longer matches any key. The answer may be out of date a moment later when another server
    /// creates the name; the unique column decides in TryCreateCharacter.
    /// </summary>
    public bool CharacterExists(string name)
    {
        DbCommand command = Command("SELECT 1 FROM characters WHERE name_key = @key;", "@key");
        command.Parameters["@key"].Value = NameKey(name);
        return command.ExecuteScalar() != null;
    }

    /// <summary>
    /// Does not ask first whether the name is free: it inserts and lets the unique column refuse a
    /// duplicate, which also settles two servers creating the same name at once. By the time false
    /// is returned, SaveCharacters has rolled back and the id is still 0, so the same object can be
    /// tried again under another name. Other database errors go on to the caller.
    /// </summary>
    public bool TryCreateCharacter(CharacterData character)
    {
        // With an id other than 0 the save could update the stored row instead of creating one,
        // and the caller would take that for a successful creation.
        if (character.Id != 0)
        {
            throw new ArgumentException("the character is stored already", nameof(character));
        }
        try
        {
            return SaveCharacter(character);
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            return false;
        }
    }

    /// <summary>
    /// A list of one, so it shares the transaction and the id handling. A refused row gives 0
    /// written and thus false, while a name that is already taken throws here; TryCreateCharacter
    /// is the one that turns this into false.
    /// </summary>
    public bool SaveCharacter(CharacterData character) => SaveCharacters([character]) == 1;

    public int SaveCharacters(IReadOnlyList<CharacterData> characters)
    {
        // All characters are checked before the transaction opens, so one with bad data stops the
        // call before anything is sent.
        foreach (CharacterData c in characters)
        {
            Check(c);
        }
        // New ids wait here until the commit, at the same index as their character; 0 means the
        // character was not new or was not written. If the third of three new characters fails,
        // the first two still have id 0, and the next save inserts them rather than updating rows
        // that were rolled back.
        var created = new long[characters.Count];
        int written = 0;
        // Connection is read while _transaction is still null, so this is the last point of the
        // save at which a broken link is reopened.
        _transaction = Connection.BeginTransaction();
        try
        {
            for (int i = 0; i < characters.Count; i++)
            {
                long id = Write(characters[i]);
                // Id 0 means the upsert refused the row. The character is left out of the count
                // and the others go on in the same transaction.
                if (id != 0)
                {
                    written++;
                    if (characters[i].Id == 0)
                    {
                        created[i] = id;
                    }
                }
            }
            _transaction.Commit();
        }
        finally
        {
            // A failure half-way through a character leaves statements queued that were not sent.
            // Without this they would go out with the next save.
            ForgetRows();
            // Disposing a transaction that was not committed rolls it back, which is what makes
            // the call all or none.
            _transaction.Dispose();
            // Back to null so that later calls run outside this finished transaction and may
            // reopen the link again.
            _transaction = null;
        }
        // Ids are handed out only once the rows are really there.
        for (int i = 0; i < characters.Count; i++)
        {
            if (created[i] != 0)
            {
                characters[i].Id = created[i];
            }
        }
        return written;
    }

    /// <summary>
    /// One query for the list, then one per character for its equipment. The ids go to a list of
    /// their own, index for index with the previews, because they are needed to find the items.
    /// </summary>
    public IReadOnlyList<CharacterPreview> LoadCharacterList(string accountKey)
    {
        CheckAccountKey(accountKey);
        DbCommand command = Command("""
            SELECT id, name, level, class_name FROM characters
            WHERE account = @account AND deleted_at IS NULL ORDER BY id;
            """, "@account");
        command.Parameters["@account"].Value = accountKey;
        var ids = new List<long>();
        var previews = new List<CharacterPreview>();
        // The block closes the reader before ReadItems runs: a PostgreSQL connection takes no
        // other command while a reader is open on it.
        using (DbDataReader reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                ids.Add(reader.GetInt64(0));
                previews.Add(new CharacterPreview { name = reader.GetString(1), level = reader.GetInt32(2), className = NullableString(reader, 3) });
            }
        }
        for (int i = 0; i < previews.Count; i++)
        {
            var equipment = new List<ItemSlot>();
            ReadItems(ids[i], GameSchema.Container.Equipment, equipment, null);
            CharacterPreview p = previews[i];
            p.equipment = [.. equipment];
            previews[i] = p;
        }
        return previews;
    }

    /// <summary>
    /// Finds live characters only, because a deleted one has no name key. The main row is read
    /// first since its id is needed for the lists, and the reads are separate statements outside a
    /// transaction. The account is not compared with anyone's, so ownership is for the caller to
    /// check.
    /// </summary>
    public CharacterData? LoadCharacter(string name)
    {
        DbCommand command = Command("""
            SELECT id, name, account, class_name, body, beard, hair, x, y, level, experience, health, mana,
                   strength, intelligence, defense, agility, stamina, gold, coins, honor, title, admin_level,
                   bank_size, experience_index, season_experience, season_premium, guild_territory, talent_points,
                   daily_pet_arena, daily_football, daily_ctf, daily_reward
            FROM characters WHERE name_key = @key;
            """, "@key");
        command.Parameters["@key"].Value = NameKey(name);
        CharacterData c;
        using (DbDataReader r = command.ExecuteReader())
        {
            if (!r.Read())
            {
                return null;
            }
            // Columns are read by position, so a change to the SELECT must keep these numbers in
            // step. Time is 0 because end times are stored as time left: a cooldown ending at 1030
            // saved at Time 1000 is stored as 30 and loads as an end of 30 on a clock at 0. Saving
            // it again unchanged stores 30 once more. Whoever runs the character on another clock
            // must shift the end times.
            c = new CharacterData
            {
                Id = r.GetInt64(0),
                Name = r.GetString(1),
                Account = r.GetString(2),
                ClassName = NullableString(r, 3),
                Body = r.GetInt32(4),
                Beard = r.GetInt32(5),
                Hair = r.GetInt32(6),
                X = (float)r.GetDouble(7),
                Y = (float)r.GetDouble(8),
                Level = r.GetInt32(9),
                Experience = r.GetInt64(10),
                Health = r.GetInt32(11),
                Mana = r.GetInt32(12),
                Strength = r.GetInt32(13),
                Intelligence = r.GetInt32(14),
                Defense = r.GetInt32(15),
                Agility = r.GetInt32(16),
                Stamina = r.GetInt32(17),
                Gold = r.GetInt64(18),
                Coins = r.GetInt64(19),
                Honor = (ushort)r.GetInt32(20),
                CurrentTitle = NullableString(r, 21),
                AdminLevel = (byte)r.GetInt32(22),
                InventoryBankSize = r.GetInt32(23),
                ExperienceIndex = (sbyte)r.GetInt32(24),
                ExperienceSeason = r.GetInt32(25),
                PremiumSeason = r.GetInt64(26) != 0,
                GuildTerritory = NullableString(r, 27),
                TalentPoints = r.GetInt32(28),
                NextTimeDailyPetArena = (uint)r.GetInt64(29),
                NextTimeDailyFootball = (uint)r.GetInt64(30),
                NextTimeDailyCTF = (uint)r.GetInt64(31),
                NextTimeDailyReward = (uint)r.GetInt64(32),
                Time = 0,
            };
        }
        // Empty slots are stored as rows too, so reading in slot order puts every item back at the
        // list index it was saved from.
        ReadItems(c.Id, GameSchema.Container.Inventory, c.Inventory, null);
        ReadItems(c.Id, GameSchema.Container.Equipment, c.Equipment, null);
        ReadItems(c.Id, GameSchema.Container.Bank, c.InventoryBank, null);
        ReadItems(c.Id, GameSchema.Container.Pet, c.InventoryPet, null);
        // Deliveries are the one container whose rows carry gold, so ReadItems fills two lists
        // here, which are joined by index below.
        var deliveryGold = new List<long>();
        var deliverySlots = new List<ItemSlot>();
        ReadItems(c.Id, GameSchema.Container.Delivery, deliverySlots, deliveryGold);
        for (int i = 0; i < deliverySlots.Count; i++)
        {
            // The column is read as a long, but Write filled it from this same gold field, so the
            // value fits the int again.
            c.Deliveries.Add(new ItemDelivery { itemSlot = deliverySlots[i], gold = (int)deliveryGold[i] });
        }
        ReadChildren(c);
        return c;
    }

    /// <summary>
    /// Matching the account as well as the name keeps one account from deleting another's
    /// character. After this, a save that still holds the character's id is refused by the WHERE of
    /// WriteRowSql, so a late save cannot bring it back.
    /// </summary>
    public bool DeleteCharacter(string accountKey, string name)
    {
        CheckAccountKey(accountKey);
        // Soft delete: the row and its lists stay (support can bring a character back), the
        // name key is released so the name may be taken again.
        DbCommand command = Command("""
            UPDATE characters SET deleted_at = @now, name_key = NULL
            WHERE name_key = @key AND account = @account AND deleted_at IS NULL;
            """, "@key", "@account", "@now");
        command.Parameters["@key"].Value = NameKey(name);
        command.Parameters["@account"].Value = accountKey;
        command.Parameters["@now"].Value = Now();
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>
    /// Counts by created_at, which later saves leave alone, and has no test of deleted_at, so
    /// deleting a character does not free a creation. Purged rows are gone and no longer count:
    /// PurgeDeletedCharacters must therefore be given a time older than the period counted here.
    /// </summary>
    public int CountCharactersCreatedSince(string accountKey, DateTimeOffset since)
    {
        CheckAccountKey(accountKey);
        DbCommand command = Command("SELECT COUNT(*) FROM characters WHERE account = @account AND created_at >= @since;", "@account", "@since");
        command.Parameters["@account"].Value = accountKey;
        command.Parameters["@since"].Value = since.ToUnixTimeMilliseconds();
        // COUNT(*) arrives as a long; Convert throws on a number too large for an int instead of
        // wrapping it.
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The limit itself is excluded: a character deleted exactly at the given time stays until a
    /// later purge. Live characters have no deleted_at and are not matched.
    /// </summary>
    public int PurgeDeletedCharacters(DateTimeOffset deletedBefore)
    {
        // The lists go with the row (ON DELETE CASCADE); the name was released at the soft delete.
        DbCommand command = Command("DELETE FROM characters WHERE deleted_at IS NOT NULL AND deleted_at < @before;", "@before");
        command.Parameters["@before"].Value = deletedBefore.ToUnixTimeMilliseconds();
        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// Claiming again from the same server succeeds and restarts both started_at and the heartbeat.
    /// The server id alone tells holders apart, so processes running at the same time need
    /// different ids.
    /// </summary>
    public bool TryClaimSession(string accountKey, string serverId, TimeSpan timeout)
    {
        CheckAccountKey(accountKey);
        CheckServerId(serverId);
        long now = Now();
        // One statement, so one transaction: of two servers claiming at once, one inserts and the
        // other finds that fresh row and leaves it alone.
        DbCommand command = Command("""
            INSERT INTO account_sessions (account, server_id, started_at, heartbeat_at) VALUES (@account, @server, @now, @now)
            ON CONFLICT(account) DO UPDATE SET server_id = excluded.server_id, started_at = excluded.started_at,
                heartbeat_at = excluded.heartbeat_at
            WHERE account_sessions.server_id = excluded.server_id OR account_sessions.heartbeat_at < @stale
            RETURNING server_id;
            """, "@account", "@server", "@now", "@stale");
        command.Parameters["@account"].Value = accountKey;
        command.Parameters["@server"].Value = serverId;
        command.Parameters["@now"].Value = now;
        // With a timeout of 60 seconds and now at 1,000,000, the limit is 940,000: a heartbeat of
        // 939,999 may be taken over, one of 940,000 still holds.
        command.Parameters["@stale"].Value = now - (long)timeout.TotalMilliseconds;
        // RETURNING gives a row when one was inserted or updated. When the WHERE refuses the
        // update there is no row, the scalar is null and the claim has failed.
        return command.ExecuteScalar() is string;
    }

    /// <summary>
    /// Uses &gt;= where TryClaimSession uses &lt;, so at the same moment and timeout a session is
    /// either reported here or free to be taken over, with no gap between. It reserves nothing;
    /// only a claim does.
    /// </summary>
    public string? SessionServer(string accountKey, TimeSpan timeout)
    {
        CheckAccountKey(accountKey);
        DbCommand command = Command("SELECT server_id FROM account_sessions WHERE account = @account AND heartbeat_at >= @stale;", "@account", "@stale");
        command.Parameters["@account"].Value = accountKey;
        command.Parameters["@stale"].Value = Now() - (long)timeout.TotalMilliseconds;
        return command.ExecuteScalar() as string;
    }

    /// <summary>
    /// Has to run more often than the timeout used for claims, or another server may take the
    /// sessions over. A session taken over carries the other server's id and is not touched, so a
    /// count lower than the sessions this server believes it has shows that some were lost.
    /// </summary>
    public int HeartbeatSessions(string serverId)
    {
        CheckServerId(serverId);
        DbCommand command = Command("UPDATE account_sessions SET heartbeat_at = @now WHERE server_id = @server;", "@server", "@now");
        command.Parameters["@server"].Value = serverId;
        command.Parameters["@now"].Value = Now();
        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// The server id in the condition matters when the session was taken over after a timeout: a
    /// late release by the former holder then matches nothing and leaves the new holder's session
    /// in place.
    /// </summary>
    public bool ReleaseSession(string accountKey, string serverId)
    {
        CheckAccountKey(accountKey);
        CheckServerId(serverId);
        DbCommand command = Command("DELETE FROM account_sessions WHERE account = @account AND server_id = @server;", "@account", "@server");
        command.Parameters["@account"].Value = accountKey;
        command.Parameters["@server"].Value = serverId;
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>
    /// Goes by the server id alone, whichever process wrote the rows. A second process started
    /// under the same id would drop the sessions of the one still running.
    /// </summary>
    public int ReleaseSessions(string serverId)
    {
        CheckServerId(serverId);
        DbCommand command = Command("DELETE FROM account_sessions WHERE server_id = @server;", "@server");
        command.Parameters["@server"].Value = serverId;
        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// Commands and batch go before the connection they belong to. The connection handed to the
    /// constructor is closed too, so its creator must not use it afterwards.
    /// </summary>
    public void Dispose()
    {
        foreach (DbCommand command in _commands.Values)
        {
            command.Dispose();
        }
        _commands.Clear();
        _rows?.Dispose();
        _connection.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>The folded name that makes names unique regardless of case.</summary>
    internal static string NameKey(string name) => name.ToLowerInvariant();

    /// <summary>
    /// Runs for each character before SaveCharacters opens its transaction, and refuses what would
    /// otherwise fail half-way: a null name, for instance, would break NameKey in Write.
    /// </summary>
    private static void Check(CharacterData c)
    {
        ArgumentNullException.ThrowIfNull(c);
        if (string.IsNullOrEmpty(c.Name))
        {
            throw new ArgumentException("a character needs a name", nameof(c));
        }
        CheckAccountKey(c.Account);
        // Write reads both arrays from 0 to TrainedSkillKinds - 1: a shorter one would fail in the
        // middle of the save, and the rest of a longer one would be dropped silently.
        if (c.SkillLevels.Length != CharacterData.TrainedSkillKinds || c.SkillExperiences.Length != CharacterData.TrainedSkillKinds)
        {
            throw new ArgumentException("one trained-skill level and experience per kind", nameof(c));
        }
    }

    private static void CheckServerId(string serverId)
    {
        if (string.IsNullOrEmpty(serverId) || serverId.Length > MaxServerIdLength)
        {
            throw new ArgumentException("a server id is 1 to 64 characters", nameof(serverId));
        }
    }

    /// <summary>
    /// The length counts UTF-16 characters, not bytes: 256 are accepted, 257 refused. The key is
    /// compared exactly as given, without folding its case.
    /// </summary>
    private static void CheckAccountKey(string accountKey)
    {
        if (string.IsNullOrEmpty(accountKey) || accountKey.Length > MaxAccountKeyLength)
        {
            throw new ArgumentException("an account key is 1 to 256 characters", nameof(accountKey));
        }
    }

    /// <summary>Inserts or updates a character's row; {new_id} is the back end's expression for the id.</summary>
    private const string WriteRowSql = """
            INSERT INTO characters (id, name, name_key, account, created_at, saved_at, class_name, body, beard, hair, x, y,
                level, experience, health, mana, strength, intelligence, defense, agility, stamina, gold, coins, honor,
                title, admin_level, bank_size, experience_index, season_experience, season_premium, guild_territory,
                talent_points, daily_pet_arena, daily_football, daily_ctf, daily_reward)
            VALUES ({new_id}, @name, @key, @account, @now, @now, @class, @body, @beard, @hair, @x, @y,
                @level, @experience, @health, @mana, @strength, @intelligence, @defense, @agility, @stamina, @gold, @coins, @honor,
                @title, @admin, @bank_size, @experience_index, @season_experience, @season_premium, @territory,
                @talent, @daily_pet_arena, @daily_football, @daily_ctf, @daily_reward)
            ON CONFLICT(id) DO UPDATE SET
                name = excluded.name, name_key = excluded.name_key, saved_at = excluded.saved_at,
                class_name = excluded.class_name, body = excluded.body, beard = excluded.beard, hair = excluded.hair,
                x = excluded.x, y = excluded.y, level = excluded.level, experience = excluded.experience,
                health = excluded.health, mana = excluded.mana, strength = excluded.strength,
                intelligence = excluded.intelligence, defense = excluded.defense, agility = excluded.agility,
                stamina = excluded.stamina, gold = excluded.gold, coins = excluded.coins, honor = excluded.honor,
                title = excluded.title, admin_level = excluded.admin_level, bank_size = excluded.bank_size,
                experience_index = excluded.experience_index, season_experience = excluded.season_experience,
                season_premium = excluded.season_premium, guild_territory = excluded.guild_territory,
                talent_points = excluded.talent_points, daily_pet_arena = excluded.daily_pet_arena,
                daily_football = excluded.daily_football, daily_ctf = excluded.daily_ctf, daily_reward = excluded.daily_reward
            WHERE characters.deleted_at IS NULL AND characters.account = excluded.account
            RETURNING id;
        """;

    /// <summary>Writes one character inside the open transaction; its id, or 0 when it was deleted meanwhile.</summary>
    private long Write(CharacterData c)
    {
        // The parameters of this statement are set by name, so their order is free; those of the
        // child rows below are set by position through Bind.
        DbCommand row = Command(_writeRowSql, "@id", "@name", "@key", "@account", "@now", "@class", "@body", "@beard", "@hair", "@x", "@y",
            "@level", "@experience", "@health", "@mana", "@strength", "@intelligence", "@defense", "@agility", "@stamina",
            "@gold", "@coins", "@honor", "@title", "@admin", "@bank_size", "@experience_index", "@season_experience",
            "@season_premium", "@territory", "@talent", "@daily_pet_arena", "@daily_football", "@daily_ctf", "@daily_reward");
        DbParameterCollection p = row.Parameters;
        // A NULL id makes the id expression produce a new one, so the row is inserted. A stored id
        // runs into the conflict on id and becomes an update, provided the row is live and belongs
        // to the same account.
        p["@id"].Value = c.Id == 0 ? DBNull.Value : c.Id;
        p["@name"].Value = c.Name;
        // Derived again on each save, so the key that keeps names unique follows a changed name.
        p["@key"].Value = NameKey(c.Name);
        p["@account"].Value = c.Account;
        // Fills both created_at and saved_at of a new row. An update takes over saved_at alone, so
        // the creation time stays as it was.
        p["@now"].Value = Now();
        // ADO.NET wants DBNull for an SQL NULL. The cast to object gives both sides of the ?? a
        // common type.
        p["@class"].Value = (object?)c.ClassName ?? DBNull.Value;
        p["@body"].Value = c.Body;
        p["@beard"].Value = c.Beard;
        p["@hair"].Value = c.Hair;
        // Widening a float to a double is exact, so the cast back in LoadCharacter gives the same
        // float.
        p["@x"].Value = (double)c.X;
        p["@y"].Value = (double)c.Y;
        p["@level"].Value = c.Level;
        p["@experience"].Value = c.Experience;
        p["@health"].Value = c.Health;
        p["@mana"].Value = c.Mana;
        p["@strength"].Value = c.Strength;
        p["@intelligence"].Value = c.Intelligence;
        p["@defense"].Value = c.Defense;
        p["@agility"].Value = c.Agility;
        p["@stamina"].Value = c.Stamina;
        p["@gold"].Value = c.Gold;
        p["@coins"].Value = c.Coins;
        // Small and unsigned numbers are widened to a signed type that holds their whole range,
        // since PostgreSQL has no unsigned integers. The loading code casts them back.
        p["@honor"].Value = (int)c.Honor;
        p["@title"].Value = (object?)c.CurrentTitle ?? DBNull.Value;
        p["@admin"].Value = (int)c.AdminLevel;
        p["@bank_size"].Value = c.InventoryBankSize;
        p["@experience_index"].Value = (int)c.ExperienceIndex;
        p["@season_experience"].Value = c.ExperienceSeason;
        p["@season_premium"].Value = c.PremiumSeason ? 1 : 0;
        p["@territory"].Value = (object?)c.GuildTerritory ?? DBNull.Value;
        p["@talent"].Value = c.TalentPoints;
        // A uint can reach 4,294,967,295, which does not fit a signed 32-bit number, so it is
        // stored as a long.
        p["@daily_pet_arena"].Value = (long)c.NextTimeDailyPetArena;
        p["@daily_football"].Value = (long)c.NextTimeDailyFootball;
        p["@daily_ctf"].Value = (long)c.NextTimeDailyCTF;
        p["@daily_reward"].Value = (long)c.NextTimeDailyReward;
        // Runs at once even where statements are batched, because the child rows need the id and
        // must not be written at all when the row is refused.
        object? returned = row.ExecuteScalar();
        if (returned is not long id)
        {
            // Deleted meanwhile, or the id belongs to another account: nothing is written.
            return 0;
        }
        Step("row");

        // The id boxed once for all of the character's rows; the small numbers from a kept box.
        object rowId = id;
        // Every list is deleted and written anew instead of compared: a list that became shorter
        // leaves no old rows behind, and new rows cannot collide with old ones of the same slot.
        // In a batch the deletes are queued first and so run before the inserts.
        foreach (string clear in GameSchema.ClearChildren)
        {
            Bind(Command(clear, "@id"), rowId);
        }
        Step("clear");

        _itemValues.Clear();
        AddItems(rowId, GameSchema.Container.Inventory, c.Inventory);
        AddItems(rowId, GameSchema.Container.Equipment, c.Equipment);
        AddItems(rowId, GameSchema.Container.Bank, c.InventoryBank);
        AddItems(rowId, GameSchema.Container.Pet, c.InventoryPet);
        // Deliveries are not a plain list of slots, so they are added here one by one with their
        // gold; the other containers store 0 in that column.
        for (int i = 0; i < c.Deliveries.Count; i++)
        {
            AddItem(rowId, GameSchema.Container.Delivery, i, c.Deliveries[i].itemSlot, c.Deliveries[i].gold);
        }
        // Must follow the last AddItem of this character, as it writes just what has been gathered
        // so far.
        WriteItems();
        Step("items");

        // This insert and those below name no columns, so the values follow the column order of
        // the table. A migration that adds or moves a column must change the statement, its
        // parameter names and the Bind call together.
        DbCommand skill = Command("INSERT INTO character_skills VALUES (@id, @slot, @hash, @level, @cast, @cooldown);",
            "@id", "@slot", "@hash", "@level", "@cast", "@cooldown");
        for (int i = 0; i < c.Skills.Count; i++)
        {
            Skill s = c.Skills[i];
            // Stores the time left instead of the end time, because the clock of c.Time need not
            // be the one in use after loading. A skill that is already over gives a negative
            // number: an end of 90 at Time 100 is stored as -10, which is still in the past when
            // loaded at Time 0.
            Bind(skill, rowId, Box(i), s.hash, Box(s.level), s.castTimeEnd - c.Time, s.cooldownEnd - c.Time);
        }
        DbCommand buff = Command("INSERT INTO character_buffs VALUES (@id, @slot, @hash, @level, @left, @giver);",
            "@id", "@slot", "@hash", "@level", "@left", "@giver");
        for (int i = 0; i < c.Buffs.Count; i++)
        {
            Buff b = c.Buffs[i];
            // An end of exactly -1 is kept as -1. Subtracting the time would turn it into another
            // number, -1001 at Time 1000, and the mark would be lost on loading.
            double left = b.buffTimeEnd == -1 ? -1 : b.buffTimeEnd - c.Time;
            Bind(buff, rowId, Box(i), b.hash, Box(b.level), left, Box((long)b.giverEntity));
        }
        Step("skills");

        DbCommand quest = Command("INSERT INTO character_quests VALUES (@id, @slot, @hash, @progress, @completed);",
            "@id", "@slot", "@hash", "@progress", "@completed");
        for (int i = 0; i < c.Quests.Count; i++)
        {
            Quest q = c.Quests[i];
            Bind(quest, rowId, Box(i), q.hash, Box(q.progress), Box(q.completed ? 1 : 0));
        }
        DbCommand trained = Command("INSERT INTO character_trained_skills VALUES (@id, @kind, @level, @experience);",
            "@id", "@kind", "@level", "@experience");
        // Writes one row per kind whatever the values, with the array index as the kind; Check has
        // made sure that both arrays are long enough.
        for (int i = 0; i < CharacterData.TrainedSkillKinds; i++)
        {
            Bind(trained, rowId, Box(i), Box((int)c.SkillLevels[i]), Box(c.SkillExperiences[i]));
        }
        DbCommand title = Command("INSERT INTO character_titles VALUES (@id, @slot, @title);", "@id", "@slot", "@title");
        for (int i = 0; i < c.Titles.Count; i++)
        {
            // A null title is allowed: Bind stores it as NULL and ReadChildren reads it back as
            // null, so later titles keep their places.
            Bind(title, rowId, Box(i), c.Titles[i]);
        }
        DbCommand emoji = Command("INSERT INTO character_emojis VALUES (@id, @slot, @emoji);", "@id", "@slot", "@emoji");
        for (int i = 0; i < c.Emojis.Count; i++)
        {
            Bind(emoji, rowId, Box(i), Box((int)c.Emojis[i]));
        }
        DbCommand friend = Command("INSERT INTO character_friends VALUES (@id, @slot, @name, @level, @online, @ignored);",
            "@id", "@slot", "@name", "@level", "@online", "@ignored");
        for (int i = 0; i < c.Friends.Count; i++)
        {
            Friend f = c.Friends[i];
            Bind(friend, rowId, Box(i), f.name, Box(f.level), Box(f.online ? 1 : 0), Box(f.ignored ? 1 : 0));
        }
        DbCommand loot = Command("INSERT INTO character_season_loots VALUES (@id, @slot, @rank, @premium);",
            "@id", "@slot", "@rank", "@premium");
        for (int i = 0; i < c.SeasonLoots.Count; i++)
        {
            Bind(loot, rowId, Box(i), Box(c.SeasonLoots[i].rank), Box(c.SeasonLoots[i].prenium ? 1 : 0));
        }
        DbCommand cooldown = Command("INSERT INTO character_item_cooldowns VALUES (@id, @category, @left);", "@id", "@category", "@left");
        // Keyed by category and not by slot, so the order in which the entries come does not
        // matter.
        foreach ((int category, double end) in c.ItemCooldowns)
        {
            // A cooldown that has passed reads as none; it is not kept.
            if (end > c.Time)
            {
                Bind(cooldown, rowId, Box(category), end - c.Time);
            }
        }
        Step("rest");
        // In a batch, everything after the main row has merely been queued until here, so the
        // steps reported above mark the queueing and an error in a child row surfaces at this
        // line. Without a batch the statements have already run and this does nothing.
        RunRows();
        return id;
    }

    /// <summary>
    /// The list index becomes the slot. Empty slots must not be skipped, because loading rebuilds
    /// the list from the rows that are there.
    /// </summary>
    private void AddItems(object rowId, GameSchema.Container container, List<ItemSlot> slots)
    {
        for (int i = 0; i < slots.Count; i++)
        {
            AddItem(rowId, container, i, slots[i], 0);
        }
    }

    /// <summary>
    /// Appends exactly ItemColumns values in the column order of character_items. A new item field
    /// means changing this list, the constant, the table and ReadItems together: WriteItems cuts
    /// the flat list by that constant, and a wrong count would shift every following row.
    /// </summary>
    private void AddItem(object rowId, GameSchema.Container container, int slot, ItemSlot s, long gold)
    {
        Item item = s.item;
        // Most slots are empty, so most of these are zeros: boxes kept once, not made per row.
        CollectionExtensions.AddRange(_itemValues, [rowId, Box((int)container), Box(slot), Box(s.amount), Box(item.hash), Box((long)item.summoned),
            item.summonedName, Box((double)item.summonedCP), Box(item.summonedHealth), Box(item.summonedLevel), Box(item.summonedExperience),
            Box(item.shiny ? 1 : 0), Box((int)item.rarety), Box((int)item.mode), Box((int)item.linked), Box(item.dye), Box(item.enchant), Box(gold)]);
    }

    // The boxes of the numbers most columns hold, made once: a save of hundreds of characters
    // binds hundreds of thousands of values, mostly small. Each keeps its value's type (an int
    // stays an int, a long a long), as the columns' binding expects.
    private static readonly object[] s_smallInts = [.. Enumerable.Range(-1, 258).Select(static i => (object)i)];
    private static readonly object s_zeroLong = 0L;
    private static readonly object s_zeroDouble = 0.0;

    /// <summary>
    /// The array holds -1 to 256, so value + 1 is the index: -1 is at 0 and 256 at 257. One
    /// unsigned comparison covers both ends, as -2 becomes a huge number and fails just as 257
    /// does; such values get a new box.
    /// </summary>
    private static object Box(int value) => (uint)(value + 1) < (uint)s_smallInts.Length ? s_smallInts[value + 1] : value;

    /// <summary>
    /// Zero is the one long with a kept box; other values are boxed anew.
    /// </summary>
    private static object Box(long value) => value == 0 ? s_zeroLong : value;

    // Only +0.0 from the kept box (-0.0 is another value).
    private static object Box(double value) => BitConverter.DoubleToInt64Bits(value) == 0 ? s_zeroDouble : value;

    /// <summary>
    /// Writes the character's item rows gathered by <see cref="AddItem"/>: most of a character's
    /// rows, so in a batch they go in as few statements as possible, up to
    /// <see cref="ItemRowsPerStatement"/> rows each (one multi-row INSERT instead of one per row).
    /// </summary>
    private void WriteItems()
    {
        int rows = _itemValues.Count / ItemColumns;
        // Only where statements are batched: SQLite binds each parameter by a search of its
        // names, so a long statement costs more there than the many short ones it replaces.
        int perStatement = _rows == null ? 1 : ItemRowsPerStatement;
        // In a batch, 130 rows become statements of 64, 64 and 2 rows, the last one starting at
        // value 128 * 18 = 2304. Without a batch they become 130 statements of one row. No rows
        // means no statement.
        for (int start = 0; start < rows; start += perStatement)
        {
            int count = Math.Min(perStatement, rows - start);
            (string sql, string[] names) = ItemStatement(count);
            // The span looks straight into the list without copying it, so the list must not grow
            // while it is in use; Bind only reads from it.
            Bind(Command(sql, names), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_itemValues).Slice(start * ItemColumns, count * ItemColumns));
        }
    }

    /// <summary>The INSERT of this many item rows with its parameter names (@r0_0 ... ), made once per count.</summary>
    private static (string Sql, string[] Names) ItemStatement(int rows)
    {
        // Connections on different threads, such as the main loop's and the saver's, share this
        // cache. The finished text and names are not changed afterwards, so they can be used
        // outside the lock.
        lock (s_itemStatements)
        {
            if (s_itemStatements[rows] is { } made)
            {
                return made;
            }
            var names = new string[rows * ItemColumns];
            var sql = new System.Text.StringBuilder("INSERT INTO character_items VALUES ");
            for (int r = 0; r < rows; r++)
            {
                sql.Append(r == 0 ? "(" : ", (");
                for (int column = 0; column < ItemColumns; column++)
                {
                    // Made of small letters, digits and underscores because TakeRow finds the
                    // parameters in the text by that pattern.
                    string name = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"@r{r}_{column}");
                    names[r * ItemColumns + column] = name;
                    sql.Append(column == 0 ? "" : ", ").Append(name);
                }
                sql.Append(')');
            }
            sql.Append(';');
            return (s_itemStatements[rows] = (sql.ToString(), names)).Value;
        }
    }

    /// <summary>
    /// Appends to the given list without clearing it, so the caller passes an empty one. The casts
    /// undo the widening done in AddItem.
    /// </summary>
    private void ReadItems(long id, GameSchema.Container container, List<ItemSlot> into, List<long>? gold)
    {
        DbCommand command = Command("""
            SELECT amount, hash, summoned, summoned_name, summoned_cp, summoned_health, summoned_level,
                   summoned_experience, shiny, rarety, mode, linked, dye, enchant, gold
            FROM character_items WHERE character_id = @id AND container = @container ORDER BY slot;
            """, "@id", "@container");
        command.Parameters["@id"].Value = id;
        command.Parameters["@container"].Value = (int)container;
        using DbDataReader r = command.ExecuteReader();
        while (r.Read())
        {
            into.Add(new ItemSlot
            {
                amount = r.GetInt32(0),
                item = new Item
                {
                    hash = r.GetInt32(1),
                    summoned = (uint)r.GetInt64(2),
                    summonedName = NullableString(r, 3),
                    summonedCP = (float)r.GetDouble(4),
                    summonedHealth = r.GetInt32(5),
                    summonedLevel = r.GetInt32(6),
                    summonedExperience = r.GetInt64(7),
                    shiny = r.GetInt64(8) != 0,
                    rarety = (byte)r.GetInt32(9),
                    mode = (byte)r.GetInt32(10),
                    linked = (byte)r.GetInt32(11),
                    dye = r.GetInt32(12),
                    enchant = r.GetInt32(13),
                },
            });
            // Added in the same pass as the item, so both lists have the same length and order.
            // Callers pass null where the gold has no meaning.
            gold?.Add(r.GetInt64(14));
        }
    }

    /// <summary>
    /// Adds to the lists of a freshly made character; on one already filled, the entries would be
    /// doubled. Reading in slot order restores the order in which they were saved, and each reader
    /// is closed before the next query starts.
    /// </summary>
    private void ReadChildren(CharacterData c)
    {
        using (DbDataReader r = Select("SELECT hash, level, cast_left, cooldown_left FROM character_skills WHERE character_id = @id ORDER BY slot;", c.Id))
        {
            while (r.Read())
            {
                c.Skills.Add(new Skill { hash = r.GetInt32(0), level = r.GetInt32(1), castTimeEnd = r.GetDouble(2), cooldownEnd = r.GetDouble(3) });
            }
        }
        using (DbDataReader r = Select("SELECT hash, level, time_left, giver FROM character_buffs WHERE character_id = @id ORDER BY slot;", c.Id))
        {
            while (r.Read())
            {
                c.Buffs.Add(new Buff { hash = r.GetInt32(0), level = r.GetInt32(1), buffTimeEnd = r.GetDouble(2), giverEntity = (uint)r.GetInt64(3) });
            }
        }
        using (DbDataReader r = Select("SELECT hash, progress, completed FROM character_quests WHERE character_id = @id ORDER BY slot;", c.Id))
        {
            while (r.Read())
            {
                c.Quests.Add(new Quest { hash = r.GetInt32(0), progress = r.GetInt32(1), completed = r.GetInt64(2) != 0 });
            }
        }
        using (DbDataReader r = Select("SELECT kind, level, experience FROM character_trained_skills WHERE character_id = @id ORDER BY kind;", c.Id))
        {
            while (r.Read())
            {
                int kind = r.GetInt32(0);
                // The unsigned comparison also rejects negative kinds, since -1 becomes
                // 4,294,967,295. Rows outside the arrays are ignored, and a kind without a row
                // keeps the value the new character started with.
                if ((uint)kind < CharacterData.TrainedSkillKinds)
                {
                    c.SkillLevels[kind] = (byte)r.GetInt32(1);
                    c.SkillExperiences[kind] = r.GetInt64(2);
                }
            }
        }
        using (DbDataReader r = Select("SELECT title FROM character_titles WHERE character_id = @id ORDER BY slot;", c.Id))
        {
            while (r.Read())
            {
                c.Titles.Add(NullableString(r, 0));
            }
        }
        using (DbDataReader r = Select("SELECT emoji FROM character_emojis WHERE character_id = @id ORDER BY slot;", c.Id))
        {
            while (r.Read())
            {
                c.Emojis.Add((ushort)r.GetInt32(0));
            }
        }
        using (DbDataReader r = Select("SELECT name, level, online, ignored FROM character_friends WHERE character_id = @id ORDER BY slot;", c.Id))
        {
            while (r.Read())
            {
                c.Friends.Add(new Friend { name = NullableString(r, 0), level = r.GetInt32(1), online = r.GetInt64(2) != 0, ignored = r.GetInt64(3) != 0 });
            }
        }
        using (DbDataReader r = Select("SELECT rank, premium FROM character_season_loots WHERE character_id = @id ORDER BY slot;", c.Id))
        {
            while (r.Read())
            {
                c.SeasonLoots.Add(new ItemSeasonSlot { rank = r.GetInt32(0), prenium = r.GetInt64(1) != 0 });
            }
        }
        // No order is asked for, as the entries go into a dictionary by category.
        using (DbDataReader r = Select("SELECT category, time_left FROM character_item_cooldowns WHERE character_id = @id;", c.Id))
        {
            while (r.Read())
            {
                c.ItemCooldowns[r.GetInt32(0)] = r.GetDouble(1);
            }
        }
    }

    /// <summary>
    /// The caller must dispose the reader before the next command runs on this connection.
    /// </summary>
    private DbDataReader Select(string sql, long id)
    {
        DbCommand command = Command(sql, "@id");
        command.Parameters["@id"].Value = id;
        return command.ExecuteReader();
    }

    /// <summary>
    /// Binds the values to the command's parameters in order and runs it; where the provider
    /// batches statements (PostgreSQL), the statement joins the character's batch instead, which
    /// <see cref="RunRows"/> sends in one round trip.
    /// </summary>
    private void Bind(DbCommand command, params ReadOnlySpan<object?> values)
    {
        // Value i goes to parameter i, so the names given to Command must stand in the order of
        // the values. Too few values would leave an earlier row's value in the remaining
        // parameters.
        DbParameterCollection p;
        if (_rows == null)
        {
            p = command.Parameters;
            for (int i = 0; i < values.Length; i++)
            {
                p[i].Value = values[i] ?? DBNull.Value;
            }
            command.ExecuteNonQuery();
            return;
        }
        // A queued statement has to keep its values until the batch is sent, so the shared command
        // cannot be used: its one set of parameters would be overwritten by the next row.
        DbBatchCommand row = TakeRow(command);
        p = row.Parameters;
        for (int i = 0; i < values.Length; i++)
        {
            p[i].Value = values[i] ?? DBNull.Value;
        }
        _rows.BatchCommands.Add(row);
    }

    /// <summary>A batch statement like the command, from this connection's spares (they are reused for every character).</summary>
    private DbBatchCommand TakeRow(DbCommand like)
    {
        if (!_spareRows.TryGetValue(like.CommandText, out (List<DbBatchCommand> Rows, int Taken) spare))
        {
            spare = ([], 0);
        }
        // All spares of this text are in use, so one more is built. If the first character has 3
        // quests and the next has 5, the second reuses 3 commands and adds 2.
        if (spare.Taken == spare.Rows.Count)
        {
            DbBatchCommand row = _rows!.CreateBatchCommand();
            // Positional placeholders, in the order of the command's parameters: the form every
            // batching provider takes.
            var names = like.Parameters.Cast<DbParameter>().Select(q => q.ParameterName).ToList();
            row.CommandText = System.Text.RegularExpressions.Regex.Replace(like.CommandText, "@[a-z_0-9]+",
                m => "$" + (names.IndexOf(m.Value) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            // The parameters stay without names, which makes Npgsql match them to $1, $2 and so on
            // by position.
            foreach (string _ in names)
            {
                row.Parameters.Add(row.CreateParameter());
            }
            spare.Rows.Add(row);
        }
        // The tuple is a copy, so the raised count must be written back. The local one still has
        // the old count, which is the index of the command handed out on the next line.
        _spareRows[like.CommandText] = (spare.Rows, spare.Taken + 1);
        return spare.Rows[spare.Taken];
    }

    /// <summary>Sends the character's batched statements, if any.</summary>
    private void RunRows()
    {
        if (_rows == null || _rows.BatchCommands.Count == 0)
        {
            return;
        }
        // The batch lives as long as this object while the transaction changes with each save, so
        // both are set again before every run.
        _rows.Connection = Connection;
        _rows.Transaction = _transaction;
        try
        {
            _rows.ExecuteNonQuery();
        }
        finally
        {
            // Runs after a failure too, so the same rows cannot be sent a second time.
            ForgetRows();
        }
    }

    private void ForgetRows()
    {
        if (_rows == null)
        {
            return;
        }
        // Empties the batch before its commands count as free again; one still queued would
        // otherwise be handed out and overwritten. Calling this twice, as RunRows and then
        // SaveCharacters do, does no harm.
        _rows.BatchCommands.Clear();
        foreach (string sql in _spareRows.Keys)
        {
            // Replaces the value of a key that is already there, which current .NET allows during
            // the enumeration; adding a key here would break it.
            _spareRows[sql] = (_spareRows[sql].Rows, 0);
        }
    }

    /// <summary>The prepared command for a statement of this class, made once per connection.</summary>
    private DbCommand Command(string sql, params string[] parameters)
    {
        // Read even when the command is cached, because this is what reopens a broken link before
        // the command runs.
        DbConnection connection = Connection;
        if (!_commands.TryGetValue(sql, out DbCommand? command))
        {
            command = connection.CreateCommand();
            command.CommandText = sql;
            // Names matter only the first time a text is seen; later calls get the stored
            // parameters whatever they pass. One text must therefore come with the same names in
            // the same order everywhere.
            foreach (string name in parameters)
            {
                DbParameter parameter = command.CreateParameter();
                parameter.ParameterName = name;
                command.Parameters.Add(parameter);
            }
            _commands.Add(sql, command);
        }
        // Set on every call: a cached command may still carry the transaction of an earlier save,
        // which is disposed by now. Outside a save this sets null.
        command.Transaction = _transaction;
        return command;
    }

    /// <summary>
    /// An exception thrown by the hook passes through Write to SaveCharacters and rolls the whole
    /// save back.
    /// </summary>
    private void Step(string name) => AfterSaveStep?.Invoke(name);

    /// <summary>
    /// Unix time in milliseconds, the form of every timestamp column used here, so times can be
    /// compared and subtracted as plain numbers.
    /// </summary>
    private long Now() => _time.GetUtcNow().ToUnixTimeMilliseconds();

    private static DateTimeOffset FromMilliseconds(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);

    /// <summary>
    /// GetString fails on an SQL NULL, so that case is tested first.
    /// </summary>
    private static string? NullableString(DbDataReader reader, int column) => reader.IsDBNull(column) ? null : reader.GetString(column);
}
