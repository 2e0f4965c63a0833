namespace Quorvale.App;

/// <summary>How the process runs: a server and a local client, a headless server, or a client only.</summary>
public enum LaunchMode
{
    Host,
    Server,
    Client,
}

/// <summary>What the command line chose. The web address and port and the database override the settings file when given.</summary>
public sealed record LaunchOptions(LaunchMode Mode, string DataFolder, string Address, int Port, int TickRate, double? QuitAfterSeconds,
    string? ScreenshotPath = null, string? HttpAddress = null, int? HttpPort = null,
    string? SignIn = null, string? WebAddress = null, string? ScriptPath = null, string? Database = null,
    double FrameStatsSeconds = 0, bool ScatterNewCharacters = false, double MonsterScale = 1, int LoopPriority = 0)
{
    /// <summary>What is wrong with the options, one line each ("--port must be 0 to 65535, not 70000"); empty when all is well.</summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        void Rule(string option, string? refusal)
        {
            if (refusal != null)
            {
                problems.Add($"{option} {refusal}");
            }
        }
        Rule("--port", SettingRules.Port(Port));
        Rule("--tick-rate", SettingRules.Between(TickRate, 1, 240));
        if (QuitAfterSeconds is double seconds)
        {
            Rule("--quit-after", SettingRules.Positive(seconds));
        }
        if (HttpPort is int httpPort)
        {
            Rule("--http-port", SettingRules.Port(httpPort));
        }
        if (HttpAddress != null)
        {
            Rule("--http-address", SettingRules.LocalAddress(HttpAddress));
        }
        // A server listens on its address; a client connects to a server's, anywhere.
        Rule("--address", Mode == LaunchMode.Client ? SettingRules.NotEmpty(Address) : SettingRules.LocalAddress(Address));
        Rule("--data", SettingRules.NotEmpty(DataFolder));
        Rule("--loop-priority", SettingRules.Between(LoopPriority, -20, 19));
        if (MonsterScale is not (>= 0.01 and <= 100))
        {
            problems.Add($"--monster-scale must be 0.01 to 100, not {MonsterScale.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        }
        if (Database != null)
        {
            try
            {
                Persistence.DatabaseLocation.Parse(Database);
            }
            catch (InvalidDataException e)
            {
                problems.Add($"--database: {e.Message}");
            }
        }
        if (SignIn != null && !WindowedGame.TryParseSignIn(this, out _))
        {
            problems.Add($"--sign-in must be none or provider, not '{SignIn}'");
        }
        return problems;
    }
}
