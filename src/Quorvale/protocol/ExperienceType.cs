namespace Quorvale.Protocol;

/// <summary>
/// Kind of trained skill; indexes the trained-skill level and experience lists. Travels as a
/// signed byte, where -1 means that kill experience goes to the character.
/// </summary>
public enum ExperienceType : sbyte
{
    Sword = 0,
    Defense = 1,
    TouchChance = 2,
    EsquiveChance = 3,
    Jeweler = 4,

    /// <summary>The number of kinds, not a kind.</summary>
    MAX = 5,
}
