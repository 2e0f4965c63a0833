using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;

namespace Quorvale.Presentation.Damage;

/// <summary>
/// Shrinks its object from its scale towards 1 over <see cref="duration"/> after <see cref="delay"/>.
/// A world text on the object takes the nearest whole glyph scale, so its pixels stay crisp.
/// </summary>
public sealed class TextMeshScaleSize : Component
{
    public float delay;
    public float duration = 1f;
    public float perSecond;
    public double startTime;

    private TextRenderer? _text;

    protected override void Start()
    {
        _text = GetComponent<TextRenderer>();
        perSecond = duration > 0f ? (Transform.LocalScale.X - 1f) / duration : 0f;
        startTime = Time.Time + delay;
    }

    protected override void Update()
    {
        double now = Time.Time;
        if (now < startTime || now > startTime + duration)
        {
            return;
        }
        Vector3 s = Transform.LocalScale;
        float step = perSecond * Time.DeltaTime;
        Transform.LocalScale = new Vector3(s.X - step, s.Y - step, 1f);
        if (_text != null)
        {
            _text.PixelScale = Math.Max(1, (int)MathF.Round(Transform.LocalScale.X));
        }
    }
}
