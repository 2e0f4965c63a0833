using System.Collections;
using Quorvale.Platform.Physics2D;

namespace Quorvale.Platform.Engine;

/// <summary>
/// Base of every component. The scene calls the lifecycle steps: <see cref="Awake"/> once when
/// the object is first active, <see cref="OnEnable"/>/<see cref="OnDisable"/> on every change of
/// "active and enabled", <see cref="Start"/> once before the first <see cref="Update"/>, then the
/// per-frame, late and fixed steps while active and enabled, and <see cref="OnDestroy"/> at the
/// end of the frame in which it was destroyed.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;
    private bool _callbacksEnabled;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => GameObject.Transform;

    public Scene Scene => GameObject.Scene;

    /// <summary>The scene's time for this frame.</summary>
    public GameTime Time => Scene.Time;

    /// <summary>Whether this component wants to run; it runs when also its object is active in the hierarchy.</summary>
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
            if (_gameObject == null || Scene.IsInstantiating || IsDestroyed)
            {
                return;
            }
            if (value && GameObject.ActiveInHierarchy)
            {
                WakeAndEnable();
            }
            else if (!value)
            {
                DisableIfEnabled();
            }
        }
    }

    public bool IsActiveAndEnabled => _callbacksEnabled;

    internal bool IsAwake { get; private set; }

    internal bool IsStarted { get; set; }

    public bool IsDestroyed { get; internal set; }

    internal bool IsDestroyPending { get; set; }

    /// <summary>Steps this component's class overrides; the scene only calls those.</summary>
    internal ComponentSteps Steps { get; private set; }

    // Where the scene keeps this component in its update, late-update and fixed-update lists,
    // so a destroy clears its slots without searching lists of thousands.
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal int FixedUpdateSlot = -1;

    // Timers of this component waiting in the scene's timers, so ending a component without any costs no search.
    internal int TimerCount;

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void FixedUpdate() { }

    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }

    protected internal virtual void OnTriggerStay2D(Collider2D other) { }

    protected internal virtual void OnTriggerExit2D(Collider2D other) { }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, TriggerCallbacks> s_triggerCallbacks = new();
    private TriggerCallbacks _triggerCallbacks;

    /// <summary>Which of the trigger callbacks this component's class overrides: the others need no call.</summary>
    internal TriggerCallbacks TriggerCallbacks
    {
        get
        {
            if (_triggerCallbacks == TriggerCallbacks.Unknown)
            {
                _triggerCallbacks = s_triggerCallbacks.GetOrAdd(GetType(), static type =>
                    TriggerCallbacks.Known
                    | (Overrides(type, nameof(OnTriggerEnter2D)) ? TriggerCallbacks.Enter : 0)
                    | (Overrides(type, nameof(OnTriggerStay2D)) ? TriggerCallbacks.Stay : 0)
                    | (Overrides(type, nameof(OnTriggerExit2D)) ? TriggerCallbacks.Exit : 0));
            }
            return _triggerCallbacks;
        }
    }

    private static bool Overrides(Type type, string callback)
    {
        try
        {
            return type.GetMethod(callback, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
                [typeof(Collider2D)])?.DeclaringType != typeof(Component);
        }
        catch (System.Reflection.AmbiguousMatchException)
        {
            return true; // a class that also hides the name: call it as before
        }
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    // ----- timers -----

    /// <summary>Runs <paramref name="action"/> once after <paramref name="delay"/> seconds, under a name that <see cref="CancelInvoke(string)"/> takes.</summary>
    public void Invoke(string name, Action action, float delay) => Scene.Timers.Add(this, name, action, delay, -1f);

    /// <summary>Runs <paramref name="action"/> first after <paramref name="delay"/> seconds, then every <paramref name="period"/>, until cancelled or the component is destroyed.</summary>
    public void InvokeRepeating(string name, Action action, float delay, float period) => Scene.Timers.Add(this, name, action, delay, period);

    public void CancelInvoke(string name) => Scene.Timers.Cancel(this, name);

    public void CancelInvoke() => Scene.Timers.CancelAll(this);

    public bool IsInvoking(string name) => Scene.Timers.IsRunning(this, name);

    // ----- routines -----

    /// <summary>Runs an iterator: each <c>yield return null</c> waits a frame, a <see cref="WaitForSeconds"/> waits that long. Stops when the component is disabled.</summary>
    public Routine StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null)
        {
            Scene.Routines.Stop(routine);
        }
    }

    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    // ----- scene shorthands -----

    public static void Destroy(GameObject? obj)
    {
        obj?.Scene.Destroy(obj);
    }

    public static void Destroy(Component? component)
    {
        component?.Scene.Destroy(component);
    }

    // ----- lifecycle plumbing -----

    internal void Attach(GameObject gameObject)
    {
        if (_gameObject != null)
        {
            throw new InvalidOperationException("A component belongs to one object.");
        }
        _gameObject = gameObject;
        Steps = ComponentStepsCache.Of(GetType());
    }

    internal void WakeAndEnable()
    {
        if (IsDestroyed)
        {
            return;
        }
        if (!IsAwake)
        {
            IsAwake = true;
            Awake();
            if (IsDestroyed || IsDestroyPending && !GameObject.ActiveInHierarchy)
            {
                return;
            }
        }
        if (_enabled && GameObject.ActiveInHierarchy && !_callbacksEnabled)
        {
            _callbacksEnabled = true;
            Scene.StepsChanged(this);
            OnEnable();
            if (!IsStarted)
            {
                Scene.QueueStart(this);
            }
        }
    }

    internal void DisableIfEnabled()
    {
        if (!_callbacksEnabled)
        {
            return;
        }
        _callbacksEnabled = false;
        Scene.StepsChanged(this);
        Scene.Routines.StopAll(this);
        OnDisable();
    }
}

/// <summary>The trigger callbacks a component's class overrides (<see cref="Component.TriggerCallbacks"/>).</summary>
[Flags]
internal enum TriggerCallbacks : byte
{
    Unknown = 0,
    Known = 1,
    Enter = 2,
    Stay = 4,
    Exit = 8,
}
