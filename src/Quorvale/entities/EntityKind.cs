namespace Quorvale.Entities;

/// <summary>
/// What kind of living thing an entity is, as the combat and attack rules ask it. Each kind
/// reports its own; the rules never test classes, so kinds built later fit in by overriding
/// <see cref="Entity.kind"/>.
/// </summary>
public enum EntityKind : byte
{
    Other = 0,
    Player,
    Monster,
    Npc,
    Pet,
    Mount,
    Vegetal,
    Chest,
    Interactable,
    Trap,
    GuildFlag,
}
