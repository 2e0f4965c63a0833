using System.Numerics;
using Quorvale.Entities;
using Quorvale.Platform.Physics2D;
using Quorvale.Protocol;

namespace Quorvale.Skills;

/// <summary>Heals every living entity of the caster's own kind around it that it may not attack, the caster too.</summary>
public sealed class AreaHealSkill : HealSkill
{
    private static readonly Collider2D[] s_colliders = new Collider2D[SkillSearch.AreaBufferSize];
    private static readonly List<Entity> s_found = [];

    public override bool CheckTarget(ISkillEntity caster)
    {
        caster.target = caster;
        return true;
    }

    public override bool CheckDistance(ISkillEntity caster, int skillLevel, out Vector2 destination)
    {
        destination = caster.position;
        return true;
    }

    /// <summary>Each healed entity shows a heal number of the authored amount (not what it gained); true when someone was healed.</summary>
    public override bool Apply(ISkillEntity casterEntity, int skillLevel, ISkillEntity? specificTarget)
    {
        if (casterEntity is not Entity caster)
        {
            return false;
        }
        SkillSearch.Circle(SkillSearch.WorldOf(caster), caster.position, castRange.Get(skillLevel), s_colliders, s_found);
        SkillSearch.Keep(s_found, caster, static (c, e) => e.health > 0 && SameKind(c, e) && !c.CanAttack(e));
        int amount = healsHealth.Get(skillLevel);
        for (int i = 0; i < s_found.Count; i++)
        {
            Entity e = s_found[i];
            e.health += amount;
            e.RpcOnDamageReceived(amount, DamageType.Heal);
            e.mana += healsMana.Get(skillLevel);
            SpawnEffect(e);
        }
        bool healed = s_found.Count > 0;
        s_found.Clear();
        return healed;
    }
}
