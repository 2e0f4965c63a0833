using System.Collections;

namespace Quorvale.Platform.UI;

/// <summary>
/// Base of everything that sits on a <see cref="UiNode"/>. Steps, run by the node's
/// <see cref="UiRoot"/>: <see cref="Awake"/> once when the node is first active under a root,
/// <see cref="OnEnable"/>/<see cref="OnDisable"/> on every change of "enabled and active in the
/// hierarchy", <see cref="Start"/> once before the first <see cref="Update"/>, then
/// <see cref="Update"/> and <see cref="LateUpdate"/> every frame while enabled, and
/// <see cref="OnDestroy"/> at the end of the frame the node or component was destroyed in.
/// Routines and named calls stop when the component is disabled.
/// </summary>
public abstract class UiComponent
{
    private UiNode? _node;
    private bool _enabled = true;

    public UiNode Node => _node ?? throw new InvalidOperationException("the component is not on a node");

    public bool HasNode => _node != null;

    /// <summary>The interface the node is under; only valid while it is.</summary>
    public UiRoot Root => Node.Root ?? throw new InvalidOperationException($"'{Node.Name}' is not under an interface root");

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (_node == null || IsDestroyed)
            {
                return;
            }
            if (value && _node.ActiveInHierarchy)
            {
                WakeAndEnable();
            }
            else if (!value)
            {
                DisableIfEnabled();
            }
        }
    }

    public bool IsActiveAndEnabled { get; private set; }

    public bool IsDestroyed { get; private set; }

    internal bool IsAwake { get; private set; }

    internal bool IsStarted { get; set; }

    internal bool IsDestroyPending { get; private set; }

    /// <summary>The root this component registered with when it woke.</summary>
    internal UiRoot? RegisteredRoot { get; private set; }

    protected virtual void Awake() { }

    protected virtual void OnEnable() { }

    protected virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    /// <summary>Called on a fresh copy made by <see cref="UiNode.Clone"/>, after references were pointed into the copy; drop caches here.</summary>
    protected internal virtual void OnCloned() { }

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => Node.GetComponentInParent<T>();

    // ----- named calls and routines -----

    /// <summary>Runs <paramref name="action"/> once after <paramref name="delay"/> seconds of local time.</summary>
    public void Invoke(string name, Action action, float delay) => Schedule(name, action, delay, -1f);

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/>, then every <paramref name="period"/> seconds.</summary>
    public void InvokeRepeating(string name, Action action, float delay, float period) => Schedule(name, action, delay, MathF.Max(0f, period));

    public void CancelInvoke(string name) => RegisteredRoot?.Scheduler.Cancel(this, name);

    public void CancelInvoke() => RegisteredRoot?.Scheduler.CancelAll(this);

    public bool IsInvoking(string name) => RegisteredRoot?.Scheduler.IsInvoking(this, name) == true;

    /// <summary>Runs an iterator to its first yield now: <c>yield return null</c> waits a frame, <c>WaitForSeconds</c> waits local seconds, <c>WaitUntil</c> a condition.</summary>
    public UiRoutine StartRoutine(IEnumerator body)
    {
        if (!IsActiveAndEnabled || RegisteredRoot == null)
        {
            // A routine of a disabled component would be stopped at once.
            return UiRoutine.Finished;
        }
        return RegisteredRoot.Scheduler.Start(this, body);
    }

    public void StopRoutine(UiRoutine? routine)
    {
        if (routine != null)
        {
            routine.IsDone = true;
        }
    }

    public void StopAllRoutines() => RegisteredRoot?.Scheduler.StopRoutines(this);

    private void Schedule(string name, Action action, float delay, float period)
    {
        if (!IsActiveAndEnabled || RegisteredRoot == null)
        {
            return;
        }
        RegisteredRoot.Scheduler.Add(this, name, action, delay, period);
    }

    // ----- destruction -----

    /// <summary>Disables this component now and removes it from its node at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyPending || IsDestroyed)
        {
            return;
        }
        IsDestroyPending = true;
        DisableIfEnabled();
        if (RegisteredRoot != null)
        {
            RegisteredRoot.QueueDestroy(this);
        }
        else
        {
            DestroyNow();
            _node?.RemoveComponent(this);
        }
    }

    // ----- plumbing -----

    internal void Attach(UiNode node)
    {
        if (_node != null)
        {
            throw new InvalidOperationException("a component belongs to one node");
        }
        _node = node;
    }

    internal void WakeAndEnable()
    {
        if (IsDestroyed || IsDestroyPending || _node?.Root == null)
        {
            return;
        }
        if (!IsAwake)
        {
            IsAwake = true;
            RegisteredRoot = _node.Root;
            RegisteredRoot.Register(this);
            Guard(this, static c => c.Awake());
            if (IsDestroyed || IsDestroyPending)
            {
                return;
            }
        }
        if (_enabled && _node.ActiveInHierarchy && !IsActiveAndEnabled)
        {
            IsActiveAndEnabled = true;
            Guard(this, static c => c.OnEnable());
            if (!IsStarted)
            {
                RegisteredRoot!.QueueStart(this);
            }
        }
    }

    internal void DisableIfEnabled()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        IsActiveAndEnabled = false;
        RegisteredRoot?.Scheduler.StopAll(this);
        Guard(this, static c => c.OnDisable());
    }

    internal void RunStart()
    {
        IsStarted = true;
        Guard(this, static c => c.Start());
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }
        DisableIfEnabled();
        if (IsAwake)
        {
            Guard(this, static c => c.OnDestroy());
        }
        IsDestroyed = true;
        RegisteredRoot?.Unregister(this);
    }

    /// <summary>Puts a memberwise copy back to the state of a component never attached.</summary>
    internal UiComponent CopyUnattached()
    {
        var copy = (UiComponent)MemberwiseClone();
        copy._node = null;
        copy.IsActiveAndEnabled = false;
        copy.IsDestroyed = false;
        copy.IsAwake = false;
        copy.IsStarted = false;
        copy.IsDestroyPending = false;
        copy.RegisteredRoot = null;
        copy.RegistrationIndex = -1;
        return copy;
    }

    internal int RegistrationIndex { get; set; } = -1;

    internal static void Guard(UiComponent c, Action<UiComponent> step)
    {
        try
        {
            step(c);
        }
        catch (Exception e)
        {
            // One faulty element must not take the interface down.
            Engine.Log.Error($"{c.GetType().Name} on '{c._node?.Name}' failed: {e}");
        }
    }
}
