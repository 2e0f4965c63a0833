/*
 * Keeps a user's settings in two dictionaries, one for integers and one for strings, which the
 * constructor fills from a JSON file. Reads and writes then touch only those dictionaries. Saving
 * writes both out whole, replacing what the file held, so edits made to the file after
 * construction are overwritten. Nothing here takes a lock.
 */
using System.Text.Json;

namespace Quorvale.Platform.Engine;

/// <summary>
/// Saved preferences: integers and strings by key, in one JSON file per user. Changes stay in
/// memory until <see cref="Save"/>.
/// </summary>
public sealed class Preferences
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);

    public Preferences(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    public string FilePath { get; }

    /// <summary>The user's preference file: $XDG_CONFIG_HOME (or ~/.config)/Quorvale/preferences.json.</summary>
    public static string DefaultPath()
    {
        string? config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config))
        {
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }
        return Path.Combine(config, "Quorvale", "preferences.json");
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    /// <summary>
    /// A key stored as a string counts as absent here: after SetString("volume", "7"),
    /// GetInt("volume", 3) gives 3, though HasKey is true.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out int v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out string? v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        // Dropping the key from the other dictionary lets the last setter decide its kind;
        // otherwise both getters would answer for it.
        _strings.Remove(key);
        _ints[key] = value;
    }

    public void SetString(string key, string value)
    {
        _ints.Remove(key);
        _strings[key] = value;
    }

    public void DeleteKey(string key)
    {
        _ints.Remove(key);
        _strings.Remove(key);
    }

    public void DeleteAll()
    {
        _ints.Clear();
        _strings.Clear();
    }

    /// <summary>Writes the file (through a temporary file, so a crash never leaves half a file).</summary>
    public void Save()
    {
        string? dir = Path.GetDirectoryName(FilePath);
        // A bare file name has an empty directory part, which CreateDirectory would reject.
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        var data = new StoredPreferences { Ints = new(_ints), Strings = new(_strings) };
        // The temporary file sits beside the target, so the move is a rename within one directory.
        string temp = FilePath + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(data));
        File.Move(temp, FilePath, overwrite: true);
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }
        try
        {
            StoredPreferences? data = JsonSerializer.Deserialize<StoredPreferences>(File.ReadAllText(FilePath));
            // Copying starts only after the whole file has parsed, so malformed JSON leaves both
            // dictionaries empty. A file holding just null also loads as empty.
            foreach ((string k, int v) in data?.Ints ?? [])
            {
                _ints[k] = v;
            }
            foreach ((string k, string v) in data?.Strings ?? [])
            {
                _strings[k] = v;
            }
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            Log.Warning($"preferences file {FilePath} could not be read, starting with defaults: {e.Message}");
        }
    }

    /// <summary>
    /// The property names are the file's JSON keys; renaming one would make values already saved
    /// under it be ignored.
    /// </summary>
    private sealed class StoredPreferences
    {
        public Dictionary<string, int> Ints { get; set; } = [];

        public Dictionary<string, string> Strings { get; set; } = [];
    }
}
