namespace Quorvale.Platform.UI;

/// <summary>Originals to copies of the nodes and components of one <see cref="UiNode.Clone"/>.</summary>
public sealed class UiCloneMap
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => _map[original] = copy;

    /// <summary>The copy of a node or component inside the copied tree, else the original itself.</summary>
    public T Map<T>(T original) where T : class => _map.TryGetValue(original, out object? copy) ? (T)copy : original;

    public object MapObject(object original) => _map.TryGetValue(original, out object? copy) ? copy : original;
}
