using System.Numerics;
using Quorvale.Platform.Engine;

namespace Quorvale.Platform.UI;

/// <summary>
/// One interface: the root node covering the canvas, the frame loop of its components, the
/// event system, screen services and the painter it draws with. A frame: time, layout,
/// pointer and keyboard events, due calls and routines, starts, <see cref="UiComponent.Update"/>,
/// <see cref="UiComponent.LateUpdate"/>, layout again, drawing, then the deferred destroys.
/// </summary>
public sealed class UiRoot
{
    private readonly List<UiComponent?> _components = [];
    private readonly List<UiComponent> _pendingStarts = [];
    private readonly List<UiNode> _destroyNodes = [];
    private readonly List<UiComponent> _destroyComponents = [];
    private readonly IClock _clock;
    private readonly IClock _networkClock;
    private double _startTime = double.NaN;
    private double _lastNow;
    private int _removedSlots;
    private UiTheme? _theme;
    private UiTexture _fontTexture;
    private UiDrawContext? _draw;

    public UiRoot(IUiPainter painter, IUiInput input, IUiScreenHost? host = null, IClock? clock = null, IClock? networkClock = null)
    {
        Painter = painter;
        Input = input;
        _clock = clock ?? new SystemClock();
        _networkClock = networkClock ?? _clock;
        Screen = new UiScreen(host ?? new HeadlessScreenHost(1280, 720));
        Scaler = new UiCanvasScaler();
        Scheduler = new UiScheduler(this);
        Events = new UiEventSystem(this);
        Node = new UiNode("Canvas") { OwnerRoot = this, Pivot = Vector2.Zero };
        Scaler.Apply(Screen.Width, Screen.Height);
        Node.RefreshHierarchy();
        Node.ComputeRect();
    }

    public UiNode Node { get; }

    public IUiPainter Painter { get; }

    public IUiInput Input { get; }

    public UiScreen Screen { get; }

    public UiCanvasScaler Scaler { get; }

    public UiScheduler Scheduler { get; }

    public UiEventSystem Events { get; }

    /// <summary>The canvas in canvas units (screen pixels divided by the scale).</summary>
    public Vector2 CanvasSize => Scaler.CanvasSize;

    /// <summary>Local seconds since the first frame; what interface delays run on.</summary>
    public double Time { get; private set; }

    public float DeltaTime { get; private set; }

    /// <summary>The network's time, for deadlines the server sets (cooldowns, buffs).</summary>
    public double NetworkTime => _networkClock.Now;

    public long FrameCount { get; private set; }

    /// <summary>The look of the styled building blocks; its textures are made on first use.</summary>
    public UiTheme Theme => _theme ??= new UiTheme(Painter);

    internal UiTexture FontTexture
    {
        get
        {
            if (_fontTexture.IsNone)
            {
                _fontTexture = UiFont.Pixel.CreateTexture(Painter);
            }
            return _fontTexture;
        }
    }

    // ----- the frame -----

    /// <summary>Runs one whole frame: update then draw.</summary>
    public void Frame()
    {
        Update();
        Draw();
        EndFrame();
    }

    /// <summary>Time, events and the components' steps, with the layout brought up to date before and after.</summary>
    public void Update()
    {
        double now = _clock.Now;
        if (double.IsNaN(_startTime))
        {
            _startTime = now;
            _lastNow = now;
        }
        DeltaTime = (float)Math.Min(now - _lastNow, 0.25);
        _lastNow = now;
        Time = now - _startTime;
        FrameCount++;

        Scaler.Apply(Screen.Width, Screen.Height);
        UiLayout.Run(Node);
        Events.Process();
        Scheduler.RunDueTimers();
        Scheduler.ResumeRoutines();
        RunStarts();
        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            UiComponent? c = _components[i];
            if (c != null && c.IsStarted && c.IsActiveAndEnabled)
            {
                UiComponent.Guard(c, static x => x.Update());
            }
        }
        count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            UiComponent? c = _components[i];
            if (c != null && c.IsStarted && c.IsActiveAndEnabled)
            {
                UiComponent.Guard(c, static x => x.LateUpdate());
            }
        }
        UiLayout.Run(Node);
    }

    public void Draw()
    {
        _draw ??= new UiDrawContext(this);
        _draw.DrawTree(Node);
    }

    /// <summary>Disposes what was destroyed during the frame.</summary>
    public void EndFrame()
    {
        while (_destroyNodes.Count > 0 || _destroyComponents.Count > 0)
        {
            for (int i = 0; i < _destroyComponents.Count; i++)
            {
                UiComponent c = _destroyComponents[i];
                c.DestroyNow();
                if (c.HasNode)
                {
                    c.Node.RemoveComponent(c);
                }
            }
            _destroyComponents.Clear();
            for (int i = 0; i < _destroyNodes.Count; i++)
            {
                _destroyNodes[i].DestroyNow();
            }
            _destroyNodes.Clear();
        }
        if (_removedSlots > 64 && _removedSlots > _components.Count / 4)
        {
            _components.RemoveAll(static c => c == null);
            for (int i = 0; i < _components.Count; i++)
            {
                _components[i]!.RegistrationIndex = i;
            }
            _removedSlots = 0;
        }
    }

    /// <summary>Lays out a subtree now, so that sizes that follow content are right in the same frame.</summary>
    public void RebuildLayout(UiNode node) => UiLayout.Run(node);

    // ----- lookups -----

    /// <summary>Every component of a type under the root, depth first; with <paramref name="includeInactive"/> also on hidden nodes.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = true) where T : class => Node.GetComponentsInChildren(results, includeInactive);

    public T? Find<T>(bool includeInactive = true) where T : class => Node.GetComponentInChildren<T>(includeInactive);

    // ----- plumbing -----

    internal void Register(UiComponent c)
    {
        c.RegistrationIndex = _components.Count;
        _components.Add(c);
    }

    internal void Unregister(UiComponent c)
    {
        int i = c.RegistrationIndex;
        if (i >= 0 && i < _components.Count && _components[i] == c)
        {
            _components[i] = null;
            _removedSlots++;
        }
        c.RegistrationIndex = -1;
        Scheduler.StopAll(c);
    }

    internal void QueueStart(UiComponent c) => _pendingStarts.Add(c);

    internal void QueueDestroy(UiNode node) => _destroyNodes.Add(node);

    internal void QueueDestroy(UiComponent c) => _destroyComponents.Add(c);

    private void RunStarts()
    {
        for (int i = 0; i < _pendingStarts.Count; i++)
        {
            UiComponent c = _pendingStarts[i];
            if (!c.IsStarted && !c.IsDestroyed && c.IsActiveAndEnabled)
            {
                c.RunStart();
            }
        }
        _pendingStarts.Clear();
    }
}
