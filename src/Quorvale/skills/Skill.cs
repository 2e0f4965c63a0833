namespace Quorvale.Skills;

/// <summary>A skill an entity knows: its definition (by name hash), level and network-time deadlines.</summary>
public partial struct Skill
{
    public int hash;

    /// <summary>0 = known but not learned.</summary>
    public int level;

    /// <summary>Network time at which the running cast ends.</summary>
    public double castTimeEnd;

    /// <summary>Network time at which the cooldown ends.</summary>
    public double cooldownEnd;
}
