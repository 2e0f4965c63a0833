namespace Quorvale.Presentation;

/// <summary>
/// The animation controller of an entity's sprite as the game logic sees it: a store of named
/// bool, float and trigger parameters that the kinds' late steps set. Drawing frames from these
/// values belongs to presentation; this store is what it reads. Setting a parameter the
/// controller does not declare is ignored, as is everything while the controller is switched off.
/// </summary>
public sealed class Animator : Platform.Engine.Component
{
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _pendingTriggers = new(StringComparer.Ordinal);

    /// <summary>The declared parameters, in order (authored).</summary>
    public List<AnimatorParameter> parameters { get; set; } = [];

    public bool GetBool(string name) => _values.TryGetValue(name, out float v) && v != 0f;

    public float GetFloat(string name) => _values.TryGetValue(name, out float v) ? v : 0f;

    /// <summary>Whether a trigger was fired and not yet consumed by presentation.</summary>
    public bool IsTriggerSet(string name) => _pendingTriggers.Contains(name);

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);

    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);

    public void SetTrigger(string name)
    {
        if (Enabled && Declares(name, AnimatorParameterType.Trigger))
        {
            _pendingTriggers.Add(name);
        }
    }

    /// <summary>Presentation consumes a fired trigger; true when it was set.</summary>
    public bool ConsumeTrigger(string name) => _pendingTriggers.Remove(name);

    private void Set(string name, AnimatorParameterType type, float value)
    {
        if (Enabled && Declares(name, type))
        {
            _values[name] = value;
        }
    }

    private bool Declares(string name, AnimatorParameterType type)
    {
        foreach (AnimatorParameter p in parameters)
        {
            if (p.type == type && string.Equals(p.name, name, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }
}
