/*
 * Checks the rule against hitting team mates when the teams come from the match managers in the
 * static slots of NetworkManagerKel. A test fields three players, confirms that they may fight
 * while no manager is set, then creates one manager and fills its two lists. Disposal has to
 * follow each test because the slots are shared by the whole process.
 */
using System.Numerics;
using Quorvale.Login;
using Quorvale.Modes;
using Quorvale.Players;
using Quorvale.Protocol;
using Quorvale.Tests.Common;
using Quorvale.Tests.Players;

namespace Quorvale.Tests.Modes;

[Collection(nameof(DefinitionsCollection))]
public sealed class MatchTeamTests : IDisposable
{
    private readonly PlayerTestWorld _world = new();

    // The world's disposal empties the manager slots again.
    public void Dispose() => _world.Dispose();

    private Player Fielded(string name, float x, string mode)
    {
        Player p = _world.SpawnPlayer(name, at: new Vector2(x, 0));
        p.inPvpZone = true;
        // Just one mode flag is true, so the other mode cannot influence the result.
        p.inFootball = mode == "football";
        p.inCTF = mode == "ctf";
        p.lastRespawnTime = p.lastPvpTime = -100; // past respawn protection, no recent fight
        return p;
    }

    /// <summary>
    /// Adds to the list it is given, because the manager already holds that list and reads the
    /// teams from it.
    /// </summary>
    private static void Fill(NetIdList team, params Player[] players)
    {
        foreach (Player p in players)
        {
            team.Add(p.NetId);
        }
    }

    [Theory]
    [InlineData("football")]
    [InlineData("ctf")]
    public void Team_mates_of_the_running_match_may_not_hit_each_other_but_opponents_may(string mode)
    {
        Player ann = Fielded("Ann", 0, mode), bo = Fielded("Bo", 1, mode), cy = Fielded("Cy", 2, mode);
        // No match running: everyone on the field may hit everyone.
        Assert.True(ann.CanAttack(bo));

        (NetIdList team1, NetIdList team2) = mode == "football"
            ? ((NetworkManagerKel.footballManager = new FootballManager()).team1, NetworkManagerKel.footballManager.team2)
            : ((NetworkManagerKel.ctfManager = new CTFManager()).team1, NetworkManagerKel.ctfManager.team2);
        // The tuple's first element creates the manager and is evaluated first, so both lists
        // belong to the manager now in the slot.
        Fill(team1, ann, bo);
        Fill(team2, cy);
        Assert.False(ann.CanAttack(bo));
        Assert.False(bo.CanAttack(ann));
        Assert.True(ann.CanAttack(cy));
        Assert.True(cy.CanAttack(bo));
    }
}
