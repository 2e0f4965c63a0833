namespace Quorvale.Platform.Tests.Networking.Wire;

/// <summary>Hex text like "33 70 02 00" to bytes, so expected wire forms read as they are documented.</summary>
internal static class Hex
{
    public static byte[] Parse(string text) => Convert.FromHexString(text.Replace(" ", string.Empty, StringComparison.Ordinal));
}
