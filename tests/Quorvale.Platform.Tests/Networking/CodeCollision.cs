using Quorvale.Platform.Engine;

namespace Quorvale.Platform.Tests.Networking;

/// <summary>Finds two texts of a family whose 16-bit codes collide (a few hundred tries by the birthday bound).</summary>
internal static class CodeCollision
{
    private static int s_family;

    public static (string A, string B) Find(Func<string, string> make)
    {
        // A fresh family per call, so two tests never register the same colliding pair.
        string tag = $"F{Interlocked.Increment(ref s_family)}x{Environment.ProcessId}";
        var seen = new Dictionary<ushort, string>();
        for (int i = 0; ; i++)
        {
            string text = make($"{tag}_{i}");
            ushort code = text.GetStableHashCode16();
            if (seen.TryGetValue(code, out string? other))
            {
                return (other, text);
            }
            seen.Add(code, text);
        }
    }
}
