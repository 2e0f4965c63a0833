/*
 * Checks the geometry that 2D colliders report: closest points, overlap tests and world-space
 * bounds. The plain bounds tests build Bounds2D values directly, while the collider tests go
 * through a PhysicsFixture, so position, offset and scale are included in what they measure. The
 * last test combines overlap and closest point into a distance between two boxes.
 */
using System.Numerics;
using Quorvale.Platform.Physics2D;

namespace Quorvale.Platform.Tests.Physics2D;

public sealed class ShapeTests
{
    [Theory]
    // point, expected closest point of the box centred (0,0) sized (2,4)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(5f, 0f, 1f, 0f)]
    [InlineData(-3f, -9f, -1f, -2f)]
    [InlineData(1f, 2f, 1f, 2f)]
    public void BoundsClosestPointClampsToTheBox(float px, float py, float ex, float ey)
    {
        // The second argument is the full size, not the half size, so (2,4) around the origin
        // spans (-1,-2) to (1,2). A point is clamped on each axis by itself: (-3,-9) becomes
        // (-1,-2).
        var bounds = new Bounds2D(Vector2.Zero, new Vector2(2f, 4f));
        Assert.Equal(new Vector2(ex, ey), bounds.ClosestPoint(new Vector2(px, py)));
        Assert.Equal(new Vector2(-1f, -2f), bounds.Min);
        Assert.Equal(new Vector2(1f, 2f), bounds.Max);
    }

    /// <summary>
    /// Both boxes have half width 1, so their edges meet when the centres are exactly 2 apart, and
    /// that still counts as an overlap. Asking from both sides pins the answer as symmetric.
    /// </summary>
    [Theory]
    [InlineData(1.9f, 0f, true)]
    [InlineData(2f, 0f, true)] // touching edges overlap
    [InlineData(2.01f, 0f, false)]
    [InlineData(1.5f, 1.5f, true)]
    [InlineData(0f, -2.5f, false)]
    public void UnitBoxesIntersectUpToTouching(float dx, float dy, bool expected)
    {
        var a = new Bounds2D(Vector2.Zero, new Vector2(2f));
        var b = new Bounds2D(new Vector2(dx, dy), new Vector2(2f));
        Assert.Equal(expected, a.Intersects(b));
        Assert.Equal(expected, b.Intersects(a));
    }

    /// <summary>
    /// Scale applies to the offset as well as the size. The centre is (10 + 1·2, 5 - 1·3) = (12,2),
    /// and the size is (2·2, 1·3) = (4,3).
    /// </summary>
    [Fact]
    public void BoundsFollowPositionOffsetAndLossyScale()
    {
        var f = new PhysicsFixture();
        BoxCollider2D box = f.Box("box", 10f, 5f, 2f, 1f);
        box.Offset = new Vector2(1f, -1f);
        box.Transform.LocalScale = new Vector3(2f, 3f, 1f);
        Assert.Equal(new Vector2(12f, 2f), box.Bounds.Center);
        Assert.Equal(new Vector2(4f, 3f), box.Bounds.Size);

        // A parent's scale multiplies in, a mirrored scale still gives a positive size.
        var parent = f.Scene.CreateObject("parent");
        parent.Transform.LocalScale = new Vector3(-0.5f, 1f, 1f);
        CircleCollider2D circle = f.Circle("circle", 0f, 0f, 1f);
        circle.Transform.SetParent(parent.Transform, false);
        circle.Transform.LocalScale = new Vector3(4f, 1f, 1f);
        // lossy (-2, 1): the radius takes the larger magnitude.
        Assert.Equal(new Vector2(4f, 4f), circle.Bounds.Size);
    }

    /// <summary>
    /// An outside point is pulled along its direction from the centre: (3,4) has length 5, so
    /// scaling by 2/5 gives (1.2,1.6). The comparison allows for float rounding by using four
    /// decimals.
    /// </summary>
    [Theory]
    // circle at (0,0) radius 2: point, expected closest point
    [InlineData(5f, 0f, 2f, 0f)]
    [InlineData(0f, -4f, 0f, -2f)]
    [InlineData(1f, 1f, 1f, 1f)] // inside: the point itself
    [InlineData(3f, 4f, 1.2f, 1.6f)]
    public void CircleClosestPointLiesOnTheRim(float px, float py, float ex, float ey)
    {
        var f = new PhysicsFixture();
        CircleCollider2D circle = f.Circle("c", 0f, 0f, 2f);
        Vector2 closest = circle.ClosestPoint(new Vector2(px, py));
        Assert.Equal(ex, closest.X, 4);
        Assert.Equal(ey, closest.Y, 4);
    }

    /// <summary>
    /// The point (1.5,1.5) lies about 2.12 from the centre, beyond radius 2, though a 4 by 4 box
    /// would contain it. A point exactly on the rim counts as inside.
    /// </summary>
    [Theory]
    [InlineData(1.9f, 0f, true)]
    [InlineData(1.5f, 1.5f, false)] // inside the bounds, outside the circle
    [InlineData(0f, -2f, true)]
    public void CircleOverlapPointUsesTheRoundShape(float px, float py, bool expected)
    {
        var f = new PhysicsFixture();
        CircleCollider2D circle = f.Circle("c", 0f, 0f, 2f);
        Assert.Equal(expected, circle.OverlapPoint(new Vector2(px, py)));
    }

    /// <summary>The range distance the game builds on these: 0 when bounds overlap, else between the bounds' points nearest the other object.</summary>
    [Theory]
    [InlineData(3f, 0f, 2f)]
    [InlineData(0.5f, 0.5f, 0f)]
    [InlineData(1f, 0f, 0f)] // touching
    [InlineData(0f, -4f, 3f)]
    public void DistanceBetweenBoundsIsZeroWhenTheyOverlap(float bx, float by, float expected)
    {
        var f = new PhysicsFixture();
        BoxCollider2D a = f.Box("a", 0f, 0f);
        BoxCollider2D b = f.Box("b", bx, by);
        // The overlap check has to come first. With b at (0.5,0.5) the two closest points are
        // (0.5,0.5) and (0,0), which would give about 0.71 instead of 0. With b at (3,0) they are
        // (0.5,0) and (2.5,0), giving 2.
        float distance = a.Bounds.Intersects(b.Bounds)
            ? 0f
            : Vector2.Distance(a.Bounds.ClosestPoint(b.Transform.Position2D), b.Bounds.ClosestPoint(a.Transform.Position2D));
        Assert.Equal(expected, distance, 5);
    }
}
