using System.Numerics;
using Quorvale.Entities;
using Quorvale.Platform.Physics2D;

namespace Quorvale.Skills;

/// <summary>
/// A sweep in front of the caster: every entity it may attack inside a square of side reach + 0.5
/// ahead of it (centred on the caster at reach 1) takes the caster's damage plus the skill's.
/// Each entity is hit once, however many of its colliders lie in the square.
/// </summary>
public sealed class SlashDamageSkill : DamageSkill
{
    private static readonly Collider2D[] s_colliders = new Collider2D[SkillSearch.AreaBufferSize];
    private static readonly List<Entity> s_found = [];

    public override bool CheckTarget(ISkillEntity caster) => true;

    public override bool CheckDistance(ISkillEntity caster, int skillLevel, out Vector2 destination)
    {
        destination = caster.position + caster.lookDirection;
        return true;
    }

    /// <summary>The swept square: centre and size for a reach, a position and a facing.</summary>
    public static (Vector2 Centre, Vector2 Size) SweptBox(Vector2 position, Vector2 facing, float reach) =>
        (position + facing * reach * 0.5f - facing * 0.5f, new Vector2(reach + 0.5f, reach + 0.5f));

    public override bool Apply(ISkillEntity casterEntity, int skillLevel, ISkillEntity? specificTarget)
    {
        if (casterEntity is not Entity caster)
        {
            return false;
        }
        (Vector2 centre, Vector2 size) = SweptBox(caster.position, caster.lookDirection, castRange.Get(skillLevel));
        SkillSearch.Box(SkillSearch.WorldOf(caster), centre, size, s_colliders, s_found);
        bool hit = false;
        for (int i = 0; i < s_found.Count; i++)
        {
            Entity e = s_found[i];
            if (caster.CanAttack(e))
            {
                caster.DealDamageAt(e, caster.damage + damage.Get(skillLevel), 0f, 0f, fromDot: false, fromPctDamage: false);
                hit = true;
            }
        }
        s_found.Clear();
        return hit;
    }
}
