using System.Security.Cryptography;
using System.Text;

namespace Quorvale.Platform.Services.SignIn;

/// <summary>
/// Binds the stand-in Apple login's tokens to the nonce they were asked with, as a real identity
/// token carries it: the login records (authorization code, token, hashed nonce), the identity
/// service accepts the credential once, and only with the raw nonce whose SHA-256 was recorded.
/// </summary>
public sealed class StandInNonceBook
{
    private const int MaxEntries = 16;
    private readonly object _gate = new();
    private readonly List<(string Code, string Token, string HashedNonce)> _entries = [];

    public void Record(string authorizationCode, string idToken, string hashedNonce)
    {
        lock (_gate)
        {
            if (_entries.Count >= MaxEntries)
            {
                _entries.RemoveAt(0);
            }
            _entries.Add((authorizationCode, idToken, hashedNonce));
        }
    }

    /// <summary>True, and the entry is spent, when code and token were issued together for the SHA-256 of <paramref name="rawNonce"/>.</summary>
    public bool Redeem(string authorizationCode, string idToken, string rawNonce)
    {
        string hashed = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(rawNonce)));
        lock (_gate)
        {
            int i = _entries.FindIndex(e => e.Code == authorizationCode);
            if (i < 0)
            {
                return false;
            }
            (string _, string token, string nonce) = _entries[i];
            _entries.RemoveAt(i);
            return token == idToken && string.Equals(nonce, hashed, StringComparison.OrdinalIgnoreCase);
        }
    }
}
