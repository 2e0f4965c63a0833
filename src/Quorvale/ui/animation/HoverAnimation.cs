using System.Numerics;
using Quorvale.Platform.UI;

namespace Quorvale.UI.Animation;

/// <summary>
/// Grows a node toward <see cref="maxScale"/> while the pointer is over it and shrinks it back to
/// <see cref="defaultScale"/> when it leaves; optionally a grow-then-shrink pulse on a click.
/// Growing adds <see cref="animationSpeed"/> per second to each axis, shrinking takes away
/// 0.02 x <see cref="animationSpeed"/> a frame at the reference rate.
/// </summary>
public sealed class HoverAnimation : UiComponent, IUiPointerEnterHandler, IUiPointerExitHandler, IUiPointerClickHandler
{
    public float maxScale = 1.2f;
    public float defaultScale = 1f;
    public float animationSpeed = 2f;
    public bool animateOnClick;
    public bool animateOnHover = true;

    /// <summary>Growing is running.</summary>
    public bool isRunningI;

    /// <summary>Shrinking is running.</summary>
    public bool isRunningD;

    // A click pulse shrinks once its growing has ended.
    private bool _shrinkAfterGrow;

    public void OnPointerEnter(UiPointerEvent e)
    {
        if (animateOnHover)
        {
            StartGrowing(thenShrink: false);
        }
    }

    public void OnPointerExit(UiPointerEvent e)
    {
        if (animateOnHover)
        {
            StartShrinking();
        }
    }

    public void OnPointerClick(UiPointerEvent e)
    {
        if (animateOnClick && !isRunningI && !isRunningD)
        {
            StartGrowing(thenShrink: true);
        }
    }

    private void StartGrowing(bool thenShrink)
    {
        isRunningD = false;
        isRunningI = true;
        _shrinkAfterGrow = thenShrink;
    }

    private void StartShrinking()
    {
        isRunningI = false;
        _shrinkAfterGrow = false;
        isRunningD = true;
    }

    protected override void OnDisable()
    {
        isRunningI = isRunningD = _shrinkAfterGrow = false;
    }

    protected override void Update()
    {
        Vector2 s = Node.LocalScale;
        float dt = Root.DeltaTime;
        if (isRunningI)
        {
            if (s.X < maxScale)
            {
                float step = dt * animationSpeed;
                Node.LocalScale = new Vector2(MathF.Min(maxScale, s.X + step), MathF.Min(maxScale, s.Y + step));
            }
            else
            {
                isRunningI = false;
                if (_shrinkAfterGrow)
                {
                    StartShrinking();
                }
            }
        }
        else if (isRunningD)
        {
            if (s.X > defaultScale)
            {
                float step = InterfaceTime.PerFrame(animationSpeed * 0.02f, dt);
                Node.LocalScale = new Vector2(MathF.Max(defaultScale, s.X - step), MathF.Max(defaultScale, s.Y - step));
            }
            else
            {
                isRunningD = false;
            }
        }
    }
}
