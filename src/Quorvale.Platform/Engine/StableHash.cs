namespace Quorvale.Platform.Engine;

/// <summary>
/// The one string hash that client and server must agree on: definition names, template
/// asset ids, message codes and remote-call codes all derive from it. It must never change,
/// so it is spelled out here instead of using <see cref="string.GetHashCode()"/>, which is
/// randomised per process.
/// </summary>
public static class StableHash
{
    /// <summary>Starts at 23; for each UTF-16 unit multiplies by 31 and adds the unit, wrapping at 32 bits.</summary>
    public static int GetStableHashCode(this string text)
    {
        unchecked
        {
            int hash = 23;
            foreach (char c in text)
            {
                hash = hash * 31 + c;
            }
            return hash;
        }
    }

    /// <summary>The low 16 bits of the stable hash: the wire code of a message type or remote call.</summary>
    public static ushort GetStableHashCode16(this string text) => (ushort)(text.GetStableHashCode() & 0xFFFF);
}
