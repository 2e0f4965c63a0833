using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Quorvale.App;

/// <summary>How the command line turns option values into numbers, in the words of the game's own messages rather than the parser's type names.</summary>
public static class CommandLineValues
{
    /// <summary>A whole number ("--port must be a whole number, not 'abc'").</summary>
    public static int Whole(ArgumentResult result)
    {
        string text = Single(result);
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
        {
            result.AddError(long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)
                ? $"{Name(result)} is far out of range: {text}"
                : $"{Name(result)} must be a whole number, not '{text}'");
        }
        return value;
    }

    /// <summary>The mode ("the mode must be host, server or client, not 'hots'"); none given is host.</summary>
    public static LaunchMode Mode(ArgumentResult result)
    {
        if (result.Tokens.Count == 0)
        {
            return LaunchMode.Host;
        }
        string text = Single(result);
        if (!Enum.TryParse(text, ignoreCase: true, out LaunchMode mode) || !Enum.IsDefined(mode) || text.All(char.IsAsciiDigit))
        {
            result.AddError($"the mode must be host, server or client, not '{text}'");
        }
        return mode;
    }

    /// <summary>A number of seconds ("--quit-after must be a number of seconds, not 'soon'").</summary>
    public static double? Seconds(ArgumentResult result)
    {
        string text = Single(result);
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value))
        {
            result.AddError($"{Name(result)} must be a number of seconds, not '{text}'");
        }
        return value;
    }

    /// <summary>
    /// Text options refuse a value that is another option ("--data --quit-after 2" would
    /// otherwise take "--quit-after" as the folder).
    /// </summary>
    public static void RefuseOptionsAsValues(RootCommand root)
    {
        foreach (Option option in root.Options)
        {
            if (option.ValueType != typeof(string))
            {
                continue;
            }
            option.Validators.Add(r =>
            {
                foreach (Token token in r.Tokens)
                {
                    if (token.Value.StartsWith("--", StringComparison.Ordinal))
                    {
                        r.AddError($"{option.Name} needs a value, not the option {token.Value}");
                    }
                }
            });
        }
    }

    private static string Single(ArgumentResult result) => result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";

    private static string Name(ArgumentResult result) => (result.Parent as OptionResult)?.Option.Name ?? "the value";
}
