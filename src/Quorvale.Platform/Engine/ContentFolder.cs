using System.Text.Json;

namespace Quorvale.Platform.Engine;

/// <summary>
/// The authored content folder (definitions, templates, maps, sprites, sounds). Content assets
/// of a type load from JSON files; polymorphic kinds use System.Text.Json's derived types.
/// </summary>
public sealed class ContentFolder
{
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public ContentFolder(string root) => Root = root;

    public string Root { get; }

    public string PathOf(string relative) => Path.Combine(Root, relative);

    /// <summary>
    /// The content folder beside the program (the build copies it there), else the nearest
    /// <c>content</c> folder above the working directory or the program.
    /// </summary>
    public static ContentFolder Locate()
    {
        foreach (string start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (DirectoryInfo? dir = new(start); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(candidate))
                {
                    return new ContentFolder(candidate);
                }
            }
        }
        throw new DirectoryNotFoundException("No content folder was found beside the program or above the working directory.");
    }

    /// <summary>
    /// Every asset of a type under a subfolder: each <c>*.json</c> file holds one asset or an
    /// array of them. A file that does not parse is logged and skipped.
    /// </summary>
    public List<T> LoadAll<T>(string subfolder, Action<T, string>? named = null) where T : class
    {
        var results = new List<T>();
        string folder = PathOf(subfolder);
        if (!Directory.Exists(folder))
        {
            return results;
        }
        foreach (string file in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            try
            {
                string text = File.ReadAllText(file);
                string fileName = Path.GetFileNameWithoutExtension(file);
                if (text.TrimStart().StartsWith('['))
                {
                    foreach (T? item in JsonSerializer.Deserialize<List<T?>>(text, JsonOptions) ?? [])
                    {
                        if (item != null)
                        {
                            results.Add(item);
                        }
                    }
                }
                else if (JsonSerializer.Deserialize<T>(text, JsonOptions) is { } one)
                {
                    named?.Invoke(one, fileName);
                    results.Add(one);
                }
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or IOException)
            {
                Log.Error($"content file {file} could not be read: {e.Message}");
            }
        }
        return results;
    }
}
