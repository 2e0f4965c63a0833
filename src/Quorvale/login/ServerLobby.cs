using System.Numerics;
using Quorvale.Common;
using Quorvale.Items;
using Quorvale.Persistence;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Services.Identity;
using Quorvale.Players;
using Quorvale.Protocol;
using Quorvale.Protocol.Lobby;

namespace Quorvale.Login;

/// <summary>
/// The server's side of the login and the character messages: checks every login, keeps one
/// session per logged-in connection and one connection per account, answers with the account's
/// characters, creates, deletes and selects them, spawns the selected character owned by its
/// connection, and saves every character in the world through the background saver (on leaving,
/// every save interval and at shutdown). The lobby's state lives on the main loop; every database
/// call (the login's account and session, the character list, create, delete, the load of a
/// selected character, purges) runs on the saver's writer thread, in order with the saves, and
/// its result is applied on a later frame. One request of a session is with the database at a
/// time; the next ones wait their turn in order (at most <see cref="MostWaitingRequests"/>).
/// </summary>
/// <remarks>
/// The account is the verified identity token's subject, never the <c>account</c> text of the
/// login; the login's password field is the hash of an empty password with a salt every client
/// carries, so it proves nothing and is not looked at. Without a token, and for the test account,
/// a login is accepted only when local accounts are allowed, each path mapping to one local
/// account. Tokens are never logged.
/// </remarks>
public sealed class ServerLobby
{
    public const string LocalDesktopAccount = "local:desktop";
    public const string LocalTestAccount = "local:test";

    public const string InvalidTokenText = "Your sign-in is not valid any more. Please sign in again.";
    public const string LocalAccountsRefusedText = "This server needs a sign-in.";
    public const string BannedText = "This account is banned.";
    public const string AlreadyLoggedInText = "This account is already logged in.";
    public const string InvalidNameText = "Invalid character name.";
    public const string NameTakenText = "This name is already taken.";
    public const string CharacterLimitText = "No room for another character.";
    public const string InvalidChoiceText = "Invalid class or appearance.";
    public const string TooManyRequestsText = "Too many refused requests.";
    public const string CreationLimitText = "Too many new characters today. Please try again tomorrow.";

    /// <summary>How often deleted characters past their retention are purged (the first time at the first frame).</summary>
    public static readonly TimeSpan PurgeInterval = TimeSpan.FromHours(1);

    private DateTimeOffset _nextPurge = DateTimeOffset.MinValue;

    private readonly NetworkManagerKel _manager;
    private readonly NetworkAuthenticatorKel _authenticator;
    private readonly CharacterSaver _saver;
    private readonly IdentityTokens? _tokens;
    private readonly TimeProvider _wallClock;
    private readonly Dictionary<NetworkConnection, Session> _sessions = [];
    private readonly Dictionary<string, NetworkConnection> _accounts = new(StringComparer.Ordinal);

    // Snapshots handed to the saver and maybe not written yet, by lower-cased name: a character
    // that leaves and comes straight back is loaded from here, not from an older row.
    private readonly Dictionary<string, (CharacterData Snapshot, long Place)> _unwritten = new(StringComparer.Ordinal);
    private readonly List<(NetworkConnection Connection, double At)> _closing = [];

    // Accounts that left, with the saver place of their last snapshot: their session is given up
    // once that snapshot is written, so another server never loads an older character.
    private readonly List<(string Account, long Place)> _releaseAfterSave = [];
    private double _nextHeartbeat;

    // Loaded characters waiting their turn to enter (see LobbyOptions.SelectsPerFrame), in arrival order.
    private readonly AdmissionQueue<(NetworkConnection Connection, Session Session, CharacterData Data)> _selects = new();

    /// <summary>Lobby requests of one session that may wait while another of it is with the database; more are refused.</summary>
    public const int MostWaitingRequests = 4;
    private NetworkServer? _server;

    /// <summary>Seconds a refused connection stays open so its error message arrives before the link closes.</summary>
    public const double RefusalGrace = 1.0;

    public ServerLobby(NetworkManagerKel manager, NetworkAuthenticatorKel authenticator, CharacterSaver saver,
        IdentityTokens? tokens, LobbyOptions options, TimeProvider? wallClock = null)
    {
        _manager = manager;
        _authenticator = authenticator;
        _saver = saver;
        _tokens = tokens;
        Options = options;
        _wallClock = wallClock ?? TimeProvider.System;
        manager.lobbyServer = this;
        authenticator.lobbyServer = this;
        authenticator.manager = manager;
    }

    public LobbyOptions Options { get; }

    /// <summary>Selected characters loaded and waiting to enter the world.</summary>
    public int SelectsWaiting => _selects.Count;

    /// <summary>Characters in the world now.</summary>
    public int PlayersInWorld => _sessions.Values.Count(s => s.Player != null);

    internal void OnServerStarted(NetworkServer server)
    {
        _server = server;
        if (Options.TestCommands)
        {
            server.RegisterHandler<TestAdminMsg>(OnTestAdmin);
            Log.Warning("test commands are on: clients may set their own gold and position");
        }
    }

    // ----- login -----

    /// <summary>Checks a login and accepts it (success, then the character list) or refuses it with an error that disconnects.</summary>
    public void HandleLogin(NetworkConnection connection, LoginMsg message)
    {
        if (_closing.Exists(c => c.Connection == connection))
        {
            return;
        }
        if (message.version != Options.RequiredVersion)
        {
            Refuse(connection, NetworkManagerKel.OutdatedVersionText);
            return;
        }
        string? account = AccountOf(message, out string? refusal);
        if (account == null)
        {
            Refuse(connection, refusal!);
            return;
        }
        if (_accounts.TryGetValue(account, out NetworkConnection? other) && other.IsOpen)
        {
            // The session already playing stays; the newcomer is told why it cannot join.
            Log.Info($"login refused: account {account} is already logged in");
            Refuse(connection, AlreadyLoggedInText);
            return;
        }
        if (!_loggingIn.Add(account))
        {
            Log.Info($"login refused: account {account} is logging in on another connection");
            Refuse(connection, AlreadyLoggedInText);
            return;
        }
        // The account's row, its session claim (what holds across the servers sharing the
        // database) and its character list are the database's work: off the main loop, on the
        // writer's thread, in order with the saves; the outcome comes back to a later frame.
        string serverId = Options.ServerId;
        TimeSpan timeout = Options.SessionTimeout;
        _saver.Run(db =>
        {
            AccountRecord record = db.LoginAccount(account);
            if (record.Banned)
            {
                return new LoginOutcome(true, false, null, null);
            }
            bool claimed = db.TryClaimSession(account, serverId, timeout);
            return claimed
                ? new LoginOutcome(false, true, null, db.LoadCharacterList(account))
                : new LoginOutcome(false, false, db.SessionServer(account, timeout), null);
        },
        outcome => FinishLogin(connection, account, outcome),
        e =>
        {
            _loggingIn.Remove(account);
            Log.Error($"login of account {account} failed in the database: {e.Message}");
            Refuse(connection, AlreadyLoggedInText);
        });
    }

    private readonly record struct LoginOutcome(bool Banned, bool Claimed, string? OtherServer, IReadOnlyList<CharacterPreview>? Characters);

    // Accounts whose login is with the database now: a second login of one waits for nothing, it is refused.
    private readonly HashSet<string> _loggingIn = new(StringComparer.Ordinal);

    private void FinishLogin(NetworkConnection connection, string account, LoginOutcome outcome)
    {
        _loggingIn.Remove(account);
        if (outcome.Banned)
        {
            Log.Info($"login refused: account {account} is banned");
            Refuse(connection, BannedText);
            return;
        }
        if (!outcome.Claimed)
        {
            Log.Info($"login refused: account {account} is logged in on server {outcome.OtherServer ?? "(just left)"}");
            Refuse(connection, AlreadyLoggedInText);
            return;
        }
        if (!connection.IsOpen || IsClosing(connection) || _accounts.TryGetValue(account, out NetworkConnection? other) && other.IsOpen)
        {
            // Gone while the database answered (or another connection got in first): give the claim back.
            ReleaseSession(account);
            return;
        }
        // Back before its last save was written: the session is this server's again, so it is not given up when that save lands.
        _releaseAfterSave.RemoveAll(r => r.Account == account);
        var session = new Session(account);
        _sessions[connection] = session;
        _accounts[account] = connection;
        _manager.lobby[connection] = account;
        connection.AuthenticationData = account;
        _authenticator.Accept(connection);
        connection.Send(new LoginSuccessMsg());
        Log.Info($"login: account {account} on {connection}");
        SendCharacterList(connection, session, outcome.Characters!);
    }

    private void ReleaseSession(string account)
    {
        string serverId = Options.ServerId;
        _saver.Run(db =>
        {
            db.ReleaseSession(account, serverId);
            return true;
        }, static _ => { }, e => Log.Warning($"the database did not take the end of account {account}'s session: {e.Message}"));
    }

    private string? AccountOf(LoginMsg message, out string? refusal)
    {
        refusal = null;
        if (!string.IsNullOrEmpty(message.idToken))
        {
            TokenCheck check = _tokens?.Validate(message.idToken) ?? TokenCheck.Refused("no identity service");
            if (!check.Valid || string.IsNullOrEmpty(check.Subject))
            {
                Log.Info($"login refused: identity token not accepted ({check.Error})");
                refusal = InvalidTokenText;
                return null;
            }
            return check.Subject;
        }
        if (!Options.AllowLocalAccounts)
        {
            Log.Info("login refused: no identity token and local accounts are off");
            refusal = LocalAccountsRefusedText;
            return null;
        }
        return message.account == Options.TestAccountName ? LocalTestAccount : LocalDesktopAccount;
    }

    private void Refuse(NetworkConnection connection, string text)
    {
        _manager.ServerSendError(connection, text, true);
        // The client leaves on reading the error; closing at once could drop the error on the
        // way, so the link is closed after a grace time (or when the client has gone).
        _closing.Add((connection, (_server?.Time ?? 0) + RefusalGrace));
    }

    /// <summary>Per frame: purges deleted characters when due, keeps this server's sessions alive, gives up those of accounts whose last save is written, closes refused connections whose grace time is over.</summary>
    public void Step()
    {
        DateTimeOffset wall = _wallClock.GetUtcNow();
        if (wall >= _nextPurge)
        {
            _nextPurge = wall + PurgeInterval;
            PurgeDeleted(wall);
        }
        _saver.RunCompletions();
        if (_server == null)
        {
            return;
        }
        ServeSelects();
        KeepSessions(_server.Time);
        if (_closing.Count == 0)
        {
            return;
        }
        double now = _server.Time;
        for (int i = _closing.Count - 1; i >= 0; i--)
        {
            if (!_closing[i].Connection.IsOpen || now >= _closing[i].At)
            {
                _closing[i].Connection.Disconnect();
                _closing.RemoveAt(i);
            }
        }
    }

    // Both writes go to the writer's thread (in order with the saves), so the loop never waits.
    private void KeepSessions(double now)
    {
        if (_releaseAfterSave.Count > 0)
        {
            long written = _saver.Completed;
            for (int i = _releaseAfterSave.Count - 1; i >= 0; i--)
            {
                if (written >= _releaseAfterSave[i].Place)
                {
                    ReleaseSession(_releaseAfterSave[i].Account);
                    _releaseAfterSave.RemoveAt(i);
                }
            }
        }
        if (now >= _nextHeartbeat)
        {
            _nextHeartbeat = now + Options.SessionTimeout.TotalSeconds / 3;
            string serverId = Options.ServerId;
            // Past the timeout without one, other servers may take these accounts.
            _saver.Run(db =>
            {
                db.HeartbeatSessions(serverId);
                return true;
            }, static _ => { }, e => Log.Warning($"the database did not take this server's session heartbeat: {e.Message}"));
        }
    }

    // ----- the character messages -----
    //
    // Each request is checked on the main loop against what the loop knows (in the world, the
    // index into the list last sent, the name rule, the choices), then its database work goes to
    // the writer's thread; the outcome is applied on a later frame, when the session is still the
    // same. A session's requests run one at a time in arrival order, so a list sent or a name
    // taken by one is what the next one is checked against.

    /// <summary>A character select arrived: the character is loaded off the loop, then enters the world in its turn (<see cref="LobbyOptions.SelectsPerFrame"/> a frame).</summary>
    internal void OnCharacterSelect(NetworkConnection connection, CharacterSelectMsg message)
    {
        if (Admit(connection, CharacterSelectMsg.Code, out Session? session))
        {
            InTurn(connection, session, CharacterSelectMsg.Code, () => StartSelect(connection, session, message));
        }
    }

    private bool StartSelect(NetworkConnection connection, Session session, CharacterSelectMsg message)
    {
        if (session.Player != null || connection.Identity != null)
        {
            Refused(connection, session, CharacterSelectMsg.Code, "a second character select while in the world; ignored");
            return false;
        }
        if (message.index < 0 || message.index >= session.Names.Count)
        {
            Refused(connection, session, CharacterSelectMsg.Code, $"character select index {message.index} outside its list; ignored");
            return false;
        }
        string name = session.Names[message.index];
        string account = session.Account;
        string serverId = Options.ServerId;
        TimeSpan timeout = Options.SessionTimeout;
        // Still this server's session? A heartbeat lost to a database outage longer than the
        // timeout may have let another server take the account meanwhile: then it plays there.
        // The load comes after every save queued before it, so it is the latest.
        return WithDatabase(connection, session, "character select", db =>
        {
            if (db.SessionServer(account, timeout) != serverId && !db.TryClaimSession(account, serverId, timeout))
            {
                return new SelectOutcome(false, null, null);
            }
            CharacterData? data = db.LoadCharacter(name);
            return data == null || data.Account != account
                ? new SelectOutcome(true, null, db.LoadCharacterList(account))
                : new SelectOutcome(true, data, null);
        },
        outcome =>
        {
            if (!outcome.Ours)
            {
                Log.Warning($"{connection}: account {account} was taken by another server meanwhile; refused");
                Refuse(connection, AlreadyLoggedInText);
                return false;
            }
            if (outcome.Data == null)
            {
                Refused(connection, session, CharacterSelectMsg.Code, $"character {name} is not there any more; ignored");
                SendCharacterList(connection, session, outcome.Characters!);
                return false;
            }
            // The session's turn is held until the character has entered.
            _selects.Enqueue((connection, session, outcome.Data));
            return true;
        });
    }

    private readonly record struct SelectOutcome(bool Ours, CharacterData? Data, IReadOnlyList<CharacterPreview>? Characters);

    private void ServeSelects() => _selects.Serve(Options.SelectsPerFrame,
        next => IsCurrent(next.Connection, next.Session),
        next =>
        {
            try
            {
                Enter(next.Connection, next.Session, next.Data);
            }
            finally
            {
                NextInTurn(next.Session);
            }
        });

    private void Enter(NetworkConnection connection, Session session, CharacterData data)
    {
        if (session.Player != null || connection.Identity != null)
        {
            Refused(connection, session, CharacterSelectMsg.Code, "a second character select while in the world; ignored");
            return;
        }
        if (Player.onlinePlayers.ContainsKey(data.Name))
        {
            Refused(connection, session, CharacterSelectMsg.Code, $"character {data.Name} is already in the world; ignored");
            return;
        }
        double now = _server!.Time;
        GameObject obj = _manager.Templates.Instantiate(_manager.Scene, Options.PlayerTemplate, new Vector3(data.X, data.Y, 0));
        Player player = obj.GetComponent<Player>()!;
        CharacterMapping.Apply(player, data, now, _wallClock.GetUtcNow());
        session.Player = player;
        session.Stored = data;
        _manager.lobby.Remove(connection);
        _server.AddPlayerForConnection(connection, obj);
        Log.Info($"account {session.Account} entered the world as {data.Name}");
        Hooks.InvokeMany(typeof(NetworkManagerKel), _manager, NetworkManagerKel.HookOnServerAddPlayer, player, connection);
    }

    internal void OnCharacterDelete(NetworkConnection connection, CharacterDeleteMsg message)
    {
        if (Admit(connection, CharacterDeleteMsg.Code, out Session? session))
        {
            InTurn(connection, session, CharacterDeleteMsg.Code, () => StartDelete(connection, session, message));
        }
    }

    private bool StartDelete(NetworkConnection connection, Session session, CharacterDeleteMsg message)
    {
        if (session.Player != null)
        {
            Refused(connection, session, CharacterDeleteMsg.Code, "character delete while in the world; ignored");
            return false;
        }
        if (message.index < 0 || message.index >= session.Names.Count)
        {
            Refused(connection, session, CharacterDeleteMsg.Code, $"character delete index {message.index} outside its list; ignored");
            return false;
        }
        string name = session.Names[message.index];
        string account = session.Account;
        // After every save queued before it: a save still on its way cannot bring the row back.
        return WithDatabase(connection, session, "character delete",
            db => (Deleted: db.DeleteCharacter(account, name), Characters: db.LoadCharacterList(account)),
            outcome =>
            {
                if (outcome.Deleted)
                {
                    _unwritten.Remove(SqlGameDatabase.NameKey(name));
                    Log.Info($"account {account} deleted character {name}");
                    Hooks.InvokeMany(typeof(NetworkManagerKel), _manager, NetworkManagerKel.HookOnServerCharacterDelete, message);
                }
                SendCharacterList(connection, session, outcome.Characters);
                return false;
            });
    }

    internal void OnCharacterCreate(NetworkConnection connection, CharacterCreateMsg message)
    {
        if (Admit(connection, CharacterCreateMsg.Code, out Session? session))
        {
            InTurn(connection, session, CharacterCreateMsg.Code, () => StartCreate(connection, session, message));
        }
    }

    private enum CreateResult
    {
        Created,
        OverDailyLimit,
        NameTaken,
    }

    private readonly record struct CreateOutcome(CreateResult Result, IReadOnlyList<CharacterPreview>? Characters);

    private bool StartCreate(NetworkConnection connection, Session session, CharacterCreateMsg message)
    {
        if (session.Player != null)
        {
            Refused(connection, session, CharacterCreateMsg.Code, "character create while in the world; ignored");
            return false;
        }
        string name = message.name ?? "";
        if (session.Names.Any(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase)))
        {
            // One of the account's own characters has the name (also a repeated request after it
            // was made): refused like any taken name, so the creation screen is not left waiting.
            _manager.ServerSendError(connection, NameTakenText, false);
            return false;
        }
        if (session.Names.Count >= _manager.characterLimit)
        {
            RefuseCreate(connection, session, CharacterLimitText);
            return false;
        }
        if (!_manager.IsAllowedCharacterName(name))
        {
            RefuseCreate(connection, session, InvalidNameText);
            return false;
        }
        if (!TryChoices(message, out string className, out ScriptableItem? body, out ScriptableItem? beard, out ScriptableItem? hair))
        {
            RefuseCreate(connection, session, InvalidChoiceText);
            return false;
        }
        if (Player.onlinePlayers.Keys.Any(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase)))
        {
            RefuseCreate(connection, session, NameTakenText);
            return false;
        }
        // The new character is built here (its template's defaults), kept inactive while the
        // database takes it, and removed once the outcome is applied.
        Player player = _manager.CreateCharacter(Options.PlayerTemplate, body!, beard!, hair!, name, session.Account, className);
        player.GameObject.SetActive(false);
        DateTimeOffset wall = _wallClock.GetUtcNow();
        var appearance = new CharacterData { Body = message.bodyIndex, Beard = message.beardIndex, Hair = message.hairIndex };
        CharacterData data = CharacterMapping.ToData(player, appearance, 0, wall);
        string account = session.Account;
        DateTimeOffset since = wall - TimeSpan.FromDays(1);
        int perDay = Options.CharacterCreationsPerDay;
        return WithDatabase(connection, session, "character create", db =>
        {
            if (db.CountCharactersCreatedSince(account, since) >= perDay)
            {
                return new CreateOutcome(CreateResult.OverDailyLimit, null);
            }
            if (db.CharacterExists(name) || !db.TryCreateCharacter(data))
            {
                return new CreateOutcome(CreateResult.NameTaken, null);
            }
            return new CreateOutcome(CreateResult.Created, db.LoadCharacterList(account));
        },
        outcome =>
        {
            switch (outcome.Result)
            {
                case CreateResult.OverDailyLimit:
                    RefuseCreate(connection, session, CreationLimitText);
                    return false;
                case CreateResult.NameTaken:
                    RefuseCreate(connection, session, NameTakenText);
                    return false;
            }
            Log.Info($"account {account} created character {name} ({className})");
            Hooks.InvokeMany(typeof(NetworkManagerKel), _manager, NetworkManagerKel.HookOnServerCharacterCreate, message, player);
            // The fresh list first: the creation screen closes on the finished message over the new previews.
            SendCharacterList(connection, session, outcome.Characters!);
            connection.Send(new CharacterCreateFinishMsg());
            return false;
        },
        always: () => _manager.Scene.Destroy(player.GameObject));
    }

    // ----- one request of a session at a time -----

    /// <summary>
    /// Runs a lobby request now, or after the session's earlier ones when one of them is with the
    /// database (at most <see cref="MostWaitingRequests"/> wait; more are refused).
    /// <paramref name="start"/> returns true when it handed work to the database: the session's
    /// next request waits for its outcome.
    /// </summary>
    private void InTurn(NetworkConnection connection, Session session, ushort code, Func<bool> start)
    {
        if (session.Busy)
        {
            if (session.Waiting.Count >= MostWaitingRequests)
            {
                Refused(connection, session, code, "lobby request while earlier ones wait for the database; dropped");
                return;
            }
            session.Waiting.Enqueue(start);
            return;
        }
        session.Busy = true;
        session.Waiting.Enqueue(start);
        NextInTurn(session);
    }

    private static void NextInTurn(Session session)
    {
        while (session.Waiting.TryDequeue(out Func<bool>? start))
        {
            if (start())
            {
                return;
            }
        }
        session.Busy = false;
    }

    /// <summary>
    /// Runs <paramref name="job"/> on the writer's thread; on a later frame, when the session is
    /// still this connection's, <paramref name="apply"/> takes its outcome (true: it holds the
    /// session's turn and will pass it on itself). <paramref name="always"/> runs on the loop in any case.
    /// </summary>
    /// <returns>True: the session's turn now waits for the outcome.</returns>
    private bool WithDatabase<T>(NetworkConnection connection, Session session, string what, Func<IGameDatabase, T> job, Func<T, bool> apply, Action? always = null)
    {
        _saver.Run(job, outcome =>
        {
            try
            {
                if (IsCurrent(connection, session) && apply(outcome))
                {
                    return;
                }
            }
            finally
            {
                always?.Invoke();
            }
            NextInTurn(session);
        },
        e =>
        {
            always?.Invoke();
            Log.Error($"{what} of account {session.Account} failed in the database: {e.Message}");
            NextInTurn(session);
        });
        return true;
    }

    /// <summary>The connection is open, not being refused, and still logged in with this session.</summary>
    private bool IsCurrent(NetworkConnection connection, Session session) =>
        connection.IsOpen && !IsClosing(connection) && _sessions.TryGetValue(connection, out Session? now) && now == session;

    // ----- the lobby's request allowance -----

    /// <summary>
    /// The connection's session when the request may be served: logged in, not being closed, and
    /// within its allowance (a request over it is dropped and counted as refused).
    /// </summary>
    private bool Admit(NetworkConnection connection, ushort code, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Session? session)
    {
        if (!_sessions.TryGetValue(connection, out session) || IsClosing(connection))
        {
            return false;
        }
        if (session.Guard.TryTake(Now))
        {
            return true;
        }
        Refused(connection, session, code, "lobby requests faster than allowed; dropped");
        return false;
    }

    /// <summary>A refused lobby request: logged at a bounded rate per connection and message, and counted; the connection that spends its allowance of refusals is closed.</summary>
    private void Refused(NetworkConnection connection, Session session, ushort code, string what)
    {
        double now = Now;
        if (connection.ShouldLogDrop(code, now))
        {
            Log.Warning($"{connection}: {what}");
        }
        if (session.Guard.Refused(now) && !IsClosing(connection))
        {
            Log.Warning($"{connection}: account {session.Account} keeps sending refused lobby requests; closing the connection");
            Refuse(connection, TooManyRequestsText);
        }
    }

    /// <summary>Removes for good (on the writer's thread) the characters deleted longer ago than the retention; their names were released at the deletion.</summary>
    public void PurgeDeleted(DateTimeOffset now)
    {
        DateTimeOffset cut = now - Options.DeletedCharacterRetention;
        double days = Options.DeletedCharacterRetention.TotalDays;
        _saver.Run(db => db.PurgeDeletedCharacters(cut), purged =>
        {
            if (purged > 0)
            {
                Log.Info($"purged {purged.ToString(System.Globalization.CultureInfo.InvariantCulture)} characters deleted more than {days.ToString(System.Globalization.CultureInfo.InvariantCulture)} days ago");
            }
        }, e => Log.Warning($"the database did not purge deleted characters: {e.Message}"));
    }

    private void RefuseCreate(NetworkConnection connection, Session session, string text)
    {
        _manager.ServerSendError(connection, text, false);
        Refused(connection, session, CharacterCreateMsg.Code, "character create refused: " + text);
    }

    /// <summary>The generic add-player request: players enter through the character select, so it is refused like one.</summary>
    internal void OnAddPlayerRequest(NetworkConnection connection)
    {
        if (Admit(connection, NetworkMessageCodes.AddPlayer, out Session? session))
        {
            Refused(connection, session, NetworkMessageCodes.AddPlayer, "add-player request; players enter through the character select");
        }
    }

    private bool IsClosing(NetworkConnection connection) => _closing.Exists(c => c.Connection == connection);

    private double Now => _server?.Time ?? 0;

    private bool TryChoices(CharacterCreateMsg m, out string className, out ScriptableItem? body, out ScriptableItem? beard, out ScriptableItem? hair)
    {
        className = "";
        body = beard = hair = null;
        NetworkManagerKel k = _manager;
        if (m.classIndex < 0 || m.classIndex >= k.playerClassInfo.Length
            || m.bodyIndex < 0 || m.bodyIndex >= k.playerBody.Length
            || m.beardIndex < 0 || m.beardIndex >= k.playerBeard.Length
            || m.hairIndex < 0 || m.hairIndex >= k.playerHair.Length)
        {
            return false;
        }
        className = k.playerClassInfo[m.classIndex].name;
        return ScriptableItem.registry.TryGet(k.playerBody[m.bodyIndex].GetStableHashCode(), out body)
            && ScriptableItem.registry.TryGet(k.playerBeard[m.beardIndex].GetStableHashCode(), out beard)
            && ScriptableItem.registry.TryGet(k.playerHair[m.hairIndex].GetStableHashCode(), out hair);
    }

    private void SendCharacterList(NetworkConnection connection, Session session, IReadOnlyList<CharacterPreview> stored)
    {
        int count = Math.Min(stored.Count, Math.Max(0, _manager.characterLimit));
        var previews = new CharacterPreview[count];
        session.Names.Clear();
        for (int i = 0; i < count; i++)
        {
            CharacterPreview p = stored[i];
            if (UnwrittenSnapshot(p.name ?? "") is { } newer)
            {
                p = new CharacterPreview { name = newer.Name, level = newer.Level, className = newer.ClassName, equipment = [.. newer.Equipment] };
            }
            previews[i] = p;
            session.Names.Add(p.name ?? "");
        }
        connection.Send(new CharactersAvailableMsg { characters = previews });
    }

    // ----- saving -----

    /// <summary>A connection closed: its character is saved and the account may log in again.</summary>
    public void OnConnectionClosed(NetworkConnection connection)
    {
        _manager.lobby.Remove(connection);
        if (!_sessions.Remove(connection, out Session? session))
        {
            return;
        }
        if (_accounts.TryGetValue(session.Account, out NetworkConnection? c) && c == connection)
        {
            _accounts.Remove(session.Account);
        }
        if (session.Player is { IsDestroyed: false } player)
        {
            _releaseAfterSave.Add((session.Account, Save(session, player)));
            Log.Info($"account {session.Account} left; {player.name} saved");
        }
        else
        {
            _releaseAfterSave.Add((session.Account, 0));
        }
        session.Player = null;
    }

    /// <summary>Hands a snapshot of every character in the world to the saver as one round (one transaction); returns at once.</summary>
    public void SaveAll()
    {
        var round = new List<CharacterData>();
        foreach (Session session in _sessions.Values)
        {
            if (session.Player is { IsDestroyed: false } player)
            {
                round.Add(Snapshot(session, player));
            }
        }
        // One object for the saver and the quick return: neither changes it (the saver writes it,
        // the character list reads its name, level, class and equipment), so no copy is needed.
        long place = _saver.EnqueueRound(round);
        foreach (CharacterData snapshot in round)
        {
            _unwritten[SqlGameDatabase.NameKey(snapshot.Name)] = (snapshot, place);
        }
        int saved = round.Count;
        ForgetWritten();
        if (saved > 0)
        {
            Log.Info($"saving {saved.ToString(System.Globalization.CultureInfo.InvariantCulture)} characters");
        }
    }

    /// <returns>The snapshot's place in the saver's queue.</returns>
    private long Save(Session session, Player player)
    {
        CharacterData snapshot = Snapshot(session, player);
        // Kept here for a quick return as it goes to the saver: both only read it (see SaveAll).
        long place = _saver.Enqueue(snapshot);
        _unwritten[SqlGameDatabase.NameKey(snapshot.Name)] = (snapshot, place);
        return place;
    }

    private CharacterData Snapshot(Session session, Player player) =>
        CharacterMapping.ToData(player, session.Stored!, _server?.Time ?? 0, _wallClock.GetUtcNow());

    private CharacterData? UnwrittenSnapshot(string name)
    {
        string key = SqlGameDatabase.NameKey(name);
        if (_unwritten.TryGetValue(key, out var entry))
        {
            if (_saver.Completed < entry.Place)
            {
                return entry.Snapshot;
            }
            _unwritten.Remove(key);
        }
        return null;
    }

    private void ForgetWritten()
    {
        long done = _saver.Completed;
        foreach (KeyValuePair<string, (CharacterData Snapshot, long Place)> pair in _unwritten)
        {
            if (done >= pair.Value.Place)
            {
                _unwritten.Remove(pair.Key);
            }
        }
    }

    // ----- test commands -----

    private void OnTestAdmin(NetworkConnection connection, TestAdminMsg message)
    {
        if (_sessions.TryGetValue(connection, out Session? session) && session.Player is { } player)
        {
            player.gold = message.gold;
            var to = new Vector2(message.x, message.y);
            if (player.agent is not { } agent || !agent.Warp(to))
            {
                player.Transform.Position2D = to;
            }
            // The owner is put there too; otherwise its reports from the old place walk the
            // server's copy back (a warp shorter than a frame's speed is not seen as a jump).
            player.rubberbanding?.Teleported();
        }
    }

    private sealed class Session(string account)
    {
        public string Account { get; } = account;

        /// <summary>Names of the list last sent, so an index means what the client saw.</summary>
        public List<string> Names { get; } = [];

        public Player? Player { get; set; }

        /// <summary>The character as loaded: its id and its creation choices.</summary>
        public CharacterData? Stored { get; set; }

        public LobbyRequestGuard Guard { get; } = new();

        /// <summary>A request of this session is with the database (or its character waits to enter).</summary>
        public bool Busy { get; set; }

        /// <summary>Requests waiting for the one with the database, in arrival order.</summary>
        public Queue<Func<bool>> Waiting { get; } = new();
    }
}
