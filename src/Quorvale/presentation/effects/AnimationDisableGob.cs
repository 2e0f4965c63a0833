using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;

namespace Quorvale.Presentation.Effects;

/// <summary>
/// An effect that stays on its object and plays on demand (the level-up burst): <see cref="AnimationStart"/>
/// shows the object and plays the clip from its start; the clip's end hides it again.
/// </summary>
public sealed class AnimationDisableGob : Component
{
    public Animator? animator;

    /// <summary>The clip: sprite names one after another.</summary>
    public string[] frames = [];

    public float framesPerSecond = 12f;

    private SpriteRenderer? _sprite;
    private double _startTime;

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        _sprite = GetComponentInChildren<SpriteRenderer>(includeInactive: true);
    }

    /// <summary>Shows the object and starts the clip ("start").</summary>
    public void AnimationStart()
    {
        GameObject.SetActive(true);
        animator?.SetTrigger("start");
        _startTime = Time.Time;
        ShowFrame(0);
    }

    /// <summary>Hides the object (the clip's end).</summary>
    public void DisableGob() => GameObject.SetActive(false);

    protected override void Update()
    {
        int frame = (int)((Time.Time - _startTime) * framesPerSecond);
        if (frame >= frames.Length)
        {
            DisableGob();
            return;
        }
        ShowFrame(frame);
    }

    private void ShowFrame(int frame)
    {
        if (_sprite != null && frame >= 0 && frame < frames.Length)
        {
            _sprite.SpriteName = frames[frame];
        }
    }
}
