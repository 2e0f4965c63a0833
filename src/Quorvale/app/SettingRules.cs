using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;

namespace Quorvale.App;

/// <summary>
/// The rules a server's values meet, whether they come from settings.json or the command line:
/// each returns what the value must be ("must be 0 to 65535, not 70000"), or null when it is
/// fine. The settings file puts its file and line before it, the command line its option.
/// </summary>
public static class SettingRules
{
    public static string? Port(long value) => Between(value, 0, 65535);

    public static string? Between(long value, long min, long max) =>
        value < min || value > max
            ? $"must be {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not {value.ToString(CultureInfo.InvariantCulture)}"
            : null;

    public static string? Positive(double value) =>
        value > 0 && double.IsFinite(value) ? null : $"must be a number of seconds above 0, not {value.ToString(CultureInfo.InvariantCulture)}";

    public static string? NotEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? "must not be empty" : null;

    /// <summary>An address to listen on: an IP address of this machine, or 0.0.0.0 / :: for all of them.</summary>
    public static string? LocalAddress(string value)
    {
        if (!IPAddress.TryParse(value, out IPAddress? address))
        {
            return $"must be an IP address of this machine (such as 127.0.0.1, or 0.0.0.0 for all), not \"{value}\"";
        }
        return IsLocal(address) ? null : $"must be an address of this machine (such as 127.0.0.1, or 0.0.0.0 for all), not {value}";
    }

    private static bool IsLocal(IPAddress address)
    {
        if (IPAddress.IsLoopback(address) || address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any))
        {
            return true;
        }
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces()
                .SelectMany(n => n.GetIPProperties().UnicastAddresses)
                .Any(u => u.Address.Equals(address));
        }
        catch (NetworkInformationException)
        {
            // Where the interfaces cannot be listed, the socket itself will say.
            return true;
        }
    }
}
