using System.Numerics;
using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Platform.Physics2D;
using Quorvale.Skills.Effects;

namespace Quorvale.Skills;

/// <summary>
/// Hits every living entity the caster may attack and sees within its reach around it; may leave
/// a damage field on the ground that goes on hurting for a while, standing still or following the
/// caster. Takes effect even when nobody was hit.
/// </summary>
public sealed class AreaDamageSkill : DamageSkill
{
    private static readonly Collider2D[] s_colliders = new Collider2D[SkillSearch.AreaBufferSize];
    private static readonly List<Entity> s_found = [];

    /// <summary>Template name of the ground field; empty = none.</summary>
    public string groundDamageSkillEffect = "";

    /// <summary>Seconds the ground field lasts.</summary>
    public float groundDamageTime;

    /// <summary>The ground field moves with the caster.</summary>
    public bool followCaster;

    public override bool CheckTarget(ISkillEntity caster) => true;

    public override bool CheckDistance(ISkillEntity caster, int skillLevel, out Vector2 destination)
    {
        destination = caster.position;
        return true;
    }

    public override bool Apply(ISkillEntity casterEntity, int skillLevel, ISkillEntity? specificTarget)
    {
        if (casterEntity is not Entity caster)
        {
            return false;
        }
        SpawnEffectCaster(caster);
        Physics2DWorld? world = SkillSearch.WorldOf(caster);
        float range = castRange.Get(skillLevel);
        SkillSearch.Circle(world, caster.position, range, s_colliders, s_found);
        SkillSearch.Keep(s_found, (caster, world), static (s, e) =>
            e.health > 0 && Utils.InLineofSight(s.world, s.caster.position, e.position) && s.caster.CanAttack(e));
        float chance = stunChance.Get(skillLevel);
        float time = stunTime.Get(skillLevel);
        for (int i = 0; i < s_found.Count; i++)
        {
            Entity e = s_found[i];
            if (damagePct > 0f)
            {
                caster.DealDamageAt(e, (int)(damagePct * e.healthMax), chance, time, fromDot: false, fromPctDamage: true);
            }
            else
            {
                caster.DealDamageAt(e, caster.damage + damage.Get(skillLevel), chance, time, fromDot: false, fromPctDamage: false);
            }
        }
        s_found.Clear();
        if (SkillEffect.Create<GroundDamageSkillEffect>(groundDamageSkillEffect, caster.position, null, followCaster ? caster : null) is { } field)
        {
            field.caster = caster;
            field.damage = caster.damage + damage.Get(skillLevel);
            field.range = range;
            field.time = groundDamageTime;
            field.skillLevel = skillLevel;
            SkillEffect.Publish(field);
        }
        return true;
    }
}
