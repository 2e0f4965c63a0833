namespace Quorvale.Entities;

/// <summary>A buff acting on an entity.</summary>
public partial struct Buff
{
    public int hash;
    public int level;

    /// <summary>Network time at which the buff ends; exactly -1 = endless.</summary>
    public double buffTimeEnd;

    /// <summary>
    /// Network id of the entity that gave the buff, 0 = none. Kept as a plain number: the giver
    /// may be long gone while the buff still runs.
    /// </summary>
    public uint giverEntity;
}
