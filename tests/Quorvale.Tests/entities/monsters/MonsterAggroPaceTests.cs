using System.Numerics;
using Quorvale.App;
using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Entities.Monsters;
using Quorvale.Movement;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Physics2D;
using Quorvale.Players;
using Quorvale.Tests.Common;
using Quorvale.Tests.Players;

namespace Quorvale.Tests.Entities.Monsters;

/// <summary>
/// A real monster's aggro area in a world paced like the server's (fixed steps capped per frame,
/// trigger areas taking turns): a player walking in is still noticed within a few frames.
/// </summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class MonsterAggroPaceTests : IDisposable
{
    private readonly PlayerTestWorld _w = new();
    private readonly Physics2DWorld _physics;

    public MonsterAggroPaceTests()
    {
        GameLayers.Define();
        _physics = _w.Scene.AddSystem(new Physics2DWorld());
        GameLayers.ConfigureCollisions(_physics);
        HeadlessServer.PaceFixedSteps(_w.Scene, 30);
    }

    public void Dispose()
    {
        Monster.onlineMonsters.Clear();
        _w.Dispose();
    }

    private Monster Slime(Vector2 at)
    {
        GameObject obj = _w.Templates.Instantiate(_w.Scene, "Slime", new Vector3(at, 0));
        Monster m = obj.GetComponent<Monster>()!;
        m.moveProbability = 0f;
        _w.Server.Spawn(obj);
        // Simulated (and its aggro area on) although nobody observes it.
        m.Hide();
        return m;
    }

    private static void MoveTo(Entity e, Vector2 p)
    {
        e.GetComponent<NavMeshAgent2D>()!.Warp(p);
        e.Transform.Position = new Vector3(p, 0);
    }

    [Fact]
    public void The_server_catches_up_at_most_one_frames_steps_and_one_more_and_looks_at_each_area_ten_times_a_second()
    {
        Assert.Equal(3, _w.Scene.Time.MaxFixedStepsPerFrame);
        Assert.Equal(5, _physics.TriggerGroups);
        // At the tick rate it keeps up: never running slowly, 50 steps a second.
        _w.Step(1);
        for (int i = 0; i < 30; i++)
        {
            _w.Scene.Step(PlayerTestWorld.Frame);
            Assert.False(_w.Scene.Time.RunningSlowly);
        }
    }

    [Fact]
    public void A_player_walking_into_the_aggro_area_is_noticed_within_four_frames_and_heard_ten_times_a_second_while_inside()
    {
        Monster slime = Slime(new Vector2(0, 0));
        Player walker = _w.SpawnPlayer("Walker", at: new Vector2(6, 0), hidden: false);
        int heard = 0;
        Hooks.Register<Monster, Entity>(typeof(Monster), "OnAggro_Count", (_, _) => heard++);
        _w.Step(0.5);
        Assert.Null(slime.target);
        Assert.Equal(0, heard);

        // Walk in at 3 units a second (0.1 a frame) until the target is taken; the area's radius is 1.5.
        float reach = slime.GetComponentInChildren<Quorvale.Skills.Effects.AggroArea>()!.GetComponent<CircleCollider2D>()!.Radius;
        float x = 6f;
        int framesInside = -1;
        while (slime.target == null && x > 0f)
        {
            x -= 0.1f;
            MoveTo(walker, new Vector2(x, 0));
            _w.Scene.Step(PlayerTestWorld.Frame);
            if (walker.collider!.ClosestPoint(Vector2.Zero).Length() <= reach)
            {
                framesInside++;
            }
        }
        Assert.Same(walker, slime.target);
        // Noticed in the frame it touched the area or at most three frames later (one trigger turn: 0.1 s).
        Assert.InRange(framesInside, 0, 3);

        // Standing inside, the monster hears of it at each of the area's turns: ten times a second, not fifty.
        slime.target = null;
        heard = 0;
        _w.Step(1);
        Assert.InRange(heard, 9, 11);
        Assert.Same(walker, slime.target);
    }
}
