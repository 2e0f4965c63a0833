/*
 * Collects named frames on one sheet image and writes the image together with a JSON description
 * of the frames. Add reserves a rectangle and returns a canvas that draws straight into the shared
 * image, so all drawing has to be done before Write encodes it. Frames are kept in the order they
 * were added, and the JSON lists them in that order.
 */
using System.Text;
using System.Text.Json;
using Quorvale.Platform.Imaging;

namespace Quorvale.ArtGen;

/// <summary>
/// A sheet image with named frames. Written as <c>name.png</c> plus <c>name.json</c>:
/// { "image": "name.png", "width", "height", "frames": { frame: { "x", "y", "w", "h", "pivot": { "x", "y" } } } }
/// where the pivot is in pixels from the frame's top-left corner (the point that stands on the ground).
/// </summary>
internal sealed class Atlas
{
    private readonly List<(string Name, int X, int Y, int W, int H, int PivotX, int PivotY)> _frames = [];
    /// <summary>
    /// Names are compared ordinally, so two that differ only in case count as different frames.
    /// </summary>
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    public Atlas(string name, int width, int height)
    {
        Name = name;
        Image = new RgbaImage(width, height);
    }

    public string Name { get; }

    public RgbaImage Image { get; }

    public Canvas Add(string frame, int x, int y, int w, int h, int pivotX, int pivotY)
    {
        if (!_names.Add(frame))
        {
            throw new InvalidOperationException($"Frame '{frame}' is defined twice in sheet '{Name}'.");
        }
        // The right and bottom edges are exclusive: on a sheet 64 wide, x = 48 with w = 16 gives
        // 64 and fits, while x = 49 throws.
        if (x < 0 || y < 0 || x + w > Image.Width || y + h > Image.Height)
        {
            throw new InvalidOperationException($"Frame '{frame}' lies outside sheet '{Name}'.");
        }
        _frames.Add((frame, x, y, w, h, pivotX, pivotY));
        // The canvas works in frame coordinates and drops pixels outside its rectangle, so drawing
        // cannot spill into a neighbouring frame.
        return new Canvas(Image, x, y, w, h);
    }

    public (int X, int Y, int W, int H, int PivotX, int PivotY) GetFrame(string frame)
    {
        foreach (var f in _frames)
        {
            if (f.Name == frame)
            {
                return (f.X, f.Y, f.W, f.H, f.PivotX, f.PivotY);
            }
        }
        // An unknown name throws instead of returning an empty rectangle, so a misspelt frame
        // stops the run.
        throw new KeyNotFoundException($"Sheet '{Name}' has no frame '{frame}'.");
    }

    public void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, Name + ".png"), PngEncoder.Encode(Image));

        using var stream = new MemoryStream();
        // The writer has its own block because disposing it flushes the last bytes into the
        // stream; the text below is read only after that.
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("image", Name + ".png");
            json.WriteNumber("width", Image.Width);
            json.WriteNumber("height", Image.Height);
            json.WriteStartObject("frames");
            foreach (var f in _frames)
            {
                json.WriteStartObject(f.Name);
                json.WriteNumber("x", f.X);
                json.WriteNumber("y", f.Y);
                json.WriteNumber("w", f.W);
                json.WriteNumber("h", f.H);
                json.WriteStartObject("pivot");
                json.WriteNumber("x", f.PivotX);
                json.WriteNumber("y", f.PivotY);
                json.WriteEndObject();
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        File.WriteAllText(Path.Combine(folder, Name + ".json"), Encoding.UTF8.GetString(stream.ToArray()) + "\n");
    }
}
