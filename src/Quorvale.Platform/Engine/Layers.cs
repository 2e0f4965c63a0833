namespace Quorvale.Platform.Engine;

/// <summary>
/// The 32 object layers, by name. Physics filters its queries by masks of these; templates
/// name layers instead of numbers. The table is set up once at start-up.
/// </summary>
public static class Layers
{
    /// <summary>The layer that default ray casts and point picks pass over.</summary>
    public const int IgnoreRaycast = 2;

    private static readonly string?[] s_names = new string?[32];

    static Layers() => Reset();

    /// <summary>Restores the default table (used by tests that change it).</summary>
    public static void Reset()
    {
        Array.Clear(s_names);
        s_names[0] = "Default";
        s_names[1] = "TransparentFX";
        s_names[IgnoreRaycast] = "Ignore Raycast";
        s_names[4] = "Water";
        s_names[5] = "UI";
    }

    /// <summary>Names layer <paramref name="index"/>.</summary>
    public static void Define(int index, string name)
    {
        if (index < 0 || index >= 32)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }
        s_names[index] = name;
    }

    /// <summary>The index of a named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(s_names, name);

    public static string LayerToName(int index) => index is >= 0 and < 32 ? s_names[index] ?? string.Empty : string.Empty;

    /// <summary>A mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (string name in names)
        {
            int layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }
        return mask;
    }
}
