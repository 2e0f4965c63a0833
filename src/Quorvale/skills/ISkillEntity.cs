using System.Numerics;
using Quorvale.Entities;

namespace Quorvale.Skills;

/// <summary>
/// The entity as skill definitions see it: what their checks and effects read and change. The
/// entity base implements it; tests use small fakes.
/// </summary>
public interface ISkillEntity
{
    uint NetId { get; }

    /// <summary>Current health; the setter clamps to 0..<see cref="healthMax"/>.</summary>
    int health { get; set; }

    int healthMax { get; }

    /// <summary>The replicated health percentage byte.</summary>
    byte healthPct { get; }

    int mana { get; }

    int level { get; }

    Vector2 position { get; }

    /// <summary>Facing: a unit vector up, down, left or right.</summary>
    Vector2 lookDirection { get; }

    bool isPlayer { get; }

    ISkillEntity? target { get; set; }

    /// <summary>Network time now, for cast, cooldown and buff deadlines.</summary>
    double networkTime { get; }

    /// <summary>The category of the weapon in the first weapon slot; "" without a weapon.</summary>
    string GetEquippedWeaponCategory();

    bool CanAttack(ISkillEntity other);

    /// <summary>
    /// The range test between colliders: <paramref name="destination"/> = the point of the other's
    /// collider bounds nearest to this entity's position; true when the closest distance between
    /// the two colliders (0 when they overlap) is at most <paramref name="range"/>.
    /// </summary>
    bool IsInRange(ISkillEntity other, float range, out Vector2 destination);

    /// <summary>Adds the buff, or refreshes the one of the same definition.</summary>
    void AddOrRefreshBuff(Buff buff);
}
