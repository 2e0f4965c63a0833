/*
 * Checks that attacks between players follow the team lists of the rosters system in their scene.
 * Players are first put on the field with nothing else forbidding a fight, and one attack is tried
 * without rosters. The system is then added and its lists for one mode are filled, after which the
 * same question must get another answer for team mates.
 */
using System.Numerics;
using Quorvale.Modes;
using Quorvale.Players;
using Quorvale.Protocol;
using Quorvale.Tests.Common;
using Quorvale.Tests.Players;

namespace Quorvale.Tests.Modes;

[Collection(nameof(DefinitionsCollection))]
public sealed class GameModeRostersTests : IDisposable
{
    private readonly PlayerTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private Player Fielded(string name, float x)
    {
        Player p = _world.SpawnPlayer(name, at: new Vector2(x, 0));
        p.inPvpZone = true;
        // Both modes are switched on here; the test switches the other one off, so only the lists
        // of the mode under test can decide.
        p.inFootball = p.inCTF = true;
        p.lastRespawnTime = p.lastPvpTime = -100; // past respawn protection, no recent fight
        return p;
    }

    private static NetIdList Team(params Player[] players)
    {
        var team = new NetIdList();
        foreach (Player p in players)
        {
            team.Add(p.netId);
        }
        return team;
    }

    [Theory]
    [InlineData("football")]
    [InlineData("ctf")]
    public void Team_mates_of_the_scenes_running_match_may_not_hit_each_other_but_opponents_may(string mode)
    {
        Player ann = Fielded("Ann", 0), bo = Fielded("Bo", 1), cy = Fielded("Cy", 2);
        if (mode == "football")
        {
            ann.inCTF = bo.inCTF = cy.inCTF = false;
        }
        else
        {
            ann.inFootball = bo.inFootball = cy.inFootball = false;
        }
        // A scene without rosters (no match running): everyone on the field may hit everyone.
        Assert.True(ann.CanAttack(bo));

        // Added only after the first check, because that check needs a scene without rosters.
        GameModeRosters rosters = _world.Scene.AddSystem(new GameModeRosters());
        if (mode == "football")
        {
            (rosters.footballTeam1, rosters.footballTeam2) = (Team(ann, bo), Team(cy));
        }
        else
        {
            (rosters.ctfTeam1, rosters.ctfTeam2) = (Team(ann, bo), Team(cy));
        }
        // Asked in both directions, since the rule must not depend on who attacks.
        Assert.False(ann.CanAttack(bo));
        Assert.False(bo.CanAttack(ann));
        Assert.True(ann.CanAttack(cy));
        Assert.True(cy.CanAttack(bo));
    }
}
