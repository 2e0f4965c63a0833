using System.Runtime.InteropServices;
using Quorvale.Platform.Imaging;
using Raylib_cs;

namespace Quorvale.Platform.Rendering;

/// <summary>
/// GPU textures by id. Files are loaded once per full path; every texture uses point filtering so
/// pixel art stays crisp. Id 0 means "no texture". Needs an open <see cref="GameWindow"/>.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly Dictionary<string, int> _idByKey = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _textures = new() { default };
    private readonly Dictionary<int, RenderTexture2D> _targets = new();

    public int Count => _textures.Count - 1;

    /// <summary>
    /// Loads an image file (once; later calls with the same path return the same id) through
    /// <see cref="ImageDecoder"/>: any PNG or JPEG a content folder holds, within its size limit.
    /// </summary>
    public int Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string key = Path.GetFullPath(path);
        if (_idByKey.TryGetValue(key, out int id))
        {
            return id;
        }
        if (!File.Exists(key))
        {
            throw new FileNotFoundException("Texture file not found.", key);
        }
        if (!ImageDecoder.TryDecode(File.ReadAllBytes(key), ImageDecoder.MaxPixels, out RgbaImage? image, out string? error))
        {
            throw new InvalidDataException($"The image {key} could not be loaded as a texture: {error}");
        }
        return FromPixels(key, image.Width, image.Height, MemoryMarshal.Cast<byte, Rgba>(image.Pixels));
    }

    /// <summary>Makes a texture from pixels in memory (rows top to bottom), cached under <paramref name="key"/>.</summary>
    public unsafe int FromPixels(string key, int width, int height, ReadOnlySpan<Rgba> pixels)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (width <= 0 || height <= 0 || pixels.Length != width * height)
        {
            throw new ArgumentException("The pixel count must equal width x height.", nameof(pixels));
        }
        if (_idByKey.TryGetValue(key, out int existing))
        {
            return existing;
        }
        fixed (Rgba* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            // The image only borrows our memory; the upload copies it to the GPU.
            Texture2D texture = Raylib.LoadTextureFromImage(image);
            if (texture.Id == 0)
            {
                throw new InvalidOperationException("The texture could not be created.");
            }
            return Register(key, texture);
        }
    }

    /// <summary>
    /// The id of a texture a camera can draw into, of the given size: <paramref name="id"/> again
    /// when it is such a texture of that size already, else a new one (the old one is freed).
    /// </summary>
    public int RenderTarget(int id, int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A render target needs a positive size.");
        }
        if (_targets.TryGetValue(id, out RenderTexture2D existing))
        {
            if (existing.Texture.Width == width && existing.Texture.Height == height)
            {
                return id;
            }
            Raylib.UnloadRenderTexture(existing);
            _targets.Remove(id);
            _textures[id] = default;
        }
        RenderTexture2D target = Raylib.LoadRenderTexture(width, height);
        if (target.Id == 0)
        {
            throw new InvalidOperationException("The render target could not be created.");
        }
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
        int newId = _textures.Count;
        _textures.Add(target.Texture);
        _targets.Add(newId, target);
        return newId;
    }

    /// <summary>Draws into a render target until <see cref="EndTarget"/>, starting from a cleared texture.</summary>
    public void BeginTarget(int id, Rgba clear)
    {
        Raylib.BeginTextureMode(_targets[id]);
        Raylib.ClearBackground(new Color(clear.R, clear.G, clear.B, clear.A));
    }

    public void EndTarget() => Raylib.EndTextureMode();

    public bool TryGetId(string path, out int id) => _idByKey.TryGetValue(Path.GetFullPath(path), out id);

    public int WidthOf(int id) => Get(id).Width;

    public int HeightOf(int id) => Get(id).Height;

    internal Texture2D Get(int id)
    {
        if (id <= 0 || id >= _textures.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(id), id, "No texture has this id.");
        }
        return _textures[id];
    }

    public void Dispose()
    {
        foreach (RenderTexture2D target in _targets.Values)
        {
            Raylib.UnloadRenderTexture(target);
        }
        for (int i = 1; i < _textures.Count; i++)
        {
            if (!_targets.ContainsKey(i) && _textures[i].Id != 0)
            {
                Raylib.UnloadTexture(_textures[i]);
            }
        }
        _targets.Clear();
        _textures.RemoveRange(1, _textures.Count - 1);
        _idByKey.Clear();
    }

    private int Register(string key, Texture2D texture)
    {
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        int id = _textures.Count;
        _textures.Add(texture);
        _idByKey.Add(key, id);
        return id;
    }
}
