using System.Numerics;
using Quorvale.Entities;
using Quorvale.Platform.Physics2D;

namespace Quorvale.Skills;

/// <summary>
/// Damage over time: a buff whose negative health per second hurts its carrier in the giver's
/// name. A player puts it on its target when that stands in the circle ahead of it, else on the
/// nearest entity there that it may attack (which becomes its target); other casters on their target.
/// </summary>
public sealed class TargetDot : BuffSkill
{
    private static readonly Collider2D[] s_colliders = new Collider2D[SkillSearch.AreaBufferSize];
    private static readonly float[] s_distances = new float[SkillSearch.AreaBufferSize];

    // Authored like the target buff's; the rules below read none of them.
    public bool canBuffSelf = true;
    public bool canBuffOthers;
    public bool canBuffEnemies;

    public override bool CheckTarget(ISkillEntity caster) => true;

    public override bool CheckDistance(ISkillEntity caster, int skillLevel, out Vector2 destination) =>
        TargetDamageSkill.TargetDistance(this, caster, skillLevel, out destination);

    public override bool Apply(ISkillEntity casterEntity, int skillLevel, ISkillEntity? specificTarget)
    {
        if (casterEntity is not Entity caster)
        {
            return false;
        }
        if (!caster.isPlayer)
        {
            if (caster.target is { health: >= 1 } target)
            {
                GiveTo(caster, target, skillLevel);
            }
            return true;
        }
        float r = castRange.Get(skillLevel);
        Physics2DWorld? world = SkillSearch.WorldOf(caster);
        int count = world?.OverlapCircle(caster.position + caster.lookDirection * r * 0.5f, r, s_colliders, Common.Utils.layerCombat) ?? 0;
        SortByDistance(caster.position, count);
        Entity? chosen = null;
        if (caster.target is { } current && caster.CanAttack(current))
        {
            for (int i = 0; i < count && chosen == null; i++)
            {
                if (ReferenceEquals(SkillSearch.EntityOf(s_colliders[i]), current))
                {
                    chosen = current;
                }
            }
        }
        for (int i = 0; i < count && chosen == null; i++)
        {
            if (SkillSearch.EntityOf(s_colliders[i]) is { } e && caster.CanAttack(e))
            {
                chosen = e;
                caster.target = e;
            }
        }
        Array.Clear(s_colliders, 0, count);
        if (chosen == null)
        {
            return false;
        }
        GiveTo(caster, chosen, skillLevel);
        return true;
    }

    // Nearest first by the distance of each collider's object to the caster; equal distances keep query order.
    private static void SortByDistance(Vector2 from, int count)
    {
        for (int i = 0; i < count; i++)
        {
            s_distances[i] = Vector2.Distance(s_colliders[i].Transform.Position2D, from);
        }
        for (int i = 1; i < count; i++)
        {
            Collider2D c = s_colliders[i];
            float d = s_distances[i];
            int j = i - 1;
            while (j >= 0 && s_distances[j] > d)
            {
                s_colliders[j + 1] = s_colliders[j];
                s_distances[j + 1] = s_distances[j];
                j--;
            }
            s_colliders[j + 1] = c;
            s_distances[j + 1] = d;
        }
    }
}
