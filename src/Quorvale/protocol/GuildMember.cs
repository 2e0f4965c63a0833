namespace Quorvale.Protocol;

/// <summary>One member of a guild as the guild record carries it.</summary>
public partial struct GuildMember
{
    public string? name;
    public int level;
    public bool online;

    /// <summary>Text about the member's last save.</summary>
    public string? lastSaveDiff;
    public GuildRank rank;
}
