using Quorvale.Platform.UI;

namespace Quorvale.UI.Animation;

/// <summary>A loading bar: from 0, after 0.2 s, it fills (0.005 a frame at the reference rate); full, it shows <see cref="MainScreen"/> and hides itself.</summary>
public sealed class Loading : UiComponent
{
    public const float DelaySeconds = 0.2f;
    public const float StepPerFrame = 0.005f;

    public UiImage? loadingFill;
    public UiNode? MainScreen;

    private StartDelay _delay;

    protected override void Start()
    {
        if (loadingFill != null)
        {
            loadingFill.FillAmount = 0f;
        }
        _delay.Restart(DelaySeconds);
    }

    protected override void Update()
    {
        if (loadingFill == null)
        {
            return;
        }
        float dt = Root.DeltaTime;
        if (!_delay.Passed(dt))
        {
            return;
        }
        loadingFill.FillAmount = MathF.Min(1f, loadingFill.FillAmount + InterfaceTime.PerFrame(StepPerFrame, dt));
        if (loadingFill.FillAmount >= 1f)
        {
            MainScreen?.SetActive(true);
            Node.SetActive(false);
        }
    }
}
