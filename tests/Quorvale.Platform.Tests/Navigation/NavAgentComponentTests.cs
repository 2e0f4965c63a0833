/*
 * Checks that a scene object and the navigation agent behind its component stay in step while
 * following a path, warping, being disabled and being destroyed. NewScene builds a scene whose
 * NavSystem holds a small walled world, and Spawn puts a walker in it whose agent exists once the
 * object is active. The tests then give orders through the agent or the component, advance time
 * with scene.Step, and compare the object's transform with the agent's position.
 */
using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Navigation;

namespace Quorvale.Platform.Tests.Navigation;

public sealed class NavAgentComponentTests
{
    private static readonly string[] s_field =
    {
        "........",
        "...#....",
        "...#....",
        "........",
    };

    /// <summary>
    /// The hand-driven clock and the fixed seed make a run repeatable; time moves through the
    /// tests' own Step calls.
    /// </summary>
    private static (Scene Scene, NavSystem Nav) NewScene()
    {
        var scene = new Scene(new ManualClock(), new SeededRandom(1));
        NavSystem nav = scene.AddSystem(new NavSystem(new NavWorld(AsciiGrid.Parse(s_field))));
        return (scene, nav);
    }

    /// <summary>
    /// The object is inactive while its position and speed are set, so the component wakes on
    /// SetActive(true) with both in place, and Agent can be read as soon as this returns.
    /// </summary>
    private static NavAgentComponent Spawn(Scene scene, Vector2 at, float speed)
    {
        GameObject obj = scene.CreateObject("walker");
        obj.SetActive(false);
        obj.Transform.Position = new Vector3(at, 0f);
        NavAgentComponent component = obj.AddComponent<NavAgentComponent>();
        component.Settings.Speed = speed; // an authored value, set before the agent exists
        obj.SetActive(true);
        return component;
    }

    [Fact]
    public void ObjectFollowsItsAgentToTheDestination()
    {
        (Scene scene, NavSystem nav) = NewScene();
        NavAgentComponent walker = Spawn(scene, new Vector2(1.5f, 1.5f), 5f);
        NavAgent agent = walker.Agent!;
        Assert.Equal(5f, agent.Settings.Speed);
        Assert.Same(walker.Settings, agent.Settings); // a write after waking reaches the agent too
        Assert.Same(agent, Assert.Single(nav.World.Agents));

        // Asked during a frame's steps, served right after them, walked from the next frame on.
        walker.Transform.Position = new Vector3(1.5f, 1.5f, 0.25f);
        agent.SetDestination(new Vector2(6.5f, 2.5f));
        scene.Step(1.0 / 60);
        Assert.True(agent.HasPath);

        // The cap of 600 frames, 10 seconds, ends the loop if the agent does not arrive; the exact
        // position check below then fails.
        for (int i = 0; i < 600 && agent.HasPath; i++)
        {
            scene.Step(1.0 / 60);
            Assert.Equal(agent.Position, walker.Transform.Position2D);
        }

        Assert.Equal(new Vector2(6.5f, 2.5f), walker.Transform.Position2D);
        Assert.Equal(0.25f, walker.Transform.Position.Z); // depth is the object's own
    }

    [Fact]
    public void WarpMovesTheObjectAtOnceOrNotAtAll()
    {
        (Scene scene, _) = NewScene();
        NavAgentComponent walker = Spawn(scene, new Vector2(1.5f, 1.5f), 3.5f);

        // The point lies in wall cell (3, 2), since the last text row is y = 0.
        Assert.False(walker.Warp(new Vector2(3.5f, 2.5f)));
        Assert.Equal(new Vector2(1.5f, 1.5f), walker.Transform.Position2D);

        Assert.True(walker.Warp(new Vector2(7.5f, 3.5f)));
        Assert.Equal(new Vector2(7.5f, 3.5f), walker.Transform.Position2D);
        Assert.Equal(new Vector2(7.5f, 3.5f), walker.Agent!.Position);
    }

    [Fact]
    public void DisablingStopsTheAgentAndDestroyingRemovesIt()
    {
        (Scene scene, NavSystem nav) = NewScene();
        NavAgentComponent walker = Spawn(scene, new Vector2(1.5f, 1.5f), 3.5f);
        NavAgent agent = walker.Agent!;
        agent.SetDestination(new Vector2(6.5f, 0.5f));
        scene.Step(1.0 / 60);

        walker.Enabled = false;
        Assert.False(agent.HasPath);
        Vector2 at = walker.Transform.Position2D;
        scene.Step(1.0 / 60);
        Assert.Equal(at, walker.Transform.Position2D);

        walker.Enabled = true;
        // Leaves a new request unserved, so the last assert shows that destruction drops it as
        // well.
        Assert.True(agent.SetDestination(new Vector2(6.5f, 0.5f)));

        Component.Destroy(walker.GameObject);
        scene.Step(1.0 / 60);
        Assert.Empty(nav.World.Agents);
        Assert.False(agent.PathPending);
    }
}
