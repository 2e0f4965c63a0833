using System.Numerics;
using Quorvale.Platform.UI;

namespace Quorvale.UI.Animation;

/// <summary>A slide-in: when shown, the node starts at <see cref="initialPos"/> and closes a share of the way to <see cref="finalPos"/> every frame.</summary>
public sealed class PositionLerpAnimation : UiComponent
{
    public Vector2 initialPos;
    public Vector2 finalPos;
    public float animationSpeed = 5f;

    /// <summary>Slides from above: the start's y is taken as its absolute value.</summary>
    public bool topbottomAnim;

    private bool _running;

    protected override void OnEnable()
    {
        if (topbottomAnim)
        {
            initialPos = new Vector2(initialPos.X, MathF.Abs(initialPos.Y));
        }
        Node.AnchoredPosition = initialPos;
        _running = true;
    }

    protected override void Update()
    {
        if (!_running)
        {
            return;
        }
        float t = Math.Clamp(Root.DeltaTime * animationSpeed, 0f, 1f);
        Vector2 p = Node.AnchoredPosition;
        p += (finalPos - p) * t;
        // Close enough to be on the pixel: arrive exactly and stop.
        if (Vector2.DistanceSquared(p, finalPos) < 1e-4f)
        {
            p = finalPos;
            _running = false;
        }
        Node.AnchoredPosition = p;
    }
}
