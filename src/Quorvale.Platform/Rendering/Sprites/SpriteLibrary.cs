using Quorvale.Platform.Engine;

namespace Quorvale.Platform.Rendering;

/// <summary>
/// Sprites by <c>sheet/frame</c> from a folder of sheets (<c>&lt;sheet&gt;.json</c> beside its PNG),
/// each sheet loaded on first use. A sheet that fails to load is reported once and its sprites
/// stay invisible rather than stopping the game.
/// </summary>
public sealed class SpriteLibrary : ISpriteSource
{
    private readonly TextureCache _textures;
    private readonly string _folder;
    private readonly Dictionary<string, SpriteSheet?> _sheets = new(StringComparer.Ordinal);

    public SpriteLibrary(TextureCache textures, string folder)
    {
        ArgumentNullException.ThrowIfNull(textures);
        _textures = textures;
        _folder = Path.GetFullPath(folder);
    }

    public bool TryGetSprite(string name, out Sprite sprite)
    {
        sprite = default;
        int slash = name.LastIndexOf('/');
        if (slash <= 0 || slash == name.Length - 1)
        {
            return false;
        }
        SpriteSheet? sheet = GetSheet(name[..slash]);
        return sheet is not null && sheet.TryGetSprite(name[(slash + 1)..], out sprite);
    }

    /// <summary>The sheet of that name, or null when it is missing or broken.</summary>
    public SpriteSheet? GetSheet(string sheetName)
    {
        if (_sheets.TryGetValue(sheetName, out SpriteSheet? cached))
        {
            return cached;
        }
        SpriteSheet? sheet = null;
        string path = Path.GetFullPath(Path.Combine(_folder, sheetName + ".json"));
        if (!path.StartsWith(_folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Log.Warning($"sprite sheet name \"{sheetName}\" points outside the sprite folder; ignored");
        }
        else
        {
            try
            {
                sheet = SpriteSheet.Load(_textures, path);
            }
            catch (Exception ex) when (ex is IOException or FormatException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Warning($"sprite sheet \"{sheetName}\" could not be loaded: {ex.Message}");
            }
        }
        _sheets[sheetName] = sheet;
        return sheet;
    }
}
