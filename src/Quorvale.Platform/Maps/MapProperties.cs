/*
 * Wraps a name-to-text dictionary and converts a value each time a typed getter asks for it. The
 * typed getters return the caller's fallback both when the name is missing and when the text does
 * not parse, so Contains or GetString is needed to tell those cases apart.
 */
using System.Globalization;

namespace Quorvale.Platform.Maps;

/// <summary>
/// Custom properties of a map, layer, tileset or object. Values are kept as invariant text
/// (booleans as "true"/"false") and parsed on request.
/// </summary>
public sealed class MapProperties
{
    public static readonly MapProperties Empty = new(new Dictionary<string, string>());

    private readonly IReadOnlyDictionary<string, string> _values;

    public MapProperties(IReadOnlyDictionary<string, string> values)
    {
        // Kept by reference, so later changes to the caller's dictionary show through here.
        _values = values;
    }

    public int Count => _values.Count;

    public IEnumerable<string> Names => _values.Keys;

    public bool Contains(string name) => _values.ContainsKey(name);

    public string? GetString(string name) => _values.TryGetValue(name, out var value) ? value : null;

    public bool GetBool(string name, bool fallback = false)
    {
        // Case is ignored, but "1" or "yes" does not parse and gives the fallback.
        return _values.TryGetValue(name, out var value) && bool.TryParse(value, out bool result) ? result : fallback;
    }

    public int GetInt(string name, int fallback = 0)
    {
        // Text such as "3.5", or a number beyond the int range, gives the fallback.
        return _values.TryGetValue(name, out var value)
            && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int result) ? result : fallback;
    }

    public float GetFloat(string name, float fallback = 0f)
    {
        // Accepts "1.5" and "1e3" whatever the machine's culture; "1,5" gives the fallback.
        return _values.TryGetValue(name, out var value)
            && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float result) ? result : fallback;
    }
}
