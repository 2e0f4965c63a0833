namespace Quorvale.Platform.Rendering;

/// <summary>
/// The ordered list of sorting layer names: a layer later in the list is drawn over every
/// earlier one. Renderers name their layer; the index is looked up once when the name is set.
/// </summary>
public sealed class SortingLayers
{
    /// <summary>The layer every renderer starts on and that unknown names fall back to.</summary>
    public const string DefaultName = "Default";

    private readonly Dictionary<string, int> _indexByName = new(StringComparer.Ordinal);
    private readonly List<string> _names = new();

    /// <param name="names">Back to front. "Default" is added at the front when missing.</param>
    public SortingLayers(IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        List<string> list = names.ToList();
        if (!list.Contains(DefaultName))
        {
            list.Insert(0, DefaultName);
        }
        foreach (string name in list)
        {
            if (string.IsNullOrEmpty(name))
            {
                throw new ArgumentException("A sorting layer needs a name.", nameof(names));
            }
            if (!_indexByName.TryAdd(name, _names.Count))
            {
                throw new ArgumentException($"The sorting layer \"{name}\" is listed twice.", nameof(names));
            }
            _names.Add(name);
        }
        DefaultIndex = _indexByName[DefaultName];
    }

    public int DefaultIndex { get; }

    public IReadOnlyList<string> Names => _names;

    public bool TryGetIndex(string name, out int index) => _indexByName.TryGetValue(name, out index);

    /// <summary>The layer's position; an unknown name draws on the default layer rather than vanishing.</summary>
    public int IndexOf(string name) => _indexByName.TryGetValue(name, out int index) ? index : DefaultIndex;
}
