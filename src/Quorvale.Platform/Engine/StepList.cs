namespace Quorvale.Platform.Engine;

/// <summary>
/// One of the scene's per-frame step lists (update, late update, fixed update): the components in
/// registration order, each beside a flag saying whether it can run now (started, enabled and
/// active in the hierarchy). The flags sit in an array of their own, so a pass over thousands of
/// disabled components (a headless server's sprites and outlines) reads one byte each instead of
/// the component itself. A slot emptied by a destroy holds null until the list is compacted.
/// </summary>
internal sealed class StepList
{
    private Component?[] _items = new Component?[64];
    private bool[] _live = new bool[64];

    public int Count { get; private set; }

    public Component? this[int slot] => _items[slot];

    /// <summary>Whether the component in the slot may run (a stale true is harmless: the pass checks the component itself).</summary>
    public bool IsLive(int slot) => _live[slot];

    /// <returns>The slot it was put in.</returns>
    public int Add(Component component)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, Count * 2);
            Array.Resize(ref _live, Count * 2);
        }
        _items[Count] = component;
        _live[Count] = CanRun(component);
        return Count++;
    }

    /// <summary>Reads the component's state into its slot's flag again (it started, was enabled or disabled).</summary>
    public void Refresh(Component component, int slot)
    {
        if (slot >= 0 && slot < Count && ReferenceEquals(_items[slot], component))
        {
            _live[slot] = CanRun(component);
        }
    }

    /// <returns>Whether the slot held the component (and is now empty).</returns>
    public bool Remove(Component component, int slot)
    {
        if (slot < 0 || slot >= Count || !ReferenceEquals(_items[slot], component))
        {
            return false;
        }
        _items[slot] = null;
        _live[slot] = false;
        return true;
    }

    /// <summary>Closes the empty slots, keeping the order; each component is told its new slot.</summary>
    public void Compact(Action<Component, int> moved)
    {
        int kept = 0;
        for (int i = 0; i < Count; i++)
        {
            if (_items[i] is { } c)
            {
                _items[kept] = c;
                _live[kept] = _live[i];
                moved(c, kept);
                kept++;
            }
        }
        Array.Clear(_items, kept, Count - kept);
        Array.Clear(_live, kept, Count - kept);
        Count = kept;
    }

    internal static bool CanRun(Component c) => c.IsStarted && c.IsActiveAndEnabled && !c.IsDestroyed;
}
