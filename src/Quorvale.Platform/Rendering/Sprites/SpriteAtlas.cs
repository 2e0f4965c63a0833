using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Quorvale.Platform.Rendering;

/// <summary>One named cut of a sprite sheet.</summary>
/// <param name="Name">The frame's name in the atlas.</param>
/// <param name="Source">Pixels inside the sheet image, y down from its top-left corner.</param>
/// <param name="Pivot">
/// The point the sprite is placed by, as a fraction of its size: x from the left edge, y from the
/// BOTTOM edge (world space is y-up), so (0.5, 0) is the middle of the feet.
/// </param>
public readonly record struct SpriteFrame(string Name, PixelRect Source, Vector2 Pivot);

/// <summary>
/// The frame table that sits beside each sheet PNG as <c>&lt;sheet&gt;.json</c>:
/// <c>{ "image": "file.png", "frames": { "name": { "x", "y", "w", "h", "pivotX", "pivotY" } } }</c>,
/// or with <c>"pivot": { "x", "y" }</c> in pixels from the frame's top-left (what the art generator writes).
/// A missing pivot defaults to the centre.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, SpriteFrame> _frames;

    private SpriteAtlas(string image, Dictionary<string, SpriteFrame> frames)
    {
        Image = image;
        _frames = frames;
    }

    /// <summary>The image file name, relative to the atlas file.</summary>
    public string Image { get; }

    public IReadOnlyDictionary<string, SpriteFrame> Frames => _frames;

    public bool TryGetFrame(string name, out SpriteFrame frame) => _frames.TryGetValue(name, out frame);

    /// <summary>Reads an atlas file. Errors name the file and the frame.</summary>
    public static SpriteAtlas Load(string path)
    {
        string text = File.ReadAllText(path);
        return Parse(text, path);
    }

    /// <summary>Parses atlas JSON; <paramref name="source"/> only labels error messages.</summary>
    public static SpriteAtlas Parse(string json, string source = "atlas")
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            throw new FormatException($"{source}: not valid JSON: {ex.Message}", ex);
        }
        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"{source}: the atlas must be a JSON object.");
            }
            if (!root.TryGetProperty("image", out JsonElement image) || image.ValueKind != JsonValueKind.String
                || string.IsNullOrWhiteSpace(image.GetString()))
            {
                throw new FormatException($"{source}: \"image\" must name the sheet's PNG.");
            }
            if (!root.TryGetProperty("frames", out JsonElement frames) || frames.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"{source}: \"frames\" must be an object of named frames.");
            }
            var result = new Dictionary<string, SpriteFrame>(StringComparer.Ordinal);
            foreach (JsonProperty frame in frames.EnumerateObject())
            {
                if (result.ContainsKey(frame.Name))
                {
                    throw new FormatException($"{source}: frame \"{frame.Name}\" appears twice.");
                }
                result.Add(frame.Name, ReadFrame(frame, source));
            }
            return new SpriteAtlas(image.GetString()!, result);
        }
    }

    /// <summary>Throws when a frame reaches outside an image of the given size.</summary>
    public void ValidateAgainst(int imageWidth, int imageHeight, string source)
    {
        foreach (SpriteFrame frame in _frames.Values)
        {
            PixelRect r = frame.Source;
            if (r.X + r.Width > imageWidth || r.Y + r.Height > imageHeight)
            {
                throw new FormatException(string.Create(CultureInfo.InvariantCulture,
                    $"{source}: frame \"{frame.Name}\" ({r.X},{r.Y} {r.Width}x{r.Height}) lies outside the {imageWidth}x{imageHeight} image."));
            }
        }
    }

    private static SpriteFrame ReadFrame(JsonProperty frame, string source)
    {
        if (frame.Value.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"{source}: frame \"{frame.Name}\" must be an object.");
        }
        int x = ReadInt(frame, "x", source);
        int y = ReadInt(frame, "y", source);
        int w = ReadInt(frame, "w", source);
        int h = ReadInt(frame, "h", source);
        if (x < 0 || y < 0 || w <= 0 || h <= 0)
        {
            throw new FormatException($"{source}: frame \"{frame.Name}\" needs x, y >= 0 and w, h > 0.");
        }
        float pivotX = ReadFloat(frame, "pivotX", 0.5f, source);
        float pivotY = ReadFloat(frame, "pivotY", 0.5f, source);
        if (frame.Value.TryGetProperty("pivot", out JsonElement pixelPivot) && pixelPivot.ValueKind == JsonValueKind.Object)
        {
            // The art generator writes the pivot in pixels from the frame's top-left corner;
            // the renderer keeps it as a fraction of the frame measured from the bottom.
            float px = ReadPixel(pixelPivot, "x", frame.Name, source);
            float py = ReadPixel(pixelPivot, "y", frame.Name, source);
            pivotX = px / w;
            pivotY = (h - py) / h;
        }
        return new SpriteFrame(frame.Name, new PixelRect(x, y, w, h), new Vector2(pivotX, pivotY));
    }

    private static float ReadPixel(JsonElement pivot, string name, string frameName, string source)
    {
        if (!pivot.TryGetProperty(name, out JsonElement value) || value.ValueKind != JsonValueKind.Number || !float.IsFinite(value.GetSingle()))
        {
            throw new FormatException($"{source}: frame \"{frameName}\" has a pivot without a numeric \"{name}\".");
        }
        return value.GetSingle();
    }

    private static int ReadInt(JsonProperty frame, string name, string source)
    {
        if (!frame.Value.TryGetProperty(name, out JsonElement value) || value.ValueKind != JsonValueKind.Number
            || !value.TryGetInt32(out int result))
        {
            throw new FormatException($"{source}: frame \"{frame.Name}\" needs a whole number \"{name}\".");
        }
        return result;
    }

    private static float ReadFloat(JsonProperty frame, string name, float fallback, string source)
    {
        if (!frame.Value.TryGetProperty(name, out JsonElement value))
        {
            return fallback;
        }
        if (value.ValueKind != JsonValueKind.Number || !float.IsFinite(value.GetSingle()))
        {
            throw new FormatException($"{source}: frame \"{frame.Name}\" has a non-numeric \"{name}\".");
        }
        return value.GetSingle();
    }
}
