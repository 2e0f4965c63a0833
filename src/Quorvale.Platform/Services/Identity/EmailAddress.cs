namespace Quorvale.Platform.Services.Identity;

/// <summary>
/// The loose check and the one spelling of an e-mail address: trimmed, lower case, one '@' with
/// something on both sides, a dot in the domain, no blanks or control characters, at most 254
/// characters. Two spellings of one address thus name one account.
/// </summary>
public static class EmailAddress
{
    public const int MaxLength = 254;

    public static bool TryNormalize(string? raw, out string normalized)
    {
        normalized = "";
        if (raw == null)
        {
            return false;
        }
        string e = raw.Trim().ToLowerInvariant();
        if (e.Length == 0 || e.Length > MaxLength)
        {
            return false;
        }
        int at = e.IndexOf('@');
        if (at <= 0 || at != e.LastIndexOf('@') || at == e.Length - 1)
        {
            return false;
        }
        string domain = e[(at + 1)..];
        if (!domain.Contains('.') || domain.StartsWith('.') || domain.EndsWith('.'))
        {
            return false;
        }
        foreach (char c in e)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                return false;
            }
        }
        normalized = e;
        return true;
    }
}
