namespace Quorvale.Platform.Rendering;

/// <summary>A rectangle of whole pixels inside an image, y down from the image's top-left corner.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);
