namespace Quorvale.Protocol;

/// <summary>Where a player stands in a trade; one byte on the wire.</summary>
public enum TradeStatus : byte
{
    Free = 0,
    Locked = 1,
    Accepted = 2,
}
