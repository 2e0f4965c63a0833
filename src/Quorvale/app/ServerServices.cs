using System.Globalization;
using System.Net;
using Quorvale.Persistence;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Services.Http;
using Quorvale.Platform.Services.Identity;
using Quorvale.Platform.Services.Storage;

namespace Quorvale.App;

/// <summary>
/// What a server process runs beside its frame loop: the game database with its background
/// saver, and the web services (identity stand-in, server list). Started by the <c>server</c>
/// and <c>host</c> modes; disposing it stops the web services first, then writes every queued
/// save and closes the databases.
/// </summary>
public sealed class ServerServices : IDisposable
{
    private readonly IdentityAccountStore _identityStore;
    private readonly DataFolderLock _folderLock;
    private bool _disposed;

    private ServerServices(DataFolderLock folderLock, ServerSettings settings, SqlGameDatabase database, CharacterSaver saver,
        IdentityAccountStore identityStore, IdentityService identity, HttpServiceHost http)
    {
        _folderLock = folderLock;
        Settings = settings;
        Database = database;
        Saver = saver;
        _identityStore = identityStore;
        Identity = identity;
        Http = http;
    }

    public ServerSettings Settings { get; }

    /// <summary>The main loop's connection to the game database.</summary>
    public SqlGameDatabase Database { get; }

    public CharacterSaver Saver { get; }

    public IdentityService Identity { get; }

    public HttpServiceHost Http { get; }

    /// <summary>
    /// Starts the services, or logs in one line why they cannot start (the folder held by another
    /// server, bad settings, a port in use, an unreadable database) and returns null.
    /// <paramref name="openGamePort"/> runs once the folder is held and the settings read, before
    /// any database or web port is opened.
    /// </summary>
    public static ServerServices? TryStart(LaunchOptions options, Action? openGamePort = null)
    {
        try
        {
            return Start(options, openGamePort);
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or IOException or UnauthorizedAccessException
            or Microsoft.Data.Sqlite.SqliteException or Npgsql.NpgsqlException)
        {
            Log.Error($"the server cannot start: {Explain(e)}");
            return null;
        }
    }

    /// <summary>A start-up failure in one line, with the option that changes it where there is one.</summary>
    public static string Explain(Exception e) => e switch
    {
        ListenException { Failure: ListenFailure.PortTaken or ListenFailure.AddressNotLocal, What: "the game port" } l =>
            $"{l.Message}: choose another with {(l.Failure == ListenFailure.PortTaken ? "--port" : "--address")}",
        ListenException { Failure: ListenFailure.PortTaken or ListenFailure.AddressNotLocal, What: "the web port" } l =>
            $"{l.Message}: choose another with {(l.Failure == ListenFailure.PortTaken ? "--http-port (or httpPort" : "--http-address (or httpAddress")} in {ServerSettings.FileName})",
        _ => e.Message,
    };

    /// <exception cref="InvalidDataException">The settings or the signing key file cannot be used.</exception>
    /// <exception cref="DataFolderInUseException">Another server holds the data folder.</exception>
    /// <exception cref="ListenException">The game port (through <paramref name="openGamePort"/>) or the web port cannot be opened.</exception>
    public static ServerServices Start(LaunchOptions options, Action? openGamePort = null)
    {
        string folder = options.DataFolder;
        // One server per folder: two would each keep their own copy of the same players and the
        // last to save would silently undo the other.
        DataFolderLock folderLock = DataFolderLock.Acquire(folder);
        ServerSettings settings;
        try
        {
            settings = ServerSettings.LoadOrCreate(folder);
            openGamePort?.Invoke();
        }
        catch
        {
            folderLock.Dispose();
            throw;
        }
        IPAddress address = options.HttpAddress is { } a
            ? (IPAddress.TryParse(a, out IPAddress? parsed) ? parsed : throw new InvalidDataException("--http-address must be an IP address"))
            : settings.HttpIPAddress;
        int port = options.HttpPort ?? settings.HttpPort;
        try
        {
            // Checked before any database opens: a taken web port would leave a new, unused database behind.
            ListenException.ThrowIfUnavailable("the web port", address, port, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        }
        catch
        {
            folderLock.Dispose();
            throw;
        }

        var disposables = new Stack<IDisposable>();
        disposables.Push(folderLock);
        try
        {
            DatabaseLocation location = options.Database is { } chosen ? DatabaseLocation.Parse(chosen) : DatabaseLocation.Parse(settings.Database);
            string application = $"quorvale {settings.ServerId}";
            // A new file beside an identity store that has accounts is a lost database; a shared
            // PostgreSQL database is the operator's to watch.
            bool newWorld = !location.IsPostgres && SqliteStore.IsNew(Path.Combine(folder, SqliteGameDatabase.FileName));
            SqlGameDatabase database = location.Open(folder, application);
            disposables.Push(database);
            var saver = new CharacterSaver(location.Open(folder, application));
            disposables.Push(saver);
            // Sessions this server still holds are those of its previous run, which ended without
            // giving them up (a crash): nobody is logged in here yet.
            int stale = database.ReleaseSessions(settings.ServerId);
            if (stale > 0)
            {
                Log.Info($"released {stale.ToString(CultureInfo.InvariantCulture)} sessions left by this server's previous run");
            }
            IdentityAccountStore store = IdentityAccountStore.OpenInFolder(folder);
            disposables.Push(store);
            if (newWorld)
            {
                ReportNewWorld(Path.GetFullPath(Path.Combine(folder, SqliteGameDatabase.FileName)), store.Count());
            }
            var tokens = new IdentityTokens(SigningKeyFile.LoadOrCreate(Path.Combine(folder, SigningKeyFile.FileName)), new IdentityTokenOptions
            {
                Issuer = settings.TokenIssuer,
                Audience = settings.TokenAudience,
                Lifetime = TimeSpan.FromSeconds(settings.TokenLifetimeSeconds),
            });
            var identity = new IdentityService(store, tokens);
            HttpServiceHost http = HttpServiceHost.Start(address, port, routes =>
            {
                routes.MapIdentity(identity);
                routes.MapServerList(settings);
            });
            string where = location.IsPostgres ? location.Display : Path.GetFullPath(Path.Combine(folder, SqliteGameDatabase.FileName));
            Log.Info($"server {settings.ServerName} (id {settings.ServerId}), database {where} (schema {database.SchemaVersion.ToString(CultureInfo.InvariantCulture)})");
            Log.Info($"web services on {http.BaseAddress} (identity, server list)");
            return new ServerServices(folderLock, settings, database, saver, store, identity, http);
        }
        catch
        {
            while (disposables.Count > 0)
            {
                disposables.Pop().Dispose();
            }
            throw;
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Http.Dispose();
        long pending = Saver.Pending;
        Saver.Dispose();
        if (pending > 0)
        {
            Log.Info($"saved the last {pending.ToString(CultureInfo.InvariantCulture)} characters");
        }
        try
        {
            // Everyone's last save is written: their accounts may log in elsewhere now.
            Database.ReleaseSessions(Settings.ServerId);
        }
        catch (System.Data.Common.DbException e)
        {
            Log.Warning($"could not give up this server's sessions ({e.Message}); they expire after {Settings.SessionTimeoutSeconds.ToString(CultureInfo.InvariantCulture)} s");
        }
        _identityStore.Dispose();
        Database.Dispose();
        _folderLock.Dispose();
    }

    // A new game database beside sign-in accounts is a lost or emptied file far more often than a
    // planned fresh start: the accounts' characters are not in it.
    private static void ReportNewWorld(string path, long identityAccounts)
    {
        Log.Info($"created a new game database {path}");
        if (identityAccounts > 0)
        {
            Log.Error($"WARNING: the game database {path} is new, but {IdentityAccountStore.FileName} beside it holds {identityAccounts.ToString(CultureInfo.InvariantCulture)} accounts: " +
                $"their characters are not in it. If {SqliteGameDatabase.FileName} was lost or emptied, stop the server now and restore it from the backup of the data folder");
        }
    }
}
