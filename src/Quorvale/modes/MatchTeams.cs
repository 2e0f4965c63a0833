using Quorvale.Entities;
using Quorvale.Protocol;

namespace Quorvale.Modes;

/// <summary>
/// A running match's two teams, as the players' network ids: the part of a match's state object
/// that the attack rule reads (team mates may not hit each other).
/// </summary>
public abstract class MatchTeams : NetComponent
{
    public NetIdList team1 = new();
    public NetIdList team2 = new();

    /// <summary>Both ids are on the same one of the two teams.</summary>
    public bool SameTeam(uint a, uint b) => (Contains(team1, a) && Contains(team1, b)) || (Contains(team2, a) && Contains(team2, b));

    /// <summary>The id is on team 1.</summary>
    public bool OnTeam1(uint id) => Contains(team1, id);

    /// <summary>The id is on team 2.</summary>
    public bool OnTeam2(uint id) => Contains(team2, id);

    private static bool Contains(NetIdList team, uint id)
    {
        for (int i = 0; i < team.Count; i++)
        {
            if (team[i] == id)
            {
                return true;
            }
        }
        return false;
    }
}
