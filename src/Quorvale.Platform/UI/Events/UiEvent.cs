namespace Quorvale.Platform.UI;

/// <summary>
/// Listeners of a control in two lists: those bound when a window is built (authored; they stay
/// and are copied with the node) and those added at run time, which
/// <see cref="RemoveAllListeners"/> and <see cref="SetListener"/> replace.
/// </summary>
public sealed class UiEvent : IUiCloneable
{
    private readonly List<Action> _authored = [];
    private readonly List<Action> _runtime = [];

    public int AuthoredCount => _authored.Count;

    public int RuntimeCount => _runtime.Count;

    public void AddAuthoredListener(Action listener) => _authored.Add(listener);

    public void AddListener(Action listener) => _runtime.Add(listener);

    public void RemoveListener(Action listener) => _runtime.Remove(listener);

    public void RemoveAllListeners() => _runtime.Clear();

    /// <summary>Replaces the run-time listeners by one action; authored ones stay.</summary>
    public void SetListener(Action listener)
    {
        // Windows rebind every frame: binding the listener that is already the only one changes nothing.
        if (_runtime.Count == 1 && _runtime[0] == listener)
        {
            return;
        }
        _runtime.Clear();
        _runtime.Add(listener);
    }

    public void Invoke()
    {
        int authored = _authored.Count;
        for (int i = 0; i < authored && i < _authored.Count; i++)
        {
            _authored[i]();
        }
        int runtime = _runtime.Count;
        for (int i = 0; i < runtime && i < _runtime.Count; i++)
        {
            _runtime[i]();
        }
    }

    public object CloneFor(UiCloneMap map)
    {
        var copy = new UiEvent();
        copy._authored.AddRange(_authored);
        return copy;
    }
}
