using System.Numerics;

namespace Quorvale.Platform.UI;

/// <summary>A component that draws on its node; raycast targets among them take the pointer.</summary>
public abstract class UiGraphic : UiComponent
{
    public UiColor Color { get; set; } = UiColor.White;

    /// <summary>Whether the pointer can hit this graphic (and block what lies below).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Set by a button or toggle owning this graphic for its hover, pressed and disabled looks.</summary>
    public UiColor StateTint { get; set; } = UiColor.White;

    public virtual bool HitTest(Vector2 canvasPoint) => Node.ContainsPoint(canvasPoint);

    /// <summary>The colour to draw with: own colour, state tint and the groups' alpha.</summary>
    protected UiColor DrawColor(UiDrawContext ctx)
    {
        UiColor c = Color * StateTint;
        return c with { A = c.A * ctx.Alpha };
    }

    protected internal abstract void Draw(UiDrawContext ctx);
}
