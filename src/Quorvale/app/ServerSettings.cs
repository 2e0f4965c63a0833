using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Services;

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

    private static readonly JsonSerializerOptions s_json = new()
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

    /// <summary>Characters one account may create in 24 hours, deleted ones included.</summary>
    public int CharacterCreationsPerDay { get; init; } = 10;

    /// <summary>Days a deleted character is kept (to be brought back by hand) before it is purged; its name is free at once.</summary>
    public int DeletedCharacterRetentionDays { get; init; } = 30;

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
        if (!File.Exists(path))
        {
            Directory.CreateDirectory(dataFolder);
            var defaults = new ServerSettings();
            File.WriteAllText(path, JsonSerializer.Serialize(defaults, s_json) + "\n");
        }
        SettingsDocument<ServerSettings> document = SettingsFile.Read<ServerSettings>(path, s_json, Log.Warning);
        document.Value.Check(document);
        return document.Value;
    }

    [JsonIgnore]
    public IPAddress HttpIPAddress => IPAddress.Parse(HttpAddress);

    private void Check(SettingsDocument<ServerSettings> file)
    {
        void Rule(string key, string? refusal)
        {
            if (refusal != null)
            {
                throw file.Refuse(key, refusal);
            }
        }
        Rule("httpAddress", SettingRules.LocalAddress(HttpAddress));
        Rule("httpPort", SettingRules.Port(HttpPort));
        Rule("tokenLifetimeSeconds", SettingRules.Between(TokenLifetimeSeconds, 60, 86400));
        Rule("saveIntervalSeconds", SettingRules.Between(SaveIntervalSeconds, 1, 3600));
        Rule("testAccountName", SettingRules.NotEmpty(TestAccountName));
        Rule("characterCreationsPerDay", SettingRules.Between(CharacterCreationsPerDay, 1, 1000));
        Rule("deletedCharacterRetentionDays", SettingRules.Between(DeletedCharacterRetentionDays, 1, 3650));
        Rule("tokenIssuer", SettingRules.NotEmpty(TokenIssuer));
        Rule("tokenAudience", SettingRules.NotEmpty(TokenAudience));
        Rule("sessionTimeoutSeconds", SettingRules.Between(SessionTimeoutSeconds, 3, 3600));
        Rule("serverId", ServerId is { Length: >= 1 and <= Persistence.SqlGameDatabase.MaxServerIdLength }
            && ServerId.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')
            ? null : "must be 1 to 64 letters, digits, '.', '_' or '-'");
        Rule("serverName", SettingRules.NotEmpty(ServerName));
        try
        {
            Persistence.DatabaseLocation.Parse(Database);
        }
        catch (InvalidDataException e)
        {
            Rule("database", e.Message);
        }
        for (int i = 0; i < Adverts.Count; i++)
        {
            Rule($"adverts[{i.ToString(System.Globalization.CultureInfo.InvariantCulture)}]", SettingRules.NotEmpty(Adverts[i]));
        }
        for (int i = 0; i < Servers.Count; i++)
        {
            string at = $"servers[{i.ToString(System.Globalization.CultureInfo.InvariantCulture)}]";
            Rule(at + ".name", SettingRules.NotEmpty(Servers[i].Name));
            Rule(at + ".ip", SettingRules.NotEmpty(Servers[i].Ip));
        }
    }
}
