/*
 * Steps small scenes by hand to check components that fade, hide, destroy, draw or move their own
 * object. Each test sets the component's public fields first, because the following step or start
 * call works from them. Times are sums of the step lengths given to the scene, so no test waits
 * for real time. Destruction counts as done when it is either carried out or pending.
 */
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;
using Quorvale.Presentation.Effects;

namespace Quorvale.Tests.Presentation.Effects;

/// <summary>Effects that remove or hide themselves: their timing and fade.</summary>
public sealed class ShortLivedEffectTests
{
    [Fact]
    public void The_fade_steps_are_the_truncated_tenths()
    {
        // Step n is 255 * (1 - n / 10) cut down to a whole number: 229.5 gives 229. Steps 6 and 8
        // give 101 and 50, not 102 and 51, because the floating-point product falls just short of
        // the whole number. Rounding or integer arithmetic would change these values.
        Assert.Equal(new byte[] { 229, 204, 178, 153, 127, 101, 76, 50, 25, 0 }, Enumerable.Range(1, 10).Select(TemporaryGob.FadeAlpha).ToArray());
    }

    [Fact]
    public void A_temporary_object_of_three_seconds_fades_from_two_and_is_gone_at_three()
    {
        var clock = new ManualClock();
        var scene = new Scene(clock);
        GameObject obj = scene.CreateObject("Spark");
        SpriteRenderer sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Color = new Rgba(10, 200, 30);
        obj.AddComponent<TemporaryGob>().timer = 3f;
        double t = 0;
        // Takes absolute times, since t carries over between calls. The small tolerance keeps the
        // rounding error of the summed 0.05 steps from causing one step too many.
        void Until(double seconds)
        {
            while (t < seconds - 1e-9)
            {
                scene.Step(0.05);
                t += 0.05;
            }
        }
        Until(1.95);
        Assert.Equal(new Rgba(10, 200, 30), sprite.Color);
        Until(2.5);
        // The fade replaces the sprite's own tint: red goes from 10 to 255.
        Assert.Equal(255, sprite.Color.R);
        // Halfway through the last second the alpha is near 127; the range leaves room for the
        // neighbouring steps, 153 and 101.
        Assert.InRange(sprite.Color.A, (byte)100, (byte)160);
        Until(2.9);
        Assert.False(obj.IsDestroyed);
        Until(3.1);
        Assert.True(obj.IsDestroyed || obj.IsDestroyPending);
    }

    [Fact]
    public void A_level_up_burst_shows_and_hides_itself_when_its_clip_ends()
    {
        var scene = new Scene(new ManualClock());
        GameObject obj = scene.CreateObject("LevelUpAnim");
        GameObject child = scene.CreateObject("Sprite", obj.Transform);
        SpriteRenderer sprite = child.AddComponent<SpriteRenderer>();
        // The component sits on the parent while the sprite it animates is on the child.
        AnimationDisableGob anim = obj.AddComponent<AnimationDisableGob>();
        (anim.frames, anim.framesPerSecond) = (["fx/a", "fx/b", "fx/c"], 10f);
        obj.SetActive(false);
        scene.Step(0.05);

        // Starting activates the hidden object and shows the first frame without waiting for a
        // step.
        anim.AnimationStart();
        Assert.True(obj.ActiveSelf);
        Assert.Equal("fx/a", sprite.SpriteName);
        // At 10 frames a second, 0.15 s is 1.5 frames, so index 1 shows. Three frames last 0.3 s,
        // and the two steps below bring the total to 0.35 s.
        scene.Step(0.15);
        Assert.Equal("fx/b", sprite.SpriteName);
        scene.Step(0.1);
        scene.Step(0.1);
        Assert.False(obj.ActiveSelf);
    }

    [Fact]
    public void A_circle_of_four_segments_runs_through_the_four_points_and_closes()
    {
        var scene = new Scene(new ManualClock());
        GameObject range = scene.CreateObject("Range");
        Quorvale.Platform.Rendering.LineRenderer line = range.AddComponent<Quorvale.Platform.Rendering.LineRenderer>();
        CircleRenderer circle = range.AddComponent<CircleRenderer>();
        (circle._segments, circle._horizRadius, circle._vertRadius) = (4, 3f, 3f);
        scene.Step(0.02);
        // The points start at the top and run clockwise, 90 degrees apart; the fifth repeats the
        // first to close the ring.
        System.Numerics.Vector3[] expected = [new(0, 3, 0), new(3, 0, 0), new(0, -3, 0), new(-3, 0, 0), new(0, 3, 0)];
        Assert.Equal(5, circle.Points.Length);
        Assert.Equal(5, line.PositionCount); // the points are the line's vertices
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(expected[i].X, circle.Points[i].X, 3);
            Assert.Equal(expected[i].Y, circle.Points[i].Y, 3);
            Assert.Equal(circle.Points[i], line.GetPosition(i));
        }
        circle._segments = 8;
        circle._horizRadius = 6f; // a change rebuilds the points and the line
        scene.Step(0.02);
        Assert.Equal(9, circle.Points.Length);
        Assert.Equal(9, line.PositionCount);
        // With eight segments the points are 45 degrees apart, so index 2 lies at 90 degrees,
        // where x is the full horizontal radius.
        Assert.Equal(6f, line.GetPosition(2).X, 3);
    }

    [Fact]
    public void A_companion_spawns_behind_the_buffed_entitys_facing()
    {
        // Both vectors point to positive x, so the companion appears 0.25 to the left, at the same
        // height.
        var at = SpawnTemporaryGob.SpawnPoint(new System.Numerics.Vector2(10, 10), new System.Numerics.Vector2(0.5f, 0), new System.Numerics.Vector2(0.5f, 0));
        Assert.Equal(new System.Numerics.Vector2(9.75f, 10f), at);
    }

    [Fact]
    public void Destroy_after_and_copy_position_do_what_they_say()
    {
        var scene = new Scene(new ManualClock());
        GameObject gone = scene.CreateObject("Gone");
        gone.AddComponent<DestroyAfter>().time = 0.5f;
        GameObject leader = scene.CreateObject("Leader");
        leader.Transform.Position = new System.Numerics.Vector3(4, 5, 6);
        GameObject follower = scene.CreateObject("Follower");
        follower.Transform.Position = new System.Numerics.Vector3(1, 2, 3);
        CopyPosition copy = follower.AddComponent<CopyPosition>();
        (copy.x, copy.z, copy.target) = (true, true, leader.Transform);
        scene.Step(0.3);
        Assert.False(gone.IsDestroyed || gone.IsDestroyPending);
        // The y flag is not set, so the follower keeps its own 2 and takes only x and z from the
        // leader.
        Assert.Equal(new System.Numerics.Vector3(4, 2, 6), follower.Transform.Position);
        scene.Step(0.6);
        Assert.True(gone.IsDestroyed || gone.IsDestroyPending);
    }
}
