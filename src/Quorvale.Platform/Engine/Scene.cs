namespace Quorvale.Platform.Engine;

/// <summary>
/// The world of objects and the frame loop. One thread drives it; nothing in it takes locks.
/// See <see cref="EngineSystem"/> for the order of a frame.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = [];
    private readonly StepList _updates = new();
    private readonly StepList _lateUpdates = new();
    private readonly StepList _fixedUpdates = new();
    private readonly List<Component> _pendingStarts = [];
    private readonly List<GameObject> _destroyObjects = [];
    private readonly List<Component> _destroyComponents = [];
    private readonly List<EngineSystem> _systems = [];
    private readonly List<Transform> _changedTransforms = [];
    private double _startTime;
    private double _lastNow;
    private double _fixedAccumulator;
    private bool _started;
    private int _instantiating;
    private int _removedSlots;
    private bool _tracksTransformChanges;

    public Scene(IClock? clock = null, IRandomSource? random = null)
    {
        Clock = clock ?? new SystemClock();
        Random = random ?? new SeededRandom(Environment.TickCount);
        Timers = new Timers(this);
        Routines = new Routines(this);
    }

    public IClock Clock { get; }

    public IRandomSource Random { get; }

    public GameTime Time { get; } = new();

    public Timers Timers { get; }

    public Routines Routines { get; }

    public IReadOnlyList<GameObject> Roots => _roots;

    public IReadOnlyList<EngineSystem> Systems => _systems;

    /// <summary>Set while a template builds its objects: their components wake together when it is done.</summary>
    internal bool IsInstantiating => _instantiating > 0;

    // ----- objects -----

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new GameObject(this, name);
        _roots.Add(obj);
        if (parent != null)
        {
            obj.Transform.SetParent(parent, false);
        }
        return obj;
    }

    internal void AddRoot(GameObject obj) => _roots.Add(obj);

    internal void RemoveRoot(GameObject obj) => _roots.Remove(obj);

    internal void Register(Component component)
    {
        if ((component.Steps & ComponentSteps.Update) != 0)
        {
            component.UpdateSlot = _updates.Add(component);
        }
        if ((component.Steps & ComponentSteps.LateUpdate) != 0)
        {
            component.LateUpdateSlot = _lateUpdates.Add(component);
        }
        if ((component.Steps & ComponentSteps.FixedUpdate) != 0)
        {
            component.FixedUpdateSlot = _fixedUpdates.Add(component);
        }
    }

    /// <summary>A component started, was enabled or disabled: its step slots learn whether it may run.</summary>
    internal void StepsChanged(Component component)
    {
        _updates.Refresh(component, component.UpdateSlot);
        _lateUpdates.Refresh(component, component.LateUpdateSlot);
        _fixedUpdates.Refresh(component, component.FixedUpdateSlot);
    }

    internal void QueueStart(Component component) => _pendingStarts.Add(component);

    /// <summary>Builds objects without waking them, then wakes the whole tree in hierarchy order.</summary>
    internal T BuildThenWake<T>(Func<T> build, Func<T, GameObject> root)
    {
        _instantiating++;
        T result;
        try
        {
            result = build();
        }
        finally
        {
            _instantiating--;
        }
        if (_instantiating == 0)
        {
            Wake(root(result));
        }
        return result;
    }

    private static void Wake(GameObject obj)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed)
        {
            return;
        }
        foreach (Component c in obj.Components.ToArray())
        {
            c.WakeAndEnable();
        }
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            Wake(obj.Transform.GetChild(i).GameObject);
        }
    }

    /// <summary>Marks an object and its children for destruction at the end of this frame.</summary>
    public void Destroy(GameObject obj)
    {
        if (obj.IsDestroyPending || obj.IsDestroyed)
        {
            return;
        }
        obj.IsDestroyPending = true;
        _destroyObjects.Add(obj);
    }

    /// <summary>Marks one component for destruction at the end of this frame.</summary>
    public void Destroy(Component component)
    {
        if (component.IsDestroyPending || component.IsDestroyed)
        {
            return;
        }
        component.IsDestroyPending = true;
        _destroyComponents.Add(component);
    }

    // ----- transform changes -----

    /// <summary>
    /// Whether transforms report their changes. A system that caches world placements (physics)
    /// turns this on and drains <see cref="ChangedTransforms"/>; while nobody listens nothing is kept.
    /// </summary>
    internal bool TracksTransformChanges
    {
        get => _tracksTransformChanges;
        set
        {
            _tracksTransformChanges = value;
            if (!value)
            {
                ClearChangedTransforms();
            }
        }
    }

    /// <summary>Transforms whose local values or parent changed since the list was last cleared, each once.</summary>
    internal List<Transform> ChangedTransforms => _changedTransforms;

    internal void NoteTransformChanged(Transform transform)
    {
        if (!_tracksTransformChanges || transform.ChangeNoted)
        {
            return;
        }
        transform.ChangeNoted = true;
        _changedTransforms.Add(transform);
    }

    internal void ClearChangedTransforms()
    {
        foreach (Transform t in _changedTransforms)
        {
            t.ChangeNoted = false;
        }
        _changedTransforms.Clear();
    }

    // ----- lookups -----

    /// <summary>Every component of a type in scene order (roots in order, each depth first).</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (GameObject root in _roots)
        {
            root.GetComponentsInChildren(results, includeInactive);
        }
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        FindObjectsOfType(results, includeInactive);
        return results;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (GameObject root in _roots)
        {
            T? found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The first active object with this name, in scene order.</summary>
    public GameObject? Find(string name, bool includeInactive = false) => FirstMatch(o => o.Name == name, includeInactive);

    public GameObject? FindWithTag(string tag, bool includeInactive = false) => FirstMatch(o => o.Tag == tag, includeInactive);

    public List<GameObject> FindGameObjectsWithTag(string tag, bool includeInactive = false)
    {
        var results = new List<GameObject>();
        foreach (GameObject root in _roots)
        {
            Collect(root, o => o.Tag == tag, includeInactive, results);
        }
        return results;
    }

    private GameObject? FirstMatch(Func<GameObject, bool> match, bool includeInactive)
    {
        foreach (GameObject root in _roots)
        {
            GameObject? found = FirstMatch(root, match, includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    private static GameObject? FirstMatch(GameObject obj, Func<GameObject, bool> match, bool includeInactive)
    {
        if (!includeInactive && !obj.ActiveInHierarchy)
        {
            return null;
        }
        if (match(obj))
        {
            return obj;
        }
        foreach (Transform child in obj.Transform.Children)
        {
            GameObject? found = FirstMatch(child.GameObject, match, includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    private static void Collect(GameObject obj, Func<GameObject, bool> match, bool includeInactive, List<GameObject> results)
    {
        if (!includeInactive && !obj.ActiveInHierarchy)
        {
            return;
        }
        if (match(obj))
        {
            results.Add(obj);
        }
        foreach (Transform child in obj.Transform.Children)
        {
            Collect(child.GameObject, match, includeInactive, results);
        }
    }

    // ----- systems -----

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.Scene = this;
        _systems.Add(system);
        system.Attached();
        return system;
    }

    public void RemoveSystem(EngineSystem system)
    {
        if (_systems.Remove(system))
        {
            system.Detached();
        }
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (EngineSystem s in _systems)
        {
            if (s is T t)
            {
                return t;
            }
        }
        return null;
    }

    // ----- the frame -----

    /// <summary>Advances a <see cref="ManualClock"/> and steps one frame; the way tests drive a scene.</summary>
    public void Step(double seconds)
    {
        if (Clock is not ManualClock manual)
        {
            throw new InvalidOperationException("Step(seconds) needs a scene built on a ManualClock; use Tick() otherwise.");
        }
        manual.Advance(seconds);
        Tick();
    }

    /// <summary>Runs one frame at the clock's current time.</summary>
    public void Tick()
    {
        double now = Clock.Now;
        if (!_started)
        {
            _started = true;
            _startTime = now;
            _lastNow = now;
        }
        Time.DeltaTime = (float)Math.Min(now - _lastNow, Time.MaximumDeltaTime);
        _lastNow = now;
        Time.Time = now - _startTime;
        Time.FrameCount++;

        long t = System.Diagnostics.Stopwatch.GetTimestamp();
        RunSystems(static x => x.NetworkReceive());
        t = Lap(0, t);
        RunFixedSteps();
        t = Lap(1, t);
        Timers.RunDue();
        Routines.Resume();
        t = Lap(2, t);
        RunStarts();
        RunSteps(_updates, static c => c.Update());
        RunSystems(static x => x.AfterUpdate());
        t = Lap(3, t);
        RunSteps(_lateUpdates, static c => c.LateUpdate());
        t = Lap(4, t);
        RunSystems(static x => x.NetworkSend());
        t = Lap(5, t);
        RunSystems(static x => x.Render());
        RunDestroys();
        RunSystems(static x => x.EndOfFrame());
        Lap(6, t);
    }

    /// <summary>Names of the parts of a frame that <see cref="LastFrameParts"/> times.</summary>
    public static readonly string[] FrameParts = ["receive", "fixed steps", "timers and routines", "updates", "late updates", "send", "render and destroys"];

    /// <summary>Milliseconds each part of the last frame took (see <see cref="FrameParts"/>), for reports of slow frames.</summary>
    public double[] LastFrameParts { get; } = new double[7];

    private long Lap(int part, long since)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        LastFrameParts[part] = (now - since) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        return now;
    }

    // By index: a step may add a system (networking started from a button), which then joins
    // the phases still to come in this frame; enumerating the list would throw.
    private void RunSystems(Action<EngineSystem> phase)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            Guard(_systems[i], phase);
        }
    }

    private void RunFixedSteps()
    {
        float step = Time.FixedDeltaTime;
        _fixedAccumulator += Time.DeltaTime;
        int steps = 0;
        while (_fixedAccumulator >= step && steps < Time.MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= step;
            steps++;
            RunSteps(_fixedUpdates, static c => c.FixedUpdate());
            for (int i = 0; i < _systems.Count; i++)
            {
                _systems[i].FixedStep(step);
            }
        }
        Time.RunningSlowly = _fixedAccumulator >= step;
        if (Time.RunningSlowly)
        {
            // Drop the debt rather than spiral: the world slows down instead of freezing.
            _fixedAccumulator = 0;
        }
    }

    private void RunStarts()
    {
        // Starts queued by other starts run in the same pass.
        for (int i = 0; i < _pendingStarts.Count; i++)
        {
            Component c = _pendingStarts[i];
            if (c.IsStarted || c.IsDestroyed || !c.IsActiveAndEnabled)
            {
                continue;
            }
            c.IsStarted = true;
            StepsChanged(c);
            Guard(c, static x => x.Start());
        }
        _pendingStarts.Clear();
    }

    private static void RunSteps(StepList list, Action<Component> step)
    {
        // Components created during the pass wait for their start next frame.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            if (!list.IsLive(i))
            {
                continue; // disabled, inactive, not started or gone: the component is not even read
            }
            Component? c = list[i];
            if (c == null || !c.IsStarted || !c.IsActiveAndEnabled)
            {
                continue;
            }
            Guard(c, step);
        }
    }

    private static void Guard<T>(T target, Action<T> step)
    {
        try
        {
            step(target);
        }
        catch (Exception e)
        {
            // One faulty component must not stop the world.
            string where = target is Component c ? $"{c.GetType().Name} on '{c.GameObject.Name}'" : target!.GetType().Name;
            Log.Error($"{where} failed: {e}");
        }
    }

    private void RunDestroys()
    {
        // Destroying may destroy more; keep going until nothing is left.
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            if (_destroyComponents.Count > 0)
            {
                Component[] components = _destroyComponents.ToArray();
                _destroyComponents.Clear();
                foreach (Component c in components)
                {
                    DestroyComponentNow(c);
                    c.GameObject.RemoveComponentAfterDestroy(c);
                }
            }
            if (_destroyObjects.Count > 0)
            {
                GameObject[] objects = _destroyObjects.ToArray();
                _destroyObjects.Clear();
                foreach (GameObject o in objects)
                {
                    DestroyObjectNow(o);
                }
            }
        }
        if (_removedSlots > 256 && _removedSlots > _updates.Count / 4)
        {
            Compact();
        }
    }

    private void DestroyObjectNow(GameObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        foreach (Component c in obj.Components)
        {
            DestroyComponentNow(c);
        }
        obj.IsDestroyed = true;
        Transform[] children = obj.Transform.Children.ToArray();
        foreach (Transform child in children)
        {
            DestroyObjectNow(child.GameObject);
        }
        if (obj.Transform.Parent == null)
        {
            _roots.Remove(obj);
        }
        else
        {
            obj.Transform.DetachFromParentForDestroy();
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        Guard(c, static x => x.DisableIfEnabled());
        if (c.IsAwake)
        {
            Guard(c, static x => x.OnDestroy());
        }
        c.IsDestroyed = true;
        Timers.CancelAll(c);
        Null(_updates, c, ref c.UpdateSlot);
        Null(_lateUpdates, c, ref c.LateUpdateSlot);
        Null(_fixedUpdates, c, ref c.FixedUpdateSlot);
    }

    private void Null(StepList list, Component c, ref int slot)
    {
        if (list.Remove(c, slot))
        {
            _removedSlots++;
        }
        slot = -1;
    }

    private void Compact()
    {
        _updates.Compact(static (c, slot) => c.UpdateSlot = slot);
        _lateUpdates.Compact(static (c, slot) => c.LateUpdateSlot = slot);
        _fixedUpdates.Compact(static (c, slot) => c.FixedUpdateSlot = slot);
        _removedSlots = 0;
    }
}
