/*
 * Gathers the entities in a circle around the caster, filters that list and hands each survivor to
 * GiveTo, which adds the buff and its aura. Both checks always pass, so only Apply decides who is
 * affected. The search buffers are static, shared by every instance, and hold results only during
 * one Apply.
 */
using System.Numerics;
using Quorvale.Entities;
using Quorvale.Platform.Physics2D;

namespace Quorvale.Skills;

/// <summary>Buffs the living entities around the caster: those it may attack (<see cref="enemy"/>), those it may not (<see cref="ally"/>), or both.</summary>
public sealed class AreaBuffSkill : BuffSkill
{
    private static readonly Collider2D[] s_colliders = new Collider2D[SkillSearch.AreaBufferSize];
    private static readonly List<Entity> s_found = [];

    public bool ally;
    public bool enemy;

    public override bool CheckTarget(ISkillEntity caster)
    {
        if (caster.isPlayer)
        {
            caster.target = caster;
        }
        return true;
    }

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
        SkillSearch.Circle(SkillSearch.WorldOf(caster), caster.position, castRange.Get(skillLevel), s_colliders, s_found);
        // With only ally set, attackable entities drop out; with both flags every living one
        // stays, and with neither, none.
        SkillSearch.Keep(s_found, (caster, ally, enemy), static (s, e) =>
            e.health > 0 && (s.enemy && s.caster.CanAttack(e) || s.ally && !s.caster.CanAttack(e)));
        for (int i = 0; i < s_found.Count; i++)
        {
            GiveTo(caster, s_found[i], skillLevel);
        }
        // Taken before Clear, after which the count would be 0.
        bool buffed = s_found.Count > 0;
        s_found.Clear();
        return buffed;
    }
}
