using Quorvale.Platform.Engine;

namespace Quorvale.Common;

/// <summary>
/// A process-wide map from the stable hash of a definition's name to the definition. It is built
/// once from the content; a broken entry (a name used twice, two names with one hash) is
/// reported once with an error line and left out, and the game goes on with the rest.
/// </summary>
public sealed class DefinitionRegistry<T> where T : DefinitionAsset
{
    private readonly string _kindName;
    private readonly string _subfolder;
    private readonly string _renameExample;
    private Dictionary<int, T>? _dict;

    /// <param name="kindName">Name of the family in messages, "ScriptableItem".</param>
    /// <param name="subfolder">Content subfolder the definitions load from.</param>
    /// <param name="renameExample">Asset name used in the rename hint ("Ring" or "NormalAttack").</param>
    public DefinitionRegistry(string kindName, string subfolder, string renameExample)
    {
        _kindName = kindName;
        _subfolder = subfolder;
        _renameExample = renameExample;
    }

    public bool IsBuilt => _dict != null;

    /// <summary>Raised each time the set of definitions is replaced (load, use, reset): results computed from definitions compare it.</summary>
    public int Version { get; private set; }

    /// <summary>The definitions by name hash; loads them from the located content folder at the first use.</summary>
    public IReadOnlyDictionary<int, T> dict => _dict ??= Build(LoadFrom(ContentFolder.Locate()));

    /// <summary>Loads the registry from a content folder (start-up); a registry built before is replaced.</summary>
    public void Load(ContentFolder content) => Replace(Build(LoadFrom(content)));

    /// <summary>Builds the registry from given definitions (tools and tests).</summary>
    public void Use(IEnumerable<T> definitions) => Replace(Build(definitions));

    /// <summary>Forgets the registry so the next use builds it again (tests).</summary>
    internal void Reset() => Replace(null);

    private void Replace(Dictionary<int, T>? dict)
    {
        _dict = dict;
        Version = unchecked(Version + 1);
    }

    public bool TryGet(int hash, out T definition) => dict.TryGetValue(hash, out definition!);

    /// <exception cref="KeyNotFoundException">No definition has that hash.</exception>
    public T Get(int hash) => dict.TryGetValue(hash, out T? definition)
        ? definition
        : throw new KeyNotFoundException($"There is no {_kindName} with hash={hash}. Make sure that all {_kindName}s are in the Resources folder so they are loaded properly.");

    private List<T> LoadFrom(ContentFolder content) =>
        content.LoadAll<T>(_subfolder, static (definition, fileName) =>
        {
            if (string.IsNullOrWhiteSpace(definition.name))
            {
                definition.name = fileName;
            }
        });

    private Dictionary<int, T> Build(IEnumerable<T> definitions)
    {
        List<T> all = definitions.Where(d => !string.IsNullOrWhiteSpace(d.name)).ToList();
        var refused = new HashSet<string>(StringComparer.Ordinal);
        foreach (string duplicate in all.FindDuplicates(d => d.name))
        {
            refused.Add(duplicate);
            Log.Error($"Resources folder contains multiple {_kindName}s with the name {duplicate}. If you are using subfolders like 'Warrior/{_renameExample}' and 'Archer/{_renameExample}', then rename them to 'Warrior/(Warrior){_renameExample}' and 'Archer/(Archer){_renameExample}' instead.");
        }
        // Different names that share a hash cannot both be found by their records: both are
        // refused, since keeping either would silently answer for the other.
        foreach (IGrouping<int, string> collision in all.Select(d => d.name).Where(n => !refused.Contains(n)).Distinct()
                     .GroupBy(n => n.GetStableHashCode()).Where(g => g.Count() > 1))
        {
            refused.UnionWith(collision);
            Log.Error($"Resources folder contains {_kindName}s whose names share the hash {collision.Key}: {string.Join(", ", collision)}. Rename all but one of them.");
        }
        var dict = new Dictionary<int, T>();
        foreach (T definition in all.Where(d => !refused.Contains(d.name)))
        {
            dict.Add(definition.name.GetStableHashCode(), definition);
        }
        return dict;
    }
}
