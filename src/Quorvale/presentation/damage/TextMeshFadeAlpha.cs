using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;

namespace Quorvale.Presentation.Damage;

/// <summary>Fades a world text out over <see cref="duration"/> after <see cref="delay"/>; the alpha stops at 0.</summary>
public sealed class TextMeshFadeAlpha : Component
{
    public TextRenderer? textMesh;
    public float delay;
    public float duration = 1f;
    public float perSecond;
    public double startTime;

    // The alpha as a fraction, so slow fades lose nothing to byte rounding.
    private float _alpha;

    protected override void Start()
    {
        textMesh ??= GetComponent<TextRenderer>();
        _alpha = (textMesh?.Color.A ?? 255) / 255f;
        perSecond = duration > 0f ? _alpha / duration : float.PositiveInfinity;
        startTime = Time.Time + delay;
    }

    protected override void Update()
    {
        if (textMesh == null || Time.Time < startTime)
        {
            return;
        }
        _alpha = MathF.Max(0f, _alpha - perSecond * Time.DeltaTime);
        textMesh.Color = textMesh.Color with { A = (byte)MathF.Round(_alpha * 255f) };
    }
}
