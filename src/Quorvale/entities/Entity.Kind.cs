namespace Quorvale.Entities;

// What the combat rules need to know about an entity's kind; the kinds override these.
public abstract partial class Entity
{
    /// <summary>The entity's kind for the combat and attack rules.</summary>
    public virtual EntityKind kind => EntityKind.Other;

    /// <summary>A monster flagged as mini-boss: triple damage dealt, ten times the base health. Only the monster stores it.</summary>
    public virtual bool isMiniBoss
    {
        get => false;
        set { }
    }

    /// <summary>The player that owns a summoned entity (pet, mount); none for every other kind.</summary>
    public virtual Entity? summonOwner => null;

    /// <summary>Name of the guild the entity fights for (a player's guild, a guild flag's owner); none otherwise.</summary>
    public virtual string? guildName => null;
}
