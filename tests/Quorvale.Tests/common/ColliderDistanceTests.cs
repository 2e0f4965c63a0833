/*
 * Checks the distance between two box colliders and the nearest point on a box's bounds, with
 * boxes that Box places in a fresh scene.
 */
using System.Numerics;
using Quorvale.Common;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Physics2D;

namespace Quorvale.Tests.Common;

public sealed class ColliderDistanceTests
{
    private static BoxCollider2D Box(Scene scene, Vector2 at, Vector2 size)
    {
        GameObject obj = scene.CreateObject("Box");
        obj.Transform.Position2D = at;
        BoxCollider2D box = obj.AddComponent<BoxCollider2D>();
        box.Size = size;
        return box;
    }

    [Theory]
    [InlineData(3f, 0f, 1f, 2f)]      // unit boxes 3 apart
    [InlineData(0.5f, 0.5f, 1f, 0f)]  // overlapping
    [InlineData(1f, 0f, 1f, 0f)]      // touching counts as overlapping
    [InlineData(0f, 5f, 2f, 3f)]      // 2 × 2 boxes 5 apart vertically
    public void ClosestDistanceIsZeroForOverlapsAndOtherwiseBetweenTheNearestBoundsPoints(float dx, float dy, float size, float expected)
    {
        var scene = new Scene(new ManualClock());
        BoxCollider2D a = Box(scene, new Vector2(10, 10), new Vector2(size));
        // The offsets are between centres: for 3 and size 1 the boxes reach x 10.5 and start at
        // 12.5, which leaves 2.
        BoxCollider2D b = Box(scene, new Vector2(10 + dx, 10 + dy), new Vector2(size));
        Assert.Equal(expected, Utils.ClosestDistance(a, b), 4);
        // Swapping the colliders must not change the distance.
        Assert.Equal(expected, Utils.ClosestDistance(b, a), 4);
    }

    [Fact]
    public void TheClosestPointOnBoundsIsThePointItselfInsideAndTheNearestEdgePointOutside()
    {
        var scene = new Scene(new ManualClock());
        BoxCollider2D box = Box(scene, Vector2.Zero, new Vector2(2f, 4f));
        Assert.Equal(new Vector2(0.5f, 1f), box.ClosestPointOnBounds(new Vector2(0.5f, 1f)));
        // The box spans x -1 to 1 and y -2 to 2, and each coordinate is limited on its own, so (5,
        // 9) ends at the corner (1, 2).
        Assert.Equal(new Vector2(1f, 2f), box.ClosestPointOnBounds(new Vector2(5f, 9f)));
        Assert.Equal(new Vector2(-1f, 0.5f), box.ClosestPointOnBounds(new Vector2(-3f, 0.5f)));
    }
}
