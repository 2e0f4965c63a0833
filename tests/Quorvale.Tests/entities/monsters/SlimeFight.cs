using System.Diagnostics;
using System.Numerics;
using Quorvale.Entities;
using Quorvale.Entities.Monsters;
using Quorvale.Platform.Networking;
using Quorvale.Players;
using Quorvale.Protocol;
using Quorvale.Tests.App;
using Quorvale.Tests.Login;

namespace Quorvale.Tests.Entities.Monsters;

/// <summary>A headless player's fight with the slimes of the fields, against a real server process.</summary>
internal static class SlimeFight
{
    /// <summary>The living slimes the client sees.</summary>
    public static List<Monster> Slimes(LobbyClient client) =>
        client.Client.Spawned.Values.Select(i => i.GameObject.GetComponent<Monster>()).OfType<Monster>()
            .Where(m => m.name == "Slime" && m.health > 0 && m.state != Entity.DEAD).ToList();

    /// <summary>
    /// The client's player fights the nearest slime it sees with its normal attack: it makes it its
    /// target, stands beside it (the test command places it; slimes wander) and swings whenever it
    /// is ready, until the slime falls (30 s at most) or has been out of sight for 2 s. Hands back
    /// the slime's net id (a copy that leaves a client's sight comes back as a new object: look it
    /// up by the id each time), or null when no slime came into sight.
    /// </summary>
    public static uint? FightNearest(ServerWorld world, LobbyClient hunter)
    {
        Player me = hunter.LocalPlayer!;
        if (!world.Run(() => Slimes(hunter).Count > 0))
        {
            return null;
        }
        Monster nearest = Slimes(hunter).OrderBy(m => Vector2.Distance(m.position, me.position)).First();
        uint id = nearest.NetId;
        me.CmdSetTarget(nearest.Identity);
        var lost = new Stopwatch();
        world.Run(() =>
        {
            if (hunter.Client.Find(id)?.GameObject.GetComponent<Monster>() is not { } s)
            {
                // Wandered out of sight: after a moment, another one.
                lost.Start();
                return lost.Elapsed.TotalSeconds > 2;
            }
            lost.Reset();
            if (s.health > 0 && me.state == Entity.IDLE && me.skills.Count > 0 && me.skills[0].IsReady(NetworkTime.Time))
            {
                Vector2 at = s.position + new Vector2(0.6f, 0);
                hunter.Send(new TestAdminMsg { gold = me.gold, x = at.X, y = at.Y });
                me.CmdUseSkill(0, new Vector2(-1, 0));
            }
            return s.health == 0;
        }, 30);
        return id;
    }
}
