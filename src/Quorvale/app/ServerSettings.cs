using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quorvale.App;

/// <summary>One game server that the settings put on the downloadable server list.</summary>
public sealed record ServedServer(string Name, string Ip);

/// <summary>
/// The server's own settings: <c>settings.json</c> in the data folder, written with these
/// defaults on the first start and read on every start after. The command line may override the
/// web address and port for one run without changing the file. No secret lives here: the token
/// signing key has a file of its own.
/// </summary>
public sealed record ServerSettings
{
    public const string FileName = "settings.json";

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Where the web services (identity, server list) listen; loopback unless an operator opens it up.</summary>
    public string HttpAddress { get; init; } = "127.0.0.1";

    public int HttpPort { get; init; } = 7780;

    public string TokenIssuer { get; init; } = "quorvale-identity";

    public string TokenAudience { get; init; } = "quorvale";

    public int TokenLifetimeSeconds { get; init; } = 3600;

    /// <summary>The game servers offered to clients, in order.</summary>
    public List<ServedServer> Servers { get; init; } = [new("Local", "127.0.0.1")];

    /// <summary>Addresses of advertising images offered to clients.</summary>
    public List<string> Adverts { get; init; } = [];

    /// <summary>Offer the guest sign-in (the test account on a local server) to clients.</summary>
    public bool GuestSignIn { get; init; }

    /// <summary>
    /// Let players in without an identity token (the desktop path) and as the test account, each
    /// as one local account. Unset: on for a host listening on loopback, off otherwise. Never
    /// turn it on for a server others can reach: anyone could play the local accounts.
    /// </summary>
    public bool? AllowLocalAccounts { get; init; }

    /// <summary>The test account name of the guest sign-in.</summary>
    public string TestAccountName { get; init; } = "guest";

    /// <summary>Honour the test command that sets a player's gold and position (end-to-end tests only).</summary>
    public bool TestCommands { get; init; }

    /// <summary>Seconds between two saves of every character in the world.</summary>
    public int SaveIntervalSeconds { get; init; } = 60;

    /// <summary>
    /// This server's id among the servers of one database: its sessions carry it. Every server
    /// on a shared database needs its own (letters, digits, '.', '_' and '-').
    /// </summary>
    public string ServerId { get; init; } = "local";

    /// <summary>This server's name, for the log and the database's view of who is connected.</summary>
    public string ServerName { get; init; } = "Local";

    /// <summary>
    /// The game database: <c>sqlite</c> (a file in the data folder), or a PostgreSQL database that
    /// several servers share (<c>postgres://user@host:5432/name</c> or a connection string, with
    /// no password in it: see <see cref="Persistence.DatabaseLocation"/>).
    /// </summary>
    public string Database { get; init; } = Persistence.DatabaseLocation.SqliteName;

    /// <summary>Seconds after which the logins of a server that stopped heartbeating (one that crashed) are free to be taken elsewhere.</summary>
    public int SessionTimeoutSeconds { get; init; } = 30;

    /// <summary>Reads the folder's settings, writing the defaults first when there is no file.</summary>
    /// <exception cref="InvalidDataException">The file cannot be read as settings, or holds a value out of range.</exception>
    public static ServerSettings LoadOrCreate(string dataFolder)
    {
        string path = Path.Combine(dataFolder, FileName);
        ServerSettings settings;
        if (!File.Exists(path))
        {
            Directory.CreateDirectory(dataFolder);
            settings = new ServerSettings();
            File.WriteAllText(path, JsonSerializer.Serialize(settings, Json) + "\n");
        }
        else
        {
            try
            {
                settings = JsonSerializer.Deserialize<ServerSettings>(File.ReadAllText(path), Json)
                    ?? throw new InvalidDataException($"{path} is empty");
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"{path} is not valid settings: {e.Message}");
            }
        }
        settings.Check(path);
        return settings;
    }

    [JsonIgnore]
    public IPAddress HttpIPAddress => IPAddress.Parse(HttpAddress);

    private void Check(string path)
    {
        if (!IPAddress.TryParse(HttpAddress, out _))
        {
            throw new InvalidDataException($"{path}: httpAddress must be an IP address");
        }
        if (HttpPort is < 0 or > 65535)
        {
            throw new InvalidDataException($"{path}: httpPort must be 0 to 65535");
        }
        if (TokenLifetimeSeconds is < 60 or > 86400)
        {
            throw new InvalidDataException($"{path}: tokenLifetimeSeconds must be 60 to 86400");
        }
        if (SaveIntervalSeconds is < 1 or > 3600)
        {
            throw new InvalidDataException($"{path}: saveIntervalSeconds must be 1 to 3600");
        }
        if (SessionTimeoutSeconds is < 3 or > 3600)
        {
            throw new InvalidDataException($"{path}: sessionTimeoutSeconds must be 3 to 3600");
        }
        if (string.IsNullOrEmpty(ServerId) || ServerId.Length > Persistence.SqlGameDatabase.MaxServerIdLength
            || !ServerId.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
        {
            throw new InvalidDataException($"{path}: serverId must be 1 to 64 letters, digits, '.', '_' or '-'");
        }
        if (string.IsNullOrWhiteSpace(ServerName))
        {
            throw new InvalidDataException($"{path}: serverName must not be empty");
        }
        try
        {
            Persistence.DatabaseLocation.Parse(Database);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{path}: database: {e.Message}");
        }
        if (string.IsNullOrEmpty(TestAccountName))
        {
            throw new InvalidDataException($"{path}: testAccountName must not be empty");
        }
        if (string.IsNullOrWhiteSpace(TokenIssuer) || string.IsNullOrWhiteSpace(TokenAudience))
        {
            throw new InvalidDataException($"{path}: tokenIssuer and tokenAudience must not be empty");
        }
        if (Servers == null || Servers.Any(s => s == null || s.Name == null || s.Ip == null) || Adverts == null || Adverts.Any(a => a == null))
        {
            throw new InvalidDataException($"{path}: every server needs a name and an ip, every advert a link");
        }
    }
}
