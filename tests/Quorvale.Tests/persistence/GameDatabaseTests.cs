using System.Data.Common;
using System.Reflection;
using Microsoft.Data.Sqlite;
using Npgsql;
using Quorvale.Persistence;
using Quorvale.Platform.Tests.Services;
using Quorvale.Protocol;
using Quorvale.Protocol.Lobby;

namespace Quorvale.Tests.Persistence;

/// <summary>The game database's behaviour, each case run against both implementations.</summary>
[Collection(PostgresCollection.Name)]
public sealed class GameDatabaseTests : IDisposable
{
    private const string Account = "subject-1";
    private readonly ManualTimeProvider _time = new();
    private readonly BackEnds _backEnds;
    private readonly PersistenceFolder _folder;

    private readonly PostgresFixture _postgres;

    public GameDatabaseTests(PostgresFixture postgres)
    {
        _postgres = postgres;
        _backEnds = new BackEnds(postgres, _time);
        _folder = _backEnds.Folder;
    }

    public static TheoryData<string> BackEndNames => BackEnds.All;

    public void Dispose() => _backEnds.Dispose();

    private SqlGameDatabase Open(string backEnd) => _backEnds.Open(backEnd);

    private SqliteGameDatabase Open() => SqliteGameDatabase.OpenInFolder(_folder.Path, _time);

    private object? PostgresScalar(string sql)
    {
        using var c = new NpgsqlConnection(_backEnds.PostgresDatabase);
        c.Open();
        using var command = new NpgsqlCommand(sql, c);
        return command.ExecuteScalar();
    }

    private static object? Pragma(string file, string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        c.Open();
        using SqliteCommand command = c.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    [SkippableTheory]
    [MemberData(nameof(BackEndNames))]
    public void AFreshStoreGetsTheSchemaAndReopeningKeepsItAndTheData(string backEnd)
    {
        string file = _folder.File(SqliteGameDatabase.FileName);
        Assert.False(File.Exists(file));
        using (SqlGameDatabase db = Open(backEnd))
        {
            Assert.Equal(GameSchema.Migrations.Count, db.SchemaVersion);
            db.LoginAccount(Account);
            Assert.True(db.TryCreateCharacter(SampleCharacters.Full("Aria", Account)));
        }
        Assert.Equal(backEnd == BackEnds.Sqlite, File.Exists(file));
        if (backEnd == BackEnds.Sqlite)
        {
            Assert.Equal("wal", Pragma(file, "PRAGMA journal_mode;"));
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            }
        }
        for (int i = 0; i < 2; i++)
        {
            using SqlGameDatabase again = Open(backEnd);
            Assert.Equal(GameSchema.Migrations.Count, again.SchemaVersion);
            Assert.True(again.CharacterExists("Aria"));
        }
    }

    [SkippableTheory]
    [MemberData(nameof(BackEndNames))]
    public void TheConnectionHasForeignKeysOnAndRefusesOrphans(string backEnd)
    {
        using SqlGameDatabase db = Open(backEnd);
        // No account row for this character: the foreign key must stop it.
        Assert.ThrowsAny<DbException>(() => db.SaveCharacter(SampleCharacters.Full("Orphan", "nobody")));
        Assert.False(db.CharacterExists("Orphan"));
    }

    [SkippableTheory]
    [MemberData(nameof(BackEndNames))]
    public void AStoreOfANewerSchemaIsRefused(string backEnd)
    {
        Open(backEnd).Dispose();
        if (backEnd == BackEnds.Sqlite)
        {
            Pragma(_folder.File(SqliteGameDatabase.FileName), "PRAGMA user_version = 99;");
        }
        else
        {
            PostgresScalar("UPDATE schema_version SET version = 99;");
        }
        var e = Assert.Throws<InvalidOperationException>(() => Open(backEnd));
        Assert.Contains("newer", e.Message, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void AConnectionThatARestartOfTheDatabaseServerBrokeIsOpenedAgainByTheNextCall()
    {
        using SqlGameDatabase db = Open(BackEnds.Postgres);
        db.LoginAccount(Account);
        Assert.True(db.TryCreateCharacter(SampleCharacters.Full("Aria", Account)));
        _postgres.Require().Restart();
        // The call that meets the broken link fails as a database error (the lobby and the
        // saver handle those); the next one connects again and finds everything committed.
        Assert.ThrowsAny<DbException>(() => db.CharacterExists("Aria"));
        Assert.True(db.CharacterExists("Aria"));
        CharacterData again = db.LoadCharacter("Aria")!;
        again.Gold = 77;
        Assert.True(db.SaveCharacter(again));
        Assert.Equal(77, db.LoadCharacter("Aria")!.Gold);
    }

    [Fact]
    public void BothBackEndsRunTheSameSchemaSteps()
    {
        Assert.Equal(GameSchema.Migrations.Select(m => m.Version), GameSchema.PostgresMigrations.Select(m => m.Version));
        string translated = GameSchema.ToPostgres("""
                id              INTEGER NOT NULL PRIMARY KEY,
                x               REAL    NOT NULL,
                character_id    INTEGER NOT NULL REFERENCES characters(id),
            """);
        Assert.Equal("""
                id              BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                x               DOUBLE PRECISION    NOT NULL,
                character_id    BIGINT NOT NULL REFERENCES characters(id),
            """, translated);
    }

    [SkippableFact]
    public void BothBackEndsHoldTheSameTablesAndColumns()
    {
        Open(BackEnds.Sqlite).Dispose();
        Open(BackEnds.Postgres).Dispose();
        var sqlite = new SortedSet<string>(StringComparer.Ordinal);
        using (var c = new SqliteConnection($"Data Source={_folder.File(SqliteGameDatabase.FileName)};Pooling=False"))
        {
            c.Open();
            using SqliteCommand command = c.CreateCommand();
            command.CommandText = """
                SELECT m.name, p.name, p."notnull" OR p.pk, p.type FROM sqlite_master m JOIN pragma_table_info(m.name) p
                WHERE m.type = 'table';
                """;
            using SqliteDataReader r = command.ExecuteReader();
            while (r.Read())
            {
                sqlite.Add($"{r.GetString(0)}.{r.GetString(1)} {(r.GetInt64(2) != 0 ? "not null" : "null")} {Kind(r.GetString(3))}");
            }
        }
        var postgres = new SortedSet<string>(StringComparer.Ordinal);
        using (var c = new NpgsqlConnection(_backEnds.PostgresDatabase))
        {
            c.Open();
            using var command = new NpgsqlCommand("""
                SELECT table_name, column_name, is_nullable, data_type FROM information_schema.columns
                WHERE table_schema = 'public' AND table_name <> 'schema_version';
                """, c);
            using NpgsqlDataReader r = command.ExecuteReader();
            while (r.Read())
            {
                postgres.Add($"{r.GetString(0)}.{r.GetString(1)} {(r.GetString(2) == "NO" ? "not null" : "null")} {Kind(r.GetString(3))}");
            }
        }
        Assert.NotEmpty(sqlite);
        Assert.Equal(sqlite, postgres);

        static string Kind(string type) => type.ToUpperInvariant() switch
        {
            "INTEGER" or "BIGINT" => "integer",
            "REAL" or "DOUBLE PRECISION" => "real",
            "TEXT" => "text",
            var other => other,
        };
    }

    [Fact]
    public void TheSampleFillsEveryField()
    {
        var blank = new CharacterData();
        CharacterData full = SampleCharacters.Full("Aria", Account);
        foreach (PropertyInfo p in typeof(CharacterData).GetProperties())
        {
            if (p.Name == nameof(CharacterData.Id) || p.Name == nameof(CharacterData.GuildTerritory))
            {
                continue; // set by the store / kept null on purpose (none must stay none)
            }
            Assert.False(Equals(p.GetValue(blank), p.GetValue(full)) || p.GetValue(full) is System.Collections.ICollection { Count: 0 }, p.Name + " is left at its default");
        }
    }

    [SkippableTheory]
    [MemberData(nameof(BackEndNames))]
    public void ACharacterWithEveryFieldRoundTripsExactly(string backEnd)
    {
        using SqlGameDatabase db = Open(backEnd);
        db.LoginAccount(Account);
        CharacterData saved = SampleCharacters.Full("Aria", Account);
        Assert.True(db.TryCreateCharacter(saved));
        Assert.NotEqual(0, saved.Id);

        CharacterData? loaded = db.LoadCharacter("Aria");
        Assert.NotNull(loaded);
        Assert.Equal(SampleCharacters.Dump(SampleCharacters.AsLoaded(saved)), SampleCharacters.Dump(loaded));

        // A second save of the loaded value changes nothing, and child lists are replaced, not appended.
        Assert.True(db.SaveCharacter(loaded));
        Assert.Equal(SampleCharacters.Dump(loaded), SampleCharacters.Dump(db.LoadCharacter("aria")!));

        // Shorter lists replace longer ones.
        loaded.Inventory.RemoveRange(3, loaded.Inventory.Count - 3);
        loaded.Friends.Clear();
        loaded.Titles = [null];
        Assert.True(db.SaveCharacter(loaded));
        CharacterData again = db.LoadCharacter("ARIA")!;
        Assert.Equal(3, again.Inventory.Count);
        Assert.Empty(again.Friends);
        Assert.Equal([null], again.Titles);
    }

    [SkippableTheory]
    [MemberData(nameof(BackEndNames))]
    public void NamesAreUniqueIgnoringCaseAndADeletedNameIsFreeAgain(string backEnd)
    {
        using SqlGameDatabase db = Open(backEnd);
        db.LoginAccount(Account);
        db.LoginAccount("subject-2");
        Assert.True(db.TryCreateCharacter(SampleCharacters.Full("Aria", Account)));
        foreach (string clash in new[] { "aria", "ARIA", "aRiA" })
        {
            var copy = SampleCharacters.Full(clash, "subject-2");
            Assert.False(db.TryCreateCharacter(copy));
            Assert.Equal(0, copy.Id);
            Assert.True(db.CharacterExists(clash));
        }
        Assert.False(db.CharacterExists("Arian"));

        Assert.False(db.DeleteCharacter("subject-2", "aria"));   // not theirs
        Assert.True(db.DeleteCharacter(Account, "ARIA"));
        Assert.False(db.CharacterExists("Aria"));
        Assert.Null(db.LoadCharacter("Aria"));
        Assert.False(db.DeleteCharacter(Account, "Aria"));

        var second = SampleCharacters.Full("aria", "subject-2");
        Assert.True(db.TryCreateCharacter(second));
        Assert.Equal("subject-2", db.LoadCharacter("ARIA")!.Account);
    }

    [SkippableTheory]
    [MemberData(nameof(BackEndNames))]
    public void CreationsAreCountedWithDeletedOnesAndOnlyCharactersDeletedBeforeTheCutAreRemovedWithTheirRows(string backEnd)
    {
        using SqlGameDatabase db = Open(backEnd);
        db.LoginAccount(Account);
        db.LoginAccount("subject-2");
        DateTimeOffset start = _time.GetUtcNow();
        Assert.True(db.TryCreateCharacter(SampleCharacters.Full("Old", Account)));
        _time.Advance(TimeSpan.FromHours(5));
        Assert.True(db.TryCreateCharacter(SampleCharacters.Full("Kept", Account)));
        Assert.True(db.TryCreateCharacter(SampleCharacters.Full("Gone", Account)));
        Assert.True(db.TryCreateCharacter(SampleCharacters.Full("Other", "subject-2")));
        Assert.True(db.DeleteCharacter(Account, "Gone"));
        // Deleting gives no creation back: a create-delete loop still counts every create.
        Assert.Equal(3, db.CountCharactersCreatedSince(Account, start));
        Assert.Equal(2, db.CountCharactersCreatedSince(Account, start + TimeSpan.FromHours(1)));
        Assert.Equal(1, db.CountCharactersCreatedSince("subject-2", start));

        DateTimeOffset deleted = _time.GetUtcNow();
        _time.Advance(TimeSpan.FromDays(2));
        Assert.True(db.DeleteCharacter(Account, "Old"));
        Assert.Equal(0, db.PurgeDeletedCharacters(deleted));                        // "Gone" was deleted at the cut, not before
        Assert.Equal(1, db.PurgeDeletedCharacters(deleted + TimeSpan.FromDays(1)));   // "Gone" only; "Old" is younger
        Assert.Equal(2, db.CountCharactersCreatedSince(Account, start));
        Assert.Equal(["Kept"], db.LoadCharacterList(Account).Select(p => p.name));
        Assert.Equal(1, db.PurgeDeletedCharacters(_time.GetUtcNow() + TimeSpan.FromMilliseconds(1)));
        Assert.Equal(0, db.PurgeDeletedCharacters(_time.GetUtcNow() + TimeSpan.FromDays(365)));
        Assert.NotNull(db.LoadCharacter("Kept"));
        Assert.NotNull(db.LoadCharacter("Other"));
        // The purged names stay free and a new character of one starts with fresh lists.
        Assert.True(db.TryCreateCharacter(SampleCharacters.Full("Gone", "subject-2")));
        Assert.Equal("subject-2", db.LoadCharacter("gone")!.Account);
        const string orphans = "SELECT COUNT(*) FROM character_items WHERE character_id NOT IN (SELECT id FROM characters);";
        object? left = backEnd == BackEnds.Sqlite ? Pragma(_backEnds.Folder.File(SqliteGameDatabase.FileName), orphans) : PostgresScalar(orphans);
        Assert.Equal(0L, Convert.ToInt64(left, System.Globalization.CultureInfo.InvariantCulture));
        object? items = backEnd == BackEnds.Sqlite
            ? Pragma(_backEnds.Folder.File(SqliteGameDatabase.FileName), "SELECT COUNT(*) FROM character_items;")
            : PostgresScalar("SELECT COUNT(*) FROM character_items;");
        Assert.True(Convert.ToInt64(items, System.Globalization.CultureInfo.InvariantCulture) > 0, "the sample characters have items");
    }

    [SkippableTheory]
    [MemberData(nameof(BackEndNames))]
    public void ALateSaveDoesNotBringADeletedCharacterBackNorTakeAnotherAccountsCharacter(string backEnd)
    {
        using SqlGameDatabase db = Open(backEnd);
        db.LoginAccount(Account);
        db.LoginAccount("thief");
        CharacterData c = SampleCharacters.Full("Aria", Account);
        Assert.True(db.TryCreateCharacter(c));

        CharacterData stolen = c.Clone();
        stolen.Account = "thief";
        stolen.Gold = 1;
        Assert.False(db.SaveCharacter(stolen));
        Assert.Equal(Account, db.LoadCharacter("Aria")!.Account);
        Assert.Equal(c.Gold, db.LoadCharacter("Aria")!.Gold);

        Assert.True(db.DeleteCharacter(Account, "Aria"));
        Assert.False(db.SaveCharacter(c));
        Assert.False(db.CharacterExists("Aria"));
        Assert.Empty(db.LoadCharacterList(Account));
    }

    [SkippableTheory]
    [MemberData(nameof(BackEndNames))]
    public void TheListHoldsTheAccountsLiveCharactersInCreationOrderWithTheirEquipment(string backEnd)
    {
        using SqlGameDatabase db = Open(backEnd);
        db.LoginAccount(Account);
        db.LoginAccount("other");
        string[] names = ["Zed", "Ann", "Moe", "Bea"];
        foreach (string n in names)
        {
            CharacterData c = SampleCharacters.Full(n, Account);
            c.Level = n.Length + n[0];
            Assert.True(db.TryCreateCharacter(c));
        }
        Assert.True(db.TryCreateCharacter(SampleCharacters.Full("Elsewhere", "other")));
        Assert.True(db.DeleteCharacter(Account, "Moe"));

        IReadOnlyList<CharacterPreview> list = db.LoadCharacterList(Account);
        Assert.Equal(["Zed", "Ann", "Bea"], list.Select(p => p.name));
        Assert.Equal(new[] { "Zed", "Ann", "Bea" }.Select(n => n.Length + n[0]), list.Select(p => p.level));
        Assert.All(list, p => Assert.Equal("Mage", p.className));
        Assert.All(list, p => Assert.Equal(SampleCharacters.Slots(8, 2), p.equipment!));
        Assert.Empty(db.LoadCharacterList("nobody"));
    }

    [SkippableTheory]
    [MemberData(nameof(BackEndNames))]
    public void AnInjectionShapedNameIsStoredAsPlainText(string backEnd)
    {
        const string name = "x'); DROP TABLE characters;--";
        using SqlGameDatabase db = Open(backEnd);
        db.LoginAccount(Account);
        CharacterData c = SampleCharacters.Full(name, Account);
        c.CurrentTitle = "'; DELETE FROM accounts; --";
        Assert.True(db.TryCreateCharacter(c));
        Assert.True(db.CharacterExists(name));
        Assert.True(db.CharacterExists(name.ToUpperInvariant()));
        CharacterData loaded = db.LoadCharacter(name)!;
        Assert.Equal(name, loaded.Name);
        Assert.Equal(c.CurrentTitle, loaded.CurrentTitle);
        Assert.Equal(name, Assert.Single(db.LoadCharacterList(Account)).name);
        Assert.NotNull(db.LoadAccount(Account));
        Assert.True(db.DeleteCharacter(Account, name));
        Assert.True(db.TryCreateCharacter(SampleCharacters.Full("After", Account)));
    }

    public static TheoryData<string, string> BreakPoints()
    {
        var data = new TheoryData<string, string>();
        foreach (string backEnd in BackEnds.Names)
        {
            foreach (string step in new[] { "row", "clear", "items", "skills", "rest" })
            {
                data.Add(backEnd, step);
            }
        }
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(BreakPoints))]
    public void ASaveThatFailsHalfWayLeavesThePreviousVersionWhole(string backEnd, string failAt)
    {
        using SqlGameDatabase db = Open(backEnd);
        db.LoginAccount(Account);
        CharacterData v1 = SampleCharacters.Full("Aria", Account);
        Assert.True(db.TryCreateCharacter(v1));
        string before = SampleCharacters.Dump(db.LoadCharacter("Aria")!);

        CharacterData v2 = db.LoadCharacter("Aria")!;
        v2.Gold = 1;
        v2.Inventory = SampleCharacters.Slots(5, 9);
        v2.Quests.Clear();
        v2.Friends.Add(new Friend { name = "New", level = 3 });
        db.AfterSaveStep = step =>
        {
            if (step == failAt)
            {
                throw new IOException("disk gone");
            }
        };
        Assert.Throws<IOException>(() => db.SaveCharacter(v2));
        db.AfterSaveStep = null;
        Assert.Equal(before, SampleCharacters.Dump(db.LoadCharacter("Aria")!));

        // A new character whose creation fails gets no id and leaves no row.
        CharacterData fresh = SampleCharacters.Full("Bea", Account);
        db.AfterSaveStep = step => throw new IOException(step);
        Assert.Throws<IOException>(() => db.TryCreateCharacter(fresh));
        db.AfterSaveStep = null;
        Assert.Equal(0, fresh.Id);
        Assert.False(db.CharacterExists("Bea"));
        Assert.True(db.TryCreateCharacter(fresh));
    }

    [SkippableTheory]
    [MemberData(nameof(BackEndNames))]
    public void ABatchIsAllOrNothing(string backEnd)
    {
        using SqlGameDatabase db = Open(backEnd);
        db.LoginAccount(Account);
        CharacterData a = SampleCharacters.Full("Aria", Account);
        CharacterData b = SampleCharacters.Full("Bea", Account);
        Assert.Equal(2, db.SaveCharacters([a, b]));
        a.Gold = 5;
        b.Gold = 6;
        int finished = 0;
        db.AfterSaveStep = step =>
        {
            // The first character's save completes; the second's breaks in its item lists.
            if (step == "rest")
            {
                finished++;
            }
            else if (step == "items" && finished == 1)
            {
                throw new IOException("disk gone");
            }
        };
        Assert.Throws<IOException>(() => db.SaveCharacters([a, b]));
        db.AfterSaveStep = null;
        Assert.Equal(SampleCharacters.Full("Aria", Account).Gold, db.LoadCharacter("Aria")!.Gold);
        Assert.Equal(SampleCharacters.Full("Bea", Account).Gold, db.LoadCharacter("Bea")!.Gold);
    }

    [SkippableTheory]
    [MemberData(nameof(BackEndNames))]
    public void AccountsAreMadeOnFirstLoginAndKeepTheirCreationTime(string backEnd)
    {
        using SqlGameDatabase db = Open(backEnd);
        Assert.Null(db.LoadAccount(Account));
        Assert.False(db.SetBanned(Account, true));
        DateTimeOffset first = _time.GetUtcNow();
        AccountRecord created = db.LoginAccount(Account);
        Assert.Equal(new AccountRecord(Account, false, first, first), created);

        _time.Advance(TimeSpan.FromHours(5));
        Assert.True(db.SetBanned(Account, true));
        AccountRecord later = db.LoginAccount(Account);
        Assert.Equal(new AccountRecord(Account, true, first, first.AddHours(5)), later);
        Assert.Equal(later, db.LoadAccount(Account));
        Assert.Throws<ArgumentException>(() => db.LoginAccount(""));
        Assert.Throws<ArgumentException>(() => db.LoginAccount(new string('a', SqliteGameDatabase.MaxAccountKeyLength + 1)));
    }

    [Fact]
    public void ACopyTakenWhileTheDatabaseIsOpenOpensCleanly()
    {
        using var copyFolder = new PersistenceFolder();
        string file = _folder.File(SqliteGameDatabase.FileName);
        using (SqliteGameDatabase db = Open())
        {
            db.LoginAccount(Account);
            Assert.True(db.TryCreateCharacter(SampleCharacters.Full("Aria", Account)));
            Assert.True(new FileInfo(file + "-wal").Length > 0, "the commit should still sit in the write-ahead log");
            // What a crash leaves: the main file and the log as they are at this moment, no checkpoint.
            foreach (string suffix in new[] { "", "-wal" })
            {
                File.Copy(file + suffix, copyFolder.File(SqliteGameDatabase.FileName + suffix));
            }
            db.SaveCharacter(SampleCharacters.Full("Late", Account));
        }
        using SqliteGameDatabase copy = SqliteGameDatabase.OpenInFolder(copyFolder.Path, _time);
        Assert.Equal("ok", Pragma(copyFolder.File(SqliteGameDatabase.FileName), "PRAGMA integrity_check;"));
        Assert.True(copy.CharacterExists("Aria"));
        Assert.False(copy.CharacterExists("Late"));
        CharacterData expected = SampleCharacters.AsLoaded(SampleCharacters.Full("Aria", Account));
        expected.Id = copy.LoadCharacter("Aria")!.Id;
        Assert.Equal(SampleCharacters.Dump(expected), SampleCharacters.Dump(copy.LoadCharacter("Aria")!));
    }
}
