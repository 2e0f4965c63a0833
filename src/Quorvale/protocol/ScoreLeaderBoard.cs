namespace Quorvale.Protocol;

/// <summary>One leaderboard row: a score and a character or guild name.</summary>
public partial struct ScoreLeaderBoard
{
    public uint score;
    public string? name;
}
