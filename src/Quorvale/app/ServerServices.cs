using System.Globalization;
using System.Net;
using Quorvale.Persistence;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Services.Http;
using Quorvale.Platform.Services.Identity;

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
    private bool _disposed;

    private ServerServices(ServerSettings settings, SqlGameDatabase database, CharacterSaver saver,
        IdentityAccountStore identityStore, IdentityService identity, HttpServiceHost http)
    {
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

    /// <summary>Starts the services, or logs why they cannot start (bad settings, a port in use, an unreadable database) and returns null.</summary>
    public static ServerServices? TryStart(LaunchOptions options)
    {
        try
        {
            return Start(options);
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or IOException or UnauthorizedAccessException
            or Microsoft.Data.Sqlite.SqliteException or Npgsql.NpgsqlException)
        {
            Log.Error($"the server cannot start: {e.Message}");
            return null;
        }
    }

    /// <exception cref="InvalidDataException">The settings or the signing key file cannot be used.</exception>
    public static ServerServices Start(LaunchOptions options)
    {
        string folder = options.DataFolder;
        ServerSettings settings = ServerSettings.LoadOrCreate(folder);
        IPAddress address = options.HttpAddress is { } a
            ? (IPAddress.TryParse(a, out IPAddress? parsed) ? parsed : throw new InvalidDataException("--http-address must be an IP address"))
            : settings.HttpIPAddress;
        int port = options.HttpPort ?? settings.HttpPort;

        var disposables = new Stack<IDisposable>();
        try
        {
            DatabaseLocation location = options.Database is { } chosen ? DatabaseLocation.Parse(chosen) : DatabaseLocation.Parse(settings.Database);
            string application = $"quorvale {settings.ServerId}";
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
            return new ServerServices(settings, database, saver, store, identity, http);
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
    }
}
