using Raylib_cs;

namespace Quorvale.Platform.Rendering;

/// <summary>
/// Saves what the window shows to a file of our choosing (the library's own screenshot call
/// ignores folders). Call after <see cref="GameWindow.EndFrame"/> of the frame to capture.
/// </summary>
public static class Screenshot
{
    /// <summary>Writes the current screen to <paramref name="path"/> (format by extension, PNG recommended); false on failure.</summary>
    public static bool Save(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        string? directory = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, full);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Reads an image file back as rows of pixels, top row first (for checks of saved screenshots).</summary>
    public static unsafe (int Width, int Height, Rgba[] Pixels) ReadPixels(string path)
    {
        DisplayStatus status = DisplayCheck.Current;
        if (!status.CanOpenWindow)
        {
            throw new InvalidOperationException(status.Reason);
        }
        Image image = Raylib.LoadImage(Path.GetFullPath(path));
        if (image.Width <= 0 || image.Height <= 0)
        {
            throw new InvalidDataException($"{path} is not a readable image.");
        }
        try
        {
            Color* colors = Raylib.LoadImageColors(image);
            try
            {
                var pixels = new Rgba[image.Width * image.Height];
                for (int i = 0; i < pixels.Length; i++)
                {
                    pixels[i] = colors[i].ToRgba();
                }
                return (image.Width, image.Height, pixels);
            }
            finally
            {
                Raylib.UnloadImageColors(colors);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
