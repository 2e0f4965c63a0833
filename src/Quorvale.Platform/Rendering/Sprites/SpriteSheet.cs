namespace Quorvale.Platform.Rendering;

/// <summary>A sheet texture and its atlas: sprites by frame name.</summary>
public sealed class SpriteSheet
{
    private readonly Dictionary<string, Sprite> _sprites;

    private SpriteSheet(string name, int textureId, Dictionary<string, Sprite> sprites)
    {
        Name = name;
        TextureId = textureId;
        _sprites = sprites;
    }

    public string Name { get; }

    public int TextureId { get; }

    public IReadOnlyDictionary<string, Sprite> Sprites => _sprites;

    /// <summary>
    /// Loads <c>&lt;sheet&gt;.json</c> and the PNG it names (relative to the JSON file), checking that
    /// every frame lies inside the image.
    /// </summary>
    public static SpriteSheet Load(TextureCache textures, string atlasPath)
    {
        ArgumentNullException.ThrowIfNull(textures);
        SpriteAtlas atlas = SpriteAtlas.Load(atlasPath);
        string directory = Path.GetDirectoryName(Path.GetFullPath(atlasPath)) ?? ".";
        string imagePath = Path.GetFullPath(Path.Combine(directory, atlas.Image));
        if (!imagePath.StartsWith(directory + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new FormatException($"{atlasPath}: the image must sit in the atlas's folder or below it.");
        }
        int id = textures.Load(imagePath);
        return FromAtlas(Path.GetFileNameWithoutExtension(atlasPath), id, textures.WidthOf(id), textures.HeightOf(id), atlas, atlasPath);
    }

    /// <summary>Builds the sheet from an atlas and an already loaded texture of the given size.</summary>
    public static SpriteSheet FromAtlas(string name, int textureId, int width, int height, SpriteAtlas atlas, string source)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        atlas.ValidateAgainst(width, height, source);
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (SpriteFrame frame in atlas.Frames.Values)
        {
            sprites.Add(frame.Name, new Sprite(textureId, frame.Source, frame.Pivot, frame.Name));
        }
        return new SpriteSheet(name, textureId, sprites);
    }

    public bool TryGetSprite(string frame, out Sprite sprite) => _sprites.TryGetValue(frame, out sprite);

    public Sprite GetSprite(string frame) =>
        _sprites.TryGetValue(frame, out Sprite sprite) ? sprite : throw new KeyNotFoundException($"Sheet \"{Name}\" has no frame \"{frame}\".");
}
