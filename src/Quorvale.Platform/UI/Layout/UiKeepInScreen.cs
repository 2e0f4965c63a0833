/*
 * Shifts a node so that its bounding box lies between (0, 0) and the canvas size, without resizing
 * it. It runs in LateUpdate, and other code can call Keep directly; a node without a root is left
 * alone.
 */
using System.Numerics;

namespace Quorvale.Platform.UI;

/// <summary>Puts its node back inside the canvas every frame when it was moved partly off it.</summary>
public sealed class UiKeepInScreen : UiComponent
{
    protected internal override void LateUpdate() => Keep(Node);

    public static void Keep(UiNode node)
    {
        UiRoot? root = node.Root;
        if (root == null)
        {
            return;
        }
        Span<Vector2> c = stackalloc Vector2[4];
        node.GetWorldCorners(c);
        float minX = MathF.Min(c[0].X, c[2].X);
        float minY = MathF.Min(c[0].Y, c[2].Y);
        float maxX = MathF.Max(c[0].X, c[2].X);
        float maxY = MathF.Max(c[0].Y, c[2].Y);
        Vector2 size = root.CanvasSize;
        // For a canvas 800 wide and a box 100 wide at 750, the limit is 700, so the box moves left
        // by 50.
        float left = minX < 0 ? 0 : minX > size.X - (maxX - minX) ? size.X - (maxX - minX) : minX;
        float bottom = minY < 0 ? 0 : minY > size.Y - (maxY - minY) ? size.Y - (maxY - minY) : minY;
        if (left != minX || bottom != minY)
        {
            Vector2 p = node.Position;
            // Position need not be the box's corner, so its offset from the corner is carried
            // over.
            node.Position = new Vector2(left + (p.X - minX), bottom + (p.Y - minY));
        }
    }
}
