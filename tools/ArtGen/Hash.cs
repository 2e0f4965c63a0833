namespace Quorvale.ArtGen;

/// <summary>Deterministic integer hashing so every run draws the same sheets and the same map.</summary>
internal static class Hash
{
    public static uint Of(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            return h;
        }
    }

    /// <summary>A value in [0, 1).</summary>
    public static float Unit(int x, int y, int seed) => (Of(x, y, seed) & 0xFFFFFF) / 16777216f;
}
