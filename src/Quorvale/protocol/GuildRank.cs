namespace Quorvale.Protocol;

/// <summary>Rank of a guild member; one byte on the wire.</summary>
public enum GuildRank : byte
{
    Member = 0,
    Vice = 1,
    Master = 2,
}
