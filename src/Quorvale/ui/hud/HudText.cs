using System.Globalization;
using Quorvale.Platform.UI;

namespace Quorvale.UI.Hud;

/// <summary>
/// The numbers the heads-up display and the skill windows show, always in the invariant culture
/// ("50.00%", never "50,00%"). Each text is made once and kept, so a display that shows the same
/// number again, or numbers it has shown before, allocates nothing.
/// </summary>
public static class HudText
{
    private const int PercentSteps = 10_001; // 0.00 % to 100.00 %
    private const int TenthSteps = 10_000; // 0.0 s to 999.9 s
    private static readonly string?[] s_percent = new string?[PercentSteps];
    private static readonly string?[] s_tenths = new string?[TenthSteps];
    private static readonly Dictionary<(string, int), string> s_prefixed = [];

    /// <summary>A whole number.</summary>
    public static string Of(int value) => UiNumberText.Of(value);

    public static string Of(long value) =>
        value is >= 0 and <= int.MaxValue ? UiNumberText.Of((int)value) : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A fraction as a percentage with two decimals: 0.5 → "50.00%".</summary>
    public static string Percent(float fraction)
    {
        double hundredths = Math.Round(fraction * 10_000.0, MidpointRounding.AwayFromZero);
        if (hundredths >= 0 && hundredths < PercentSteps)
        {
            int i = (int)hundredths;
            return s_percent[i] ??= (i / 100.0).ToString("F2", CultureInfo.InvariantCulture) + "%";
        }
        return (fraction * 100).ToString("F2", CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>Seconds with one decimal and "s": 2.34 → "2.3s".</summary>
    public static string Seconds1(float seconds)
    {
        double tenths = Math.Round(seconds * 10.0, MidpointRounding.ToEven);
        if (tenths >= 0 && tenths < TenthSteps)
        {
            int i = (int)tenths;
            return s_tenths[i] ??= (i / 10.0).ToString("F1", CultureInfo.InvariantCulture) + "s";
        }
        return seconds.ToString("F1", CultureInfo.InvariantCulture) + "s";
    }

    /// <summary>Seconds without decimals (a cooldown): 4.6 → "5".</summary>
    public static string Seconds0(float seconds)
    {
        double whole = Math.Round(seconds, MidpointRounding.ToEven);
        return whole is >= 0 and <= int.MaxValue ? Of((int)whole) : seconds.ToString("F0", CultureInfo.InvariantCulture);
    }

    private static readonly Dictionary<(int, string), string> s_suffixed = [];
    private static readonly Dictionary<(int, int), string> s_latency = [];

    /// <summary>A number followed by a short text, kept per pair (60 + "fps" → "60fps").</summary>
    public static string Suffixed(int value, string suffix)
    {
        if (!s_suffixed.TryGetValue((value, suffix), out string? text))
        {
            text = Of(value) + suffix;
            if (s_suffixed.Count < 4096)
            {
                s_suffixed[(value, suffix)] = text;
            }
        }
        return text;
    }

    /// <summary>The latency label: 48 ms at 60 frames a second → "48ms-60fps".</summary>
    public static string Latency(int milliseconds, int framesPerSecond)
    {
        if (!s_latency.TryGetValue((milliseconds, framesPerSecond), out string? text))
        {
            text = Of(milliseconds) + "ms-" + Of(framesPerSecond) + "fps";
            if (s_latency.Count < 4096)
            {
                s_latency[(milliseconds, framesPerSecond)] = text;
            }
        }
        return text;
    }

    /// <summary>A short text before a number, kept per pair ("lvl" + 3 → "lvl3").</summary>
    public static string Prefixed(string prefix, int value)
    {
        if (!s_prefixed.TryGetValue((prefix, value), out string? text))
        {
            text = prefix + Of(value);
            if (s_prefixed.Count < 4096)
            {
                s_prefixed[(prefix, value)] = text;
            }
        }
        return text;
    }
}
