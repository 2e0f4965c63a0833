namespace Quorvale.Protocol;

/// <summary>Kind of a floating number shown for a hit, a heal or a reward; one byte on the wire.</summary>
public enum DamageType : byte
{
    Normal = 0,
    Block = 1,
    Crit = 2,
    Miss = 3,
    Heal = 4,
    Experience = 5,
    Pet = 6,
    Honor = 7,
    Gold = 8,
    Guild = 9,
    GuildLevelUp = 10,
}
