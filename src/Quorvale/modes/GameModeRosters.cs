using Quorvale.Platform.Engine;
using Quorvale.Protocol;

namespace Quorvale.Modes;

/// <summary>
/// The team rosters of the running football and capture-the-flag matches (network ids), owned by
/// the server's scene (one per scene, so each test world and each server starts with none); set by
/// those game modes while a match exists. The attack rule keeps team mates from hitting each other.
/// </summary>
public sealed class GameModeRosters : EngineSystem
{
    public NetIdList? footballTeam1;
    public NetIdList? footballTeam2;
    public NetIdList? ctfTeam1;
    public NetIdList? ctfTeam2;

    /// <summary>Both ids are on the same football team.</summary>
    public bool SameFootballTeam(uint a, uint b) => SameTeam(footballTeam1, footballTeam2, a, b);

    /// <summary>Both ids are on the same capture-the-flag team.</summary>
    public bool SameCtfTeam(uint a, uint b) => SameTeam(ctfTeam1, ctfTeam2, a, b);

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
