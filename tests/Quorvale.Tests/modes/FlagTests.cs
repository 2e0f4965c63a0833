/*
 * Runs the taking of an enemy flag from the player's command to the end of the cast, and then the
 * flag's movement with its owner. The constructor registers a flag template and puts the match
 * object in a static slot; the helpers then spawn flags and players and add the players to that
 * same match's team lists. A test sends the command and steps the world's clock, since the outcome
 * exists only once the one-second cast has run. Flag and player must both be spawned before the
 * command, which names the flag by its net id.
 */
using System.Numerics;
using System.Text.Json;
using Quorvale.Entities;
using Quorvale.Login;
using Quorvale.Modes;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Players;
using Quorvale.Skills;
using Quorvale.Tests.Common;
using Quorvale.Tests.Players;

namespace Quorvale.Tests.Modes;

/// <summary>Taking the other team's flag in capture the flag, and the flag following its carrier.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class FlagTests : IDisposable
{
    /// <summary>
    /// The one-second cast sets the step lengths below: 0.2 s lands inside it, and 1.4 s in total
    /// lies past its end.
    /// </summary>
    private static readonly GetFlagSkill s_taking = new() { name = Entity.GetFlagSkill, learnDefault = true, castTime = new(1f, 0f), cooldown = new(2f, 0f) };
    private readonly PlayerTestWorld _w = new([], [s_taking]);
    private readonly CTFManager _match = new();

    public FlagTests()
    {
        _w.Scene.AddSystem(new Platform.Physics2D.Physics2DWorld());
        _w.Templates.Add(new ObjectTemplate
        {
            Name = "TestFlag",
            Components =
            [
                new() { Type = nameof(NetworkIdentity) },
                new() { Type = "CircleCollider2D", Values = new() { ["Radius"] = JsonSerializer.SerializeToElement(0.2f) } },
                new() { Type = nameof(FlagCTF) },
            ],
        });
        // The slot is static and so outlives this instance; the world's disposal empties it for
        // the next test.
        NetworkManagerKel.ctfManager = _match;
    }

    public void Dispose()
    {
        _w.Dispose();
    }

    private FlagCTF Flag(bool team1, Vector2 at = default)
    {
        GameObject obj = _w.Templates.Instantiate(_w.Scene, "TestFlag", new Vector3(at, 0));
        FlagCTF flag = obj.GetComponent<FlagCTF>()!;
        // The team is set before the spawn, so the flag is never in the world on the wrong side;
        // one frame then runs before a test uses it.
        flag.team1 = team1;
        _w.Server.Spawn(obj);
        _w.Step(PlayerTestWorld.Frame);
        return flag;
    }

    // A player in the match area, on a team (or on none), with the flag-taking skill learned.
    private Player Fielded(string name, int team, Vector2 at)
    {
        Player p = _w.SpawnPlayer(name, at: at);
        p.inCTF = true;
        // Appended last, which lets the tests reach the skill as skills[^1].
        p.skills.Add(new Skill(s_taking, NetworkTime.Time));
        // Team 0 falls through both branches and leaves the player on neither list.
        if (team == 1)
        {
            _match.team1.Add(p.NetId);
        }
        else if (team == 2)
        {
            _match.team2.Add(p.NetId);
        }
        return p;
    }

    /// <summary>
    /// Runs the command by its signature, with the flag's net id written as its only argument.
    /// </summary>
    private static void Ask(Player p, FlagCTF flag) =>
        CommandBodies.Run(p, "void Player::CmdGetFlag(NetworkIdentity)", w => w.WriteNetId(flag.NetId));

    [Theory]
    [InlineData("the other team's flag in reach", true)]
    [InlineData("team 2 takes team 1's", true)]
    [InlineData("own team's flag", false)]
    [InlineData("on no team", false)]
    [InlineData("no match", false)]
    [InlineData("outside the area", false)]
    [InlineData("out of reach", false)]
    [InlineData("already carried", false)]
    [InlineData("dead", false)]
    [InlineData("stunned", false)]
    [InlineData("skill not learned", false)]
    [InlineData("skill cooling down", false)]
    [InlineData("hit during the cast", false)]
    [InlineData("walked off during the cast", false)]
    [InlineData("taken by another during the cast", false)]
    public void A_player_takes_the_other_teams_flag_only_by_a_whole_cast_in_reach(string situation, bool taken)
    {
        bool team2Asks = situation == "team 2 takes team 1's";
        FlagCTF flag = Flag(team1: team2Asks, at: new Vector2(situation == "out of reach" ? 3f : 0.8f, 0));
        // A flag with team1 false belongs to team 2, so "own team's flag" needs an asker on team
        // 2, while the ordinary asker is on team 1.
        int team = situation switch { "own team's flag" => 2, "on no team" => 0, _ => team2Asks ? 2 : 1 };
        Player p = Fielded("Ann", team, Vector2.Zero);
        Player rival = Fielded("Bo", 1, new Vector2(1.5f, 0));
        switch (situation)
        {
            case "no match": NetworkManagerKel.ctfManager = null; break;
            case "outside the area": p.inCTF = false; break;
            case "already carried": flag.owner = rival; break;
            // The short step lets the entity's update see the zero health before the command
            // arrives; the stun below gets the same step.
            case "dead": p.health = 0; _w.Step(0.1); break;
            case "stunned": p.stunTimeEnd = NetworkTime.Time + 5; _w.Step(0.1); break;
            case "skill not learned": p.skills[p.GetSkillIndexByName(Entity.GetFlagSkill)] = p.skills[^1] with { level = 0 }; break;
            case "skill cooling down": p.skills[^1] = p.skills[^1] with { cooldownEnd = NetworkTime.Time + 10 }; break;
        }
        // Read after the set-up, so a refused request is compared with the owner the flag had when
        // it was asked for.
        Entity? before = flag.owner;
        Ask(p, flag);
        // Leaves the cast about a fifth done, so the second switch interrupts a cast that is under
        // way.
        _w.Step(0.2);
        switch (situation)
        {
            case "hit during the cast": rival.inCTF = false; rival.DealDamageAt(p, 1); break;
            case "walked off during the cast": p.agent!.Warp(new Vector2(-4, 0)); break;
            case "taken by another during the cast": flag.owner = rival; break;
        }
        // Brings the time since the command to 1.4 s, past the end of any cast that survived.
        _w.Step(1.2);
        Entity? expected = taken ? p : situation is "already carried" or "taken by another during the cast" ? rival : before;
        Assert.Same(expected, flag.owner);
        Assert.Equal(taken, flag.carrier == p);
    }

    [Fact]
    public void A_carried_flag_follows_its_carrier_behind_or_in_front_and_stays_where_a_dead_carrier_fell()
    {
        FlagCTF flag = Flag(team1: false, at: new Vector2(0.8f, 0));
        Player p = Fielded("Ann", 1, Vector2.Zero);
        Ask(p, flag);
        _w.Step(1.4);
        Assert.Same(p, flag.owner);
        p.agent!.Warp(new Vector2(4, 2));
        p.lookDirection = new Vector2(-1, 0);
        _w.Step(PlayerTestWorld.Frame);
        // The flag sits 0.001 below its carrier, here at y 1.999.
        Assert.Equal(new Vector2(4, 2 - 0.001f), flag.Transform.Position2D);
        Assert.Equal(-1, FlagCTF.SortingOrderFor(p));
        // Looking left gave order -1; looking up gives 1, and no carrier gives 0.
        p.lookDirection = new Vector2(0, 1);
        Assert.Equal(1, FlagCTF.SortingOrderFor(p));
        Assert.Equal(0, FlagCTF.SortingOrderFor(null));

        p.health = 0;
        _w.Step(0.1);
        Assert.Null(flag.owner);
        // Moving the body after the owner is cleared tells a dropped flag from one that still
        // follows: it has to stay at (4, 1.999).
        p.agent.Warp(new Vector2(8, 8));
        _w.Step(0.1);
        Assert.Equal(new Vector2(4, 2 - 0.001f), flag.Transform.Position2D);
    }

    [Fact]
    public void The_interact_button_finds_the_flag_on_the_object_or_its_parents()
    {
        FlagCTF flag = Flag(team1: false);
        // The child has no flag component of its own, so only a search up through its parents can
        // find one.
        GameObject child = _w.Scene.CreateObject("Pole", flag.Transform);
        Assert.Same(flag, FlagCTF.On(flag.GameObject));
        Assert.Same(flag, FlagCTF.On(child));
        Assert.Null(FlagCTF.On(_w.Scene.CreateObject("Stone")));
    }
}
