using Quorvale.Platform.UI;

namespace Quorvale.UI.Animation;

/// <summary>
/// A fill-in: when shown, the image's fill drops to 0 and, after 0.2 s, rises (0.02 a frame at
/// the reference rate) back to the fill it had when shown.
/// </summary>
public sealed class FillImageAnim : UiComponent
{
    public const float DelaySeconds = 0.2f;
    public const float StepPerFrame = 0.02f;

    /// <summary>The animated image; when unset, the image of the first child.</summary>
    public UiImage? loadingFill;

    public float defaultFill;

    private StartDelay _delay;
    private bool _running;

    protected override void OnEnable()
    {
        loadingFill ??= Node.ChildCount > 0 ? Node.GetChild(0).GetComponent<UiImage>() : null;
        if (loadingFill == null)
        {
            return;
        }
        defaultFill = loadingFill.FillAmount;
        loadingFill.FillAmount = 0f;
        _delay.Restart(DelaySeconds);
        _running = true;
    }

    protected override void Update()
    {
        if (!_running || loadingFill == null)
        {
            return;
        }
        float dt = Root.DeltaTime;
        if (!_delay.Passed(dt))
        {
            return;
        }
        loadingFill.FillAmount = MathF.Min(defaultFill, loadingFill.FillAmount + InterfaceTime.PerFrame(StepPerFrame, dt));
        _running = loadingFill.FillAmount < defaultFill;
    }
}
