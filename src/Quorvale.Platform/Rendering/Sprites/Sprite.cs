using System.Numerics;

namespace Quorvale.Platform.Rendering;

/// <summary>A drawable cut of a texture: what a sprite renderer shows.</summary>
/// <param name="TextureId">The texture in the <see cref="TextureCache"/>.</param>
/// <param name="Source">Pixels of the frame inside the texture.</param>
/// <param name="Pivot">Placement point as a fraction of the frame, y from the bottom.</param>
/// <param name="Name">The frame's name (for messages and debugging).</param>
public readonly record struct Sprite(int TextureId, PixelRect Source, Vector2 Pivot, string Name)
{
    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Source.Width / PixelCamera.PixelsPerUnit, Source.Height / PixelCamera.PixelsPerUnit);

    /// <summary>The whole texture as one sprite.</summary>
    public static Sprite Whole(int textureId, int width, int height, string name, Vector2 pivot) =>
        new(textureId, new PixelRect(0, 0, width, height), pivot, name);
}
