namespace Quorvale.Platform.UI;

/// <summary>Checks addresses before they reach the system's opener, which would also run files and other schemes.</summary>
public static class UiLinks
{
    public const int MaxLength = 2048;

    public static bool IsSafeWebLink(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > MaxLength)
        {
            return false;
        }
        foreach (char c in url)
        {
            // Spaces, quotes and control characters could split the address into arguments.
            if (c <= ' ' || c == '"' || c == '\'' || c == '`' || c == '\\' || c == 0x7F || char.IsControl(c))
            {
                return false;
            }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
        {
            return false;
        }
        return (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(uri.Host)
            && string.IsNullOrEmpty(uri.UserInfo)
            && url.StartsWith(uri.Scheme + "://", StringComparison.OrdinalIgnoreCase);
    }
}
