namespace Quorvale.Platform.Rendering;

/// <summary>
/// The named values of a sprite's material. Every sprite material here supports the flash
/// pair: <see cref="MaskColor"/> mixed over the texels by <see cref="MaskAmount"/> (0 = none).
/// Other names may be set and read back but do not change how the sprite is drawn.
/// </summary>
public sealed class MaterialProperties
{
    public const string MaskColor = "_MaskColor";
    public const string MaskAmount = "_MaskAmount";

    private readonly List<(string Name, float Value)> _floats = new() { (MaskAmount, 0f) };
    private readonly List<(string Name, Rgba Value)> _colors = new() { (MaskColor, Rgba.White) };

    /// <summary>Whether the material has a value of this name (float or colour).</summary>
    public bool HasProperty(string name) => IndexOf(_floats, name) >= 0 || IndexOf(_colors, name) >= 0;

    public float GetFloat(string name)
    {
        int i = IndexOf(_floats, name);
        return i >= 0 ? _floats[i].Value : 0f;
    }

    public void SetFloat(string name, float value) => Set(_floats, name, value);

    public Rgba GetColor(string name)
    {
        int i = IndexOf(_colors, name);
        return i >= 0 ? _colors[i].Value : Rgba.White;
    }

    public void SetColor(string name, Rgba value) => Set(_colors, name, value);

    private static void Set<T>(List<(string Name, T Value)> list, string name, T value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int i = IndexOf(list, name);
        if (i >= 0)
        {
            list[i] = (name, value);
        }
        else
        {
            list.Add((name, value));
        }
    }

    private static int IndexOf<T>(List<(string Name, T Value)> list, string name)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (string.Equals(list[i].Name, name, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }
}
