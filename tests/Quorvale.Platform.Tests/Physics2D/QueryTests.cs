/*
 * Exercises the queries of Physics2DWorld (circle, box, point, ray, segment and point pick) on
 * small scenes built with PhysicsFixture, against answers worked out from the geometry. Overlap
 * queries fill the caller's buffer and return a count; where several names are compared they are
 * sorted first, as their order is left open. Ray hits are compared in the order returned, nearest
 * first. Several tests move, reparent, disable or relabel colliders between queries, often without
 * a scene step, to show that a query answers for the present state.
 */
using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Physics2D;

namespace Quorvale.Platform.Tests.Physics2D;

public sealed class QueryTests
{
    /// <summary>
    /// The shapes stand around the origin at different distances and on three layers, so radius and
    /// mask together decide what a query should find. The rim of i is just 0.5 away, which means
    /// that its absence from a result is due to its layer, not to its distance.
    /// </summary>
    private static PhysicsFixture Scatter()
    {
        // Layers: a, b, d on 0; c on 8; far away on 0; i on Ignore Raycast.
        var f = new PhysicsFixture();
        f.Circle("a", 0f, 0f, 0.5f);
        f.Box("b", 2f, 0f, 1f, 1f);
        f.Circle("c", 0f, 2f, 0.5f, layer: 8);
        f.Box("d", -2.6f, 0f, 1f, 1f);
        f.Circle("far", 40f, 40f, 0.5f);
        f.Circle("i", 0f, -1f, 0.5f, layer: Layers.IgnoreRaycast);
        return f;
    }

    /// <summary>
    /// Columns are radius, layer mask and expected names; bit n of the mask stands for layer n, so
    /// 1 is layer 0 and 1 &lt;&lt; 8 is layer 8. In the row with 2.2, c and i are within reach but
    /// off the mask. The last circle lies inside a, yet a mask of 0 finds nothing.
    /// </summary>
    public static TheoryData<float, int, string[]> CircleCases => new()
    {
        { 1.6f, Physics2DWorld.DefaultRaycastLayers, ["a", "b", "c"] }, // b's edge at 1.5, c's rim at 1.5; d's edge at 2.1
        { 1.6f, Physics2DWorld.AllLayers, ["a", "b", "c", "i"] },
        { 1.6f, 1 << 8, ["c"] },
        { 1.6f, ~(1 << 8) & Physics2DWorld.DefaultRaycastLayers, ["a", "b"] },
        { 2.2f, 1, ["a", "b", "d"] },
        { 0.4f, 0, [] },
    };

    [Theory]
    [MemberData(nameof(CircleCases))]
    public void OverlapCircleFindsTouchingShapesOnTheMask(float radius, int mask, string[] expected)
    {
        PhysicsFixture f = Scatter();
        // Larger than the six shapes of the scene, so a full buffer cannot hide a wrong extra hit.
        var results = new Collider2D[16];
        int count = f.World.OverlapCircle(Vector2.Zero, radius, results, mask);
        Assert.Equal(expected, PhysicsFixture.Names(results, count));
    }

    /// <summary>
    /// Columns are centre x, centre y, width and height. The expected names follow from the span
    /// along each axis: at centre -1 and width 3.2 the box ends at 0.6, inside a, and passes d's
    /// edge at -2.1.
    /// </summary>
    public static TheoryData<float, float, float, float, string[]> BoxCases => new()
    {
        { 1f, 0f, 1.2f, 0.2f, ["a", "b"] },   // x from 0.4 to 1.6
        { 0f, 1f, 0.2f, 1.2f, ["a", "c"] },
        { -1f, 0f, 3.2f, 0.2f, ["a", "d"] },  // x from -2.6 to 0.6
        { 1f, 1f, 0.4f, 0.4f, [] },           // between a, b and c
    };

    [Theory]
    [MemberData(nameof(BoxCases))]
    public void OverlapBoxFindsTouchingShapes(float cx, float cy, float w, float h, string[] expected)
    {
        PhysicsFixture f = Scatter();
        var results = new Collider2D[16];
        // The 30 must not change the answer, since the expected names are worked out for a box
        // with its sides along the axes.
        int count = f.World.OverlapBox(new Vector2(cx, cy), new Vector2(w, h), 30f, results, Physics2DWorld.DefaultRaycastLayers);
        Assert.Equal(expected, PhysicsFixture.Names(results, count));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    public void MoreHitsThanBufferFillTheBufferOnly(int length)
    {
        var f = new PhysicsFixture();
        for (int i = 0; i < 7; i++)
        {
            // Centres run from 0 to 0.6 with radius 0.5, so all seven circles touch the query
            // circle and all seven hold the point (0.3, 0) used below.
            f.Circle($"c{i}", i * 0.1f, 0f);
        }
        var results = new Collider2D[length];
        Assert.Equal(length, f.World.OverlapCircle(Vector2.Zero, 1f, results));
        // The count alone would not show one collider reported twice, as could happen to a shape
        // that lies in several grid cells.
        Assert.Equal(length, results.Distinct().Count());
        Assert.Equal(length, f.World.OverlapPoint(new Vector2(0.3f, 0f), results));
    }

    /// <summary>
    /// Along y = 0 from the origin the near faces come at 1.5 (post), about 4.13 (round) and 8
    /// (wall). The lower face of offside is at y = 4.5, out of reach of that ray.
    /// </summary>
    private static PhysicsFixture RayScene()
    {
        var f = new PhysicsFixture(cellSize: 2f);
        // Placed far to near, so finding order differs from distance order.
        f.Box("wall", 9f, 0f, 2f, 4f);
        f.Circle("round", 5f, 0.5f, 1f);
        f.Box("post", 2f, 0f, 1f, 1f);
        f.Box("offside", 5f, 5f, 1f, 1f);
        return f;
    }

    [Fact]
    public void RaycastReturnsHitsNearestFirstWithPointNormalAndFraction()
    {
        PhysicsFixture f = RayScene();
        var hits = new RaycastHit2D[8];

        // The direction has length 3 on purpose. Distances below are in world units, 1.5 to the
        // post and not 0.5, so the length of the direction must not scale them.
        int count = f.World.Raycast(Vector2.Zero, new Vector2(3f, 0f), 20f, hits);

        Assert.Equal(["post", "round", "wall"], hits.Take(count).Select(h => h.Collider!.GameObject.Name));
        Assert.Equal(new Vector2(1.5f, 0f), hits[0].Point);
        Assert.Equal(new Vector2(-1f, 0f), hits[0].Normal);
        Assert.Equal(1.5f, hits[0].Distance);
        // The fraction is the distance over the length asked for, here 1.5 / 20 = 0.075.
        Assert.Equal(1.5f / 20f, hits[0].Fraction, 6);
        // Circle (5, 0.5) r 1 met on y = 0 at x = 5 - sqrt(0.75).
        Assert.Equal(5f - MathF.Sqrt(0.75f), hits[1].Distance, 5);
        // On a circle the normal points from the centre to the hit point, so it is computed from
        // the reported point.
        Vector2 expectedNormal = Vector2.Normalize(hits[1].Point - new Vector2(5f, 0.5f));
        Assert.Equal(expectedNormal.X, hits[1].Normal.X, 5);
        Assert.Equal(expectedNormal.Y, hits[1].Normal.Y, 5);
        Assert.Equal(8f, hits[2].Distance);
    }

    /// <summary>
    /// From x = 12 to the left the ray meets the wall at its far face, x = 10, and the order is
    /// reversed. The last ray, at y = 3, passes above the wall's top at 2 and below offside's lower
    /// face at 4.5.
    /// </summary>
    public static TheoryData<float, float, float, float, float, string[]> RayCases => new()
    {
        // origin x, y, direction x, y, distance, expected names in order
        { 0f, 0f, 1f, 0f, 1.4f, [] },                       // stops short of the post
        { 0f, 0f, 1f, 0f, 1.5f, ["post"] },                 // reaches its face exactly
        { 2f, 0f, 1f, 0f, 5f, ["post", "round"] },          // starts inside the post
        { 12f, 0f, -1f, 0f, float.PositiveInfinity, ["wall", "round", "post"] },
        { 5f, -10f, 0f, 1f, 100f, ["round", "offside"] },
        { 0f, 3f, 1f, 0f, 100f, [] },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void RaycastAgainstCirclesAndBoxes(float ox, float oy, float dx, float dy, float distance, string[] expected)
    {
        PhysicsFixture f = RayScene();
        var hits = new RaycastHit2D[8];
        int count = f.World.Raycast(new Vector2(ox, oy), new Vector2(dx, dy), distance, hits);
        // Compared without sorting, so the order of the hits is part of the check.
        Assert.Equal(expected, hits.Take(count).Select(h => h.Collider!.GameObject.Name));
    }

    [Fact]
    public void AFullBufferKeepsTheNearestHits()
    {
        var f = new PhysicsFixture(cellSize: 1f);
        // A row of posts every 3 units, created far first, with a big box spanning them all.
        for (int i = 9; i >= 1; i--)
        {
            // The front faces stand at 2.5, 5.5, 8.5 and so on. As p9 is created first, a query
            // that stopped at the first three colliders it came upon could keep the wrong ones.
            f.Box($"p{i}", i * 3f, 0f);
        }
        // Reaches from x = 0 to 30 but only 0.1 above and below y = 0, so the ray at y = 0.4
        // misses it while still crossing the posts, which reach up to 0.5.
        f.Box("span", 15f, 0f, 30f, 0.2f, layer: 8);
        var hits = new RaycastHit2D[3];

        int count = f.World.Raycast(new Vector2(0f, 0.4f), Vector2.UnitX, 100f, hits);
        Assert.Equal(3, count);
        Assert.Equal(["p1", "p2", "p3"], hits.Select(h => h.Collider!.GameObject.Name));

        // This ray starts exactly on the left face of span. That counts as a hit at distance 0
        // with the normal of that face, ahead of p1 at 2.5.
        RaycastHit2D first = f.World.Raycast(new Vector2(0f, 0f), Vector2.UnitX);
        Assert.Equal("span", first.Collider!.GameObject.Name);
        Assert.Equal(0f, first.Distance);
        Assert.Equal(new Vector2(-1f, 0f), first.Normal);
    }

    [Fact]
    public void LinecastCoversTheSegmentOnly()
    {
        var f = new PhysicsFixture();
        f.Box("near", 2f, 0f);
        f.Box("beyond", 8f, 0f);
        var hits = new RaycastHit2D[4];
        // The segment ends at 5, between near (1.5 to 2.5) and beyond (7.5 to 8.5).
        Assert.Equal(1, f.World.Linecast(Vector2.Zero, new Vector2(5f, 0f), hits));
        Assert.Equal("near", hits[0].Collider!.GameObject.Name);
        Assert.False(f.World.Linecast(new Vector2(3f, 0f), new Vector2(7f, 0f)));
        // Ends exactly on the face of beyond. Touching counts, while the segment above, which
        // stops at 7, meets nothing.
        Assert.True(f.World.Linecast(new Vector2(3f, 0f), new Vector2(7.5f, 0f)));
        // A segment of length zero meets what holds its point.
        Assert.Equal("near", f.World.Linecast(new Vector2(2f, 0f), new Vector2(2f, 0f)).Collider!.GameObject.Name);
    }

    [Fact]
    public void MovedCollidersAreFoundAtTheirNewPlace()
    {
        var f = new PhysicsFixture(cellSize: 2f);
        CircleCollider2D mover = f.Circle("mover", 0f, 0f);
        var results = new Collider2D[4];
        Assert.Equal(1, f.World.OverlapCircle(Vector2.Zero, 1f, results));

        // Moved directly, with no frame in between.
        mover.Transform.Position = new Vector3(30f, -20f, 0f);
        Assert.Equal(0, f.World.OverlapCircle(Vector2.Zero, 1f, results));
        Assert.Equal(1, f.World.OverlapCircle(new Vector2(30f, -20f), 1f, results));
        // Going up from y = -30 the ray meets the lower rim at -20.5. Rays must see the move just
        // as overlap queries do.
        Assert.True(f.World.Raycast(new Vector2(30f, -30f), Vector2.UnitY));

        // Moved through a parent.
        GameObject parent = f.Scene.CreateObject("parent");
        mover.Transform.SetParent(parent.Transform, false);
        // With no offset of its own the mover stands exactly where its parent stands, which lets
        // the checks below use the parent's position.
        mover.Transform.LocalPosition = Vector3.Zero;
        parent.Transform.Position = new Vector3(-10f, 10f, 0f);
        Assert.Equal(1, f.World.OverlapPoint(new Vector2(-10f, 10f), results));
        Assert.Equal(0, f.World.OverlapPoint(new Vector2(30f, -20f), results));

        // Grown by its radius and by scale.
        mover.Radius = 3f;
        // The point is 2.5 from the centre at (-10, 10): inside the new radius of 3, outside the
        // old one of 0.5.
        Assert.Equal(1, f.World.OverlapPoint(new Vector2(-7.5f, 10f), results));
        parent.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        // The parent's scale doubles the radius to 6, and the point is 5.5 away, beyond the
        // unscaled 3.
        Assert.Equal(1, f.World.OverlapPoint(new Vector2(-4.5f, 10f), results));

        // Two levels down, then under another parent: the grandparent that held it moves alone,
        // the new parent takes it along; after its object is destroyed, neither finds it.
        GameObject grand = f.Scene.CreateObject("grand");
        parent.Transform.SetParent(grand.Transform, false);
        parent.Transform.LocalPosition = Vector3.Zero;
        // Undoes the scale from before, so the mover has its radius of 3 again and stands at the
        // grandparent's place.
        parent.Transform.LocalScale = Vector3.One;
        grand.Transform.Position = new Vector3(50f, 0f, 0f);
        Assert.Equal(1, f.World.OverlapPoint(new Vector2(50f, 0f), results));
        GameObject other = f.Scene.CreateObject("other");
        mover.Transform.SetParent(other.Transform, false);
        mover.Transform.LocalPosition = Vector3.Zero;
        other.Transform.Position = new Vector3(0f, 60f, 0f);
        grand.Transform.Position = new Vector3(0f, -60f, 0f);
        Assert.Equal(1, f.World.OverlapPoint(new Vector2(0f, 60f), results));
        Assert.Equal(0, f.World.OverlapPoint(new Vector2(0f, -60f), results));
        f.Scene.Destroy(mover.GameObject);
        f.Scene.Step(0.02);
        // Moves the former parent after the collider is gone; following the move must not bring
        // the destroyed collider back at the new place.
        other.Transform.Position = new Vector3(5f, 5f, 0f);
        Assert.Equal(0, f.World.OverlapPoint(new Vector2(5f, 5f), results));
        Assert.Equal(0, f.World.OverlapPoint(new Vector2(0f, 60f), results));
    }

    [Fact]
    public void AMovedObjectTakesAlongItsOwnCollidersAndThoseOfAnyChildWhereverTheyStandAmongTheChildren()
    {
        var f = new PhysicsFixture(cellSize: 2f);
        // A body with two colliders of its own, three plain children (plates, sprites), then a
        // child with a collider and a grandchild with one; and a second body whose only collider
        // is on its first child, the later children plain.
        CircleCollider2D body = f.Circle("body", 0f, 0f);
        // Sits on the same object as the circle, so both hits carry the name "body" and are told
        // apart by type further down.
        BoxCollider2D second = body.GameObject.AddComponent<BoxCollider2D>();
        for (int i = 0; i < 3; i++)
        {
            f.Scene.CreateObject("plain " + i, body.Transform);
        }
        CircleCollider2D child = f.Circle("child", 0f, 0f);
        child.Transform.SetParent(body.Transform, false);
        child.Transform.LocalPosition = new Vector3(4f, 0f, 0f);
        CircleCollider2D grandchild = f.Circle("grandchild", 0f, 0f);
        grandchild.Transform.SetParent(child.Transform, false);
        // Offsets add up along the chain: with body at (20, 20) the child stands at (24, 20) and
        // the grandchild at (24, 24).
        grandchild.Transform.LocalPosition = new Vector3(0f, 4f, 0f);
        GameObject holder = f.Scene.CreateObject("holder");
        CircleCollider2D first = f.Circle("first", 0f, 0f);
        first.Transform.SetParent(holder.Transform, false);
        f.Scene.CreateObject("plain after", holder.Transform);
        f.Scene.Step(0.02);

        var results = new Collider2D[8];
        body.Transform.Position = new Vector3(20f, 20f, 0f);
        holder.Transform.Position = new Vector3(-20f, -20f, 0f);
        f.Scene.Step(0.02);
        // Arguments are evaluated from left to right, and Names receives the array itself, so the
        // query has filled the buffer by the time Names reads it.
        Assert.Equal(["body", "body"], PhysicsFixture.Names(results, f.World.OverlapPoint(new Vector2(20f, 20f), results)));
        Assert.Same(second, results.First(r => r is BoxCollider2D));
        Assert.Equal(["child"], PhysicsFixture.Names(results, f.World.OverlapPoint(new Vector2(24f, 20f), results)));
        Assert.Equal(["grandchild"], PhysicsFixture.Names(results, f.World.OverlapPoint(new Vector2(24f, 24f), results)));
        Assert.Equal(["first"], PhysicsFixture.Names(results, f.World.OverlapPoint(new Vector2(-20f, -20f), results)));
        // The radius of 6 covers the places held before the move, with the grandchild's old centre
        // (4, 4) about 5.7 from the origin. Nothing may be left behind there.
        Assert.Equal(0, f.World.OverlapCircle(Vector2.Zero, 6f, results));
    }

    [Fact]
    public void DisabledInactiveAndDestroyedCollidersAreNotFound()
    {
        var f = new PhysicsFixture();
        CircleCollider2D a = f.Circle("a", 0f, 0f);
        CircleCollider2D b = f.Circle("b", 0.2f, 0f);
        CircleCollider2D c = f.Circle("c", -0.2f, 0f);
        var results = new Collider2D[4];
        Assert.Equal(3, f.World.OverlapCircle(Vector2.Zero, 1f, results));

        // Three ways to leave the world: the component turned off, its object made inactive, and
        // its object destroyed.
        a.Enabled = false;
        b.GameObject.SetActive(false);
        Component.Destroy(c.GameObject);
        f.Scene.Step(0.016);
        Assert.Equal(0, f.World.OverlapCircle(Vector2.Zero, 1f, results));
        // The colliders are gone from the world's own count too, not just filtered out of the
        // answers.
        Assert.Equal(0, f.World.ColliderCount);

        // Both come back without a step in between. The destroyed c must stay away.
        a.Enabled = true;
        b.GameObject.SetActive(true);
        Assert.Equal(["a", "b"], PhysicsFixture.Names(results, f.World.OverlapCircle(Vector2.Zero, 1f, results)));
    }

    [Fact]
    public void TriggersAreQueriedUnlessTurnedOff()
    {
        var f = new PhysicsFixture();
        f.Circle("solid", 0f, 0f);
        f.Circle("zone", 0f, 0f, 5f, trigger: true);
        var results = new Collider2D[4];
        Assert.Equal(2, f.World.OverlapPoint(Vector2.Zero, results));
        // The ray runs from x = -10 to 10, meeting the rim of zone at -5 and that of solid at
        // -0.5.
        Assert.Equal(2, f.World.Raycast(new Vector2(-10f, 0f), Vector2.UnitX, 20f, new RaycastHit2D[4]));

        // Nothing else changes, so the same point and the same ray must now lose exactly the
        // trigger.
        f.World.QueriesHitTriggers = false;
        Assert.Equal(["solid"], PhysicsFixture.Names(results, f.World.OverlapPoint(Vector2.Zero, results)));
        Assert.Equal(1, f.World.Raycast(new Vector2(-10f, 0f), Vector2.UnitX, 20f, new RaycastHit2D[4]));
    }

    [Fact]
    public void PointPickTakesTheNearestToTheCameraThenTheSmallerAndCanIgnoreAnObjectWithItsChildren()
    {
        var f = new PhysicsFixture();
        f.Box("ground zone", 0f, 0f, 20f, 20f, trigger: true);
        BoxCollider2D monster = f.Box("monster", 0f, 0f, 2f, 2f);
        BoxCollider2D weapon = f.Box("weapon", 0f, 0f, 1f, 1f);
        // Passing true keeps the weapon where it is in the world while it becomes a child of the
        // monster, which the picks with an ignored object rely on.
        weapon.Transform.SetParent(monster.Transform, true);
        CircleCollider2D hidden = f.Circle("hidden", 0f, 0f, 0.3f, layer: Layers.IgnoreRaycast);

        // All stand at the same depth, so size decides: the weapon covers 1, the monster 4 and the
        // ground zone 400. The circle is smaller still but lies on the Ignore Raycast layer, which
        // a pick without a mask skips.
        Assert.Equal("weapon", f.World.PointPick(Vector2.Zero).Collider!.GameObject.Name);
        // At x = 0.8 the point is outside the weapon, which ends at 0.5, and inside the monster,
        // which ends at 1.
        Assert.Equal("monster", f.World.PointPick(new Vector2(0.8f, 0f)).Collider!.GameObject.Name);
        // Ignoring the monster drops its child, the weapon, as well. The next line shows that it
        // does not work upwards: ignoring the weapon leaves its parent.
        Assert.Equal("ground zone", f.World.PointPick(Vector2.Zero, monster.GameObject).Collider!.GameObject.Name);
        Assert.Equal("monster", f.World.PointPick(Vector2.Zero, weapon.GameObject).Collider!.GameObject.Name);
        Assert.Same(hidden, f.World.PointPick(Vector2.Zero, Physics2DWorld.AllLayers).Collider);

        // Nearer the camera wins over smaller.
        monster.Transform.Position = new Vector3(0f, 0f, -1f);
        // Its depth is now -1 + 2 = 1 against the monster's -1. The lower z is nearer the camera,
        // so the larger monster wins.
        weapon.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        Assert.Equal("monster", f.World.PointPick(Vector2.Zero).Collider!.GameObject.Name);

        // Outside the ground zone, which ends at 10. A miss is a hit value that converts to false,
        // not an exception.
        RaycastHit2D nothing = f.World.PointPick(new Vector2(50f, 50f));
        Assert.False(nothing);
        Assert.Null(nothing.Collider);
    }

    [Fact]
    public void CollidersEnabledBeforeTheWorldCameAreKnown()
    {
        var scene = new Scene(new ManualClock(), new SeededRandom(1));
        GameObject obj = scene.CreateObject("early");
        obj.AddComponent<BoxCollider2D>();
        GameObject off = scene.CreateObject("off");
        // Turned off before the world exists, so the count below must be 1 and not 2.
        off.AddComponent<BoxCollider2D>().Enabled = false;
        Physics2DWorld world = scene.AddSystem(new Physics2DWorld());
        Assert.Equal(1, world.ColliderCount);
        Assert.Equal("early", world.OverlapPoint(Vector2.Zero)!.GameObject.Name);
    }

    [Fact]
    public void HugeCollidersAndQueriesAndAChangedCellSizeGiveTheSameAnswers()
    {
        var f = new PhysicsFixture(cellSize: 1f);
        f.Box("continent", 0f, 0f, 500f, 500f, trigger: true); // covers far more cells than get binned
        var centers = new List<Vector2>();
        for (int i = 0; i < 20; i++)
        {
            // All on one line from (-100, 60) with step (10, -7).
            centers.Add(new Vector2(i * 10f - 100f, i * -7f + 60f));
            f.Circle($"c{i}", centers[i].X, centers[i].Y);
        }
        var results = new Collider2D[64];
        var hits = new RaycastHit2D[64];
        var probe = new Vector2(-50f, 20f);
        // Circles touch when their centres are no farther apart than the sum of the radii, 30 +
        // 0.5. That leaves c3 to c7: c3 is about 27.6 from the probe, c2 about 39.7 and c8 about
        // 34.
        string[] near = ["continent", .. Enumerable.Range(0, 20).Where(i => Vector2.Distance(centers[i], probe) <= 30.5f).Select(i => $"c{i}")];
        // Listed in the order in which the ray meets them. The ray check uses it as it stands, the
        // overlap check sorts it first.
        string[] everything = ["continent", .. Enumerable.Range(0, 20).Select(i => $"c{i}")];

        for (int pass = 0; pass < 2; pass++)
        {
            Assert.Equal(near.Order(StringComparer.Ordinal), PhysicsFixture.Names(results, f.World.OverlapCircle(probe, 30f, results)));
            Assert.Equal(everything.Order(StringComparer.Ordinal), PhysicsFixture.Names(results, f.World.OverlapBox(Vector2.Zero, new Vector2(1e5f, 1e5f), 0f, results)));
            // Starts inside the continent, then meets the circles along the line in order.
            int count = f.World.Raycast(new Vector2(-200f, 130f), new Vector2(10f, -7f), float.PositiveInfinity, hits);
            Assert.Equal(everything, hits.Take(count).Select(h => h.Collider!.GameObject.Name));
            // Sets up the second pass, which repeats the queries with cells of 16 instead of 1.
            // The colliders are already in the world, so they must be found under the new size
            // without being moved.
            f.World.CellSize = 16f;
        }
    }

    [Fact]
    public void ALayerOrTriggerChangeOfAStillColliderCountsAtTheNextQuery()
    {
        PhysicsFixture f = Scatter();
        var results = new Collider2D[16];
        CircleCollider2D a = f.Scene.FindObjectsOfType<CircleCollider2D>().Single(c => c.GameObject.Name == "a");
        // Establishes the answer before the change: c alone is on layer 8.
        Assert.Equal(["c"], PhysicsFixture.Names(results, f.World.OverlapCircle(Vector2.Zero, 1.6f, results, 1 << 8)));

        // Nothing moved: the new layer and the trigger flag are what the next queries see.
        a.GameObject.Layer = 8;
        Assert.Equal(["a", "c"], PhysicsFixture.Names(results, f.World.OverlapCircle(Vector2.Zero, 1.6f, results, 1 << 8)));
        a.IsTrigger = true;
        f.World.QueriesHitTriggers = false;
        Assert.Equal(["c"], PhysicsFixture.Names(results, f.World.OverlapCircle(Vector2.Zero, 1.6f, results, 1 << 8)));
        // The ray starts between d, whose edge at -2.1 lies behind it, and a, whose rim is at
        // -0.5. With a now a trigger and triggers turned off, the first hit is b.
        Assert.Equal("b", f.World.Raycast(new Vector2(-0.9f, 0f), Vector2.UnitX, 5f).Collider!.GameObject.Name);
        a.GameObject.Layer = 0;
        a.IsTrigger = false;
        Assert.Equal("a", f.World.Raycast(new Vector2(-0.9f, 0f), Vector2.UnitX, 5f).Collider!.GameObject.Name);
        // With a back on layer 0, the mask for layer 8 must find c alone again.
        Assert.Equal(["c"], PhysicsFixture.Names(results, f.World.OverlapCircle(Vector2.Zero, 1.6f, results, 1 << 8)));
    }
}
