using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;

namespace Quorvale.Presentation.Effects;

/// <summary>
/// Removes its object after <see cref="timer"/> seconds; with <see cref="fade"/> and a timer above
/// 1 s its sprite (or world text) fades out in ten steps over the last second, tinted white.
/// </summary>
public sealed class TemporaryGob : Component
{
    public float timer = 1f;
    public bool fade = true;
    public SpriteRenderer? sprite;

    private TextRenderer? _text;

    /// <summary>The alpha byte of fade step i (1 to 10): 229, 204, ... 25, 0.</summary>
    public static byte FadeAlpha(int step) => (byte)(int)((1f - 0.1f * step) * 255f);

    private double _fadeStart = double.PositiveInfinity;
    private int _fadeStep;

    protected override void Start()
    {
        sprite ??= GetComponent<SpriteRenderer>() ?? GetComponentInChildren<SpriteRenderer>();
        _text = GetComponent<TextRenderer>();
        if (fade && timer > 1f)
        {
            _fadeStart = Time.Time + timer - 1f;
        }
        Invoke("Remove", () => Scene.Destroy(GameObject), timer);
    }

    // The fade follows the clock, not the frame count: step i of ten at i tenths of a second into the last second.
    protected override void Update()
    {
        if (_fadeStep >= 10 || Time.Time < _fadeStart)
        {
            return;
        }
        int step = Math.Min(10, (int)((Time.Time - _fadeStart) / 0.1 + 1e-6));
        if (step <= _fadeStep)
        {
            return;
        }
        _fadeStep = step;
        var c = new Rgba(255, 255, 255, FadeAlpha(step));
        if (sprite != null)
        {
            sprite.Color = c;
        }
        if (_text != null)
        {
            _text.Color = _text.Color with { A = Math.Min(_text.Color.A, c.A) };
        }
    }
}
