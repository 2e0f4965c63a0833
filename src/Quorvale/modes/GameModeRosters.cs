using Quorvale.Protocol;


namespace Quorvale.Modes;

/// <summary>
/// The team rosters of the running football and capture-the-flag matches (network ids), set by
/// those game modes while a match exists; the attack rule keeps team mates from hitting each other.
/// </summary>
public static class GameModeRosters
{
    public static NetIdList? footballTeam1;
    public static NetIdList? footballTeam2;
    public static NetIdList? ctfTeam1;
    public static NetIdList? ctfTeam2;

    /// <summary>Both ids are on the same one of the two teams.</summary>
    public static bool SameTeam(NetIdList? team1, NetIdList? team2, uint a, uint b) =>
        (Contains(team1, a) && Contains(team1, b)) || (Contains(team2, a) && Contains(team2, b));

    private static bool Contains(NetIdList? team, uint id)
    {
        if (team == null)
        {
            return false;
        }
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
