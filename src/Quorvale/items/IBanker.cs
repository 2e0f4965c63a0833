namespace Quorvale.Items;

/// <summary>
/// A character at which players use their bank: the bank moves need the player's target to be
/// one that offers it, alive and within the player's interaction range.
/// </summary>
public interface IBanker
{
    bool offersBank { get; }
}
