namespace Quorvale.Platform.UI;

/// <summary>Like <see cref="UiEvent"/>, with a value passed to the listeners.</summary>
public sealed class UiEvent<T> : IUiCloneable
{
    private readonly List<Action<T>> _authored = [];
    private readonly List<Action<T>> _runtime = [];

    public int RuntimeCount => _runtime.Count;

    public void AddAuthoredListener(Action<T> listener) => _authored.Add(listener);

    public void AddListener(Action<T> listener) => _runtime.Add(listener);

    public void RemoveListener(Action<T> listener) => _runtime.Remove(listener);

    public void RemoveAllListeners() => _runtime.Clear();

    /// <summary>Replaces the run-time listeners by one action; authored ones stay.</summary>
    public void SetListener(Action<T> listener)
    {
        // Windows rebind every frame: binding the listener that is already the only one changes nothing.
        if (_runtime.Count == 1 && _runtime[0] == listener)
        {
            return;
        }
        _runtime.Clear();
        _runtime.Add(listener);
    }

    public void Invoke(T value)
    {
        int authored = _authored.Count;
        for (int i = 0; i < authored && i < _authored.Count; i++)
        {
            _authored[i](value);
        }
        int runtime = _runtime.Count;
        for (int i = 0; i < runtime && i < _runtime.Count; i++)
        {
            _runtime[i](value);
        }
    }

    public object CloneFor(UiCloneMap map)
    {
        var copy = new UiEvent<T>();
        copy._authored.AddRange(_authored);
        return copy;
    }
}
