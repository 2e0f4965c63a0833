using System.Numerics;
using Quorvale.Entities;
using Quorvale.Items;
using Quorvale.Platform.Engine;
using Quorvale.Skills.Effects;

namespace Quorvale.Skills;

/// <summary>
/// Fires a homing projectile at the caster's target; a weapon that names ammunition uses one unit
/// of it per cast. The hit is dealt by the projectile when it arrives.
/// </summary>
public sealed class TargetProjectileSkill : DamageSkill
{
    /// <summary>Template name of the projectile.</summary>
    public string projectile = "";

    public override bool CheckSelf(ISkillEntity caster, int skillLevel) =>
        base.CheckSelf(caster, skillLevel) && (caster is not Entity e || HasRequiredWeaponAndAmmo(e));

    public override bool CheckTarget(ISkillEntity caster) => caster.target is { } target && caster.CanAttack(target);

    public override bool CheckDistance(ISkillEntity caster, int skillLevel, out Vector2 destination)
    {
        if (caster.target is { } target)
        {
            return caster.IsInRange(target, castRange.Get(skillLevel), out destination);
        }
        destination = caster.position;
        return true;
    }

    /// <summary>
    /// A weapon is equipped and, when it names ammunition, some equipment slot holds it. A caster
    /// without any equipment slot (a monster) wields nothing and needs nothing.
    /// </summary>
    public bool HasRequiredWeaponAndAmmo(Entity caster)
    {
        if (caster.equipment.Count == 0)
        {
            return true;
        }
        int weapon = caster.GetEquippedWeaponIndex();
        if (weapon == -1)
        {
            return false;
        }
        string ammo = ((WeaponItem)caster.equipment[weapon].item.data).requiredAmmo;
        return ammo.Length == 0 || caster.GetEquipmentIndexByName(ammo) != -1;
    }

    /// <summary>Uses one unit of the ammunition the equipped weapon names, when a slot holds it.</summary>
    public void ConsumeRequiredWeaponsAmmo(Entity caster)
    {
        int weapon = caster.GetEquippedWeaponIndex();
        if (weapon == -1)
        {
            return;
        }
        string ammo = ((WeaponItem)caster.equipment[weapon].item.data).requiredAmmo;
        int slotIndex = ammo.Length == 0 ? -1 : caster.GetEquipmentIndexByName(ammo);
        if (slotIndex == -1)
        {
            return;
        }
        var slot = caster.equipment[slotIndex];
        slot.DecreaseAmount(1);
        caster.equipment[slotIndex] = slot;
    }

    public override bool Apply(ISkillEntity casterEntity, int skillLevel, ISkillEntity? specificTarget)
    {
        if (casterEntity is not Entity caster)
        {
            return false;
        }
        ConsumeRequiredWeaponsAmmo(caster);
        if (projectile.Length == 0)
        {
            Log.Warning(name + ": missing projectile");
            return true;
        }
        Vector2 at = caster.effectMount != null ? caster.effectMount.Position2D : caster.position;
        if (SkillEffect.Create<ProjectileSkillEffect>(projectile, at, caster, caster.target) is { } shot)
        {
            if (caster.effectMount != null)
            {
                shot.Transform.Rotation = caster.effectMount.Rotation;
            }
            shot.damage = damage.Get(skillLevel);
            shot.stunChance = stunChance.Get(skillLevel);
            shot.stunTime = stunTime.Get(skillLevel);
            SkillEffect.Publish(shot);
        }
        return true;
    }
}
