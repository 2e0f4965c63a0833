using System.Collections;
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

    protected override void Start()
    {
        sprite ??= GetComponent<SpriteRenderer>() ?? GetComponentInChildren<SpriteRenderer>();
        _text = GetComponent<TextRenderer>();
        if (fade && timer > 1f)
        {
            StartRoutine(Fade(timer - 1f));
        }
        Invoke("Remove", () => Scene.Destroy(GameObject), timer);
    }

    private IEnumerator Fade(float delay)
    {
        yield return new WaitForSeconds(delay);
        for (int i = 1; i <= 10; i++)
        {
            yield return new WaitForSeconds(0.1f);
            var c = new Rgba(255, 255, 255, FadeAlpha(i));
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
}
