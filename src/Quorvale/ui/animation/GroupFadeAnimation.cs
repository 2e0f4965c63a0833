using Quorvale.Platform.UI;

namespace Quorvale.UI.Animation;

/// <summary>
/// Fades a group in: its alpha starts at 0 and, after <see cref="startDelay"/>, rises by
/// <see cref="animationSpeed"/> per second to 1. With <see cref="whenShown"/> it fades in each
/// time the node is shown; without it (or with <see cref="whenShownAndStarted"/>) when it starts.
/// </summary>
public sealed class GroupFadeAnimation : UiComponent
{
    public float startDelay = 0.1f;
    public int animationSpeed = 1;
    public bool whenShown;
    public bool whenShownAndStarted;

    /// <summary>The fading group on the same node.</summary>
    public UiGroupAlpha? cg;

    private StartDelay _delay;
    private bool _running;

    protected override void Awake()
    {
        cg ??= GetComponent<UiGroupAlpha>() ?? Node.AddComponent(new UiGroupAlpha());
        cg.Alpha = 0f;
    }

    protected override void OnEnable()
    {
        if (whenShown && cg != null)
        {
            cg.Alpha = 0f;
            Begin();
        }
    }

    protected override void Start()
    {
        if (!whenShown || whenShownAndStarted)
        {
            Begin();
        }
    }

    private void Begin()
    {
        _delay.Restart(startDelay);
        _running = true;
    }

    protected override void Update()
    {
        if (!_running || cg == null)
        {
            return;
        }
        float dt = Root.DeltaTime;
        if (!_delay.Passed(dt))
        {
            return;
        }
        cg.Alpha = MathF.Min(1f, cg.Alpha + (dt * animationSpeed));
        _running = cg.Alpha < 1f;
    }
}
