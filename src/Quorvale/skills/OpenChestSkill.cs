using System.Numerics;
using Quorvale.Entities;
using Quorvale.Platform.Physics2D;
using Quorvale.Players;

namespace Quorvale.Skills;

/// <summary>A chest kind whose opening waits for a player's cast of the chest-opening skill.</summary>
public interface IChestOpenedByCast
{
    bool needCast { get; }

    /// <summary>Server: the player's cast of the chest-opening skill opens it.</summary>
    void OpenByCast(Player player);
}

/// <summary>Opens the first living chest within the player's interaction range that waits for a cast.</summary>
public sealed class OpenChestSkill : ScriptableSkill
{
    private static readonly Collider2D[] s_colliders = new Collider2D[SkillSearch.AreaBufferSize];

    public override bool CheckTarget(ISkillEntity caster) => true;

    public override bool CheckDistance(ISkillEntity caster, int skillLevel, out Vector2 destination)
    {
        destination = caster.position;
        return true;
    }

    /// <summary>False for a caster that is not a player and when no chest qualifies.</summary>
    public override bool Apply(ISkillEntity casterEntity, int skillLevel, ISkillEntity? specificTarget)
    {
        if (casterEntity is not Player player)
        {
            return false;
        }
        Physics2DWorld? world = SkillSearch.WorldOf(player);
        int count = world?.OverlapCircle(player.position, player.interactionRange, s_colliders) ?? 0;
        IChestOpenedByCast? chest = null;
        for (int i = 0; i < count; i++)
        {
            if (chest == null && SkillSearch.EntityOf(s_colliders[i]) is { kind: EntityKind.Chest, health: > 0 } e && e is IChestOpenedByCast { needCast: true } waiting)
            {
                chest = waiting;
            }
            s_colliders[i] = null!;
        }
        if (chest == null)
        {
            return false;
        }
        chest.OpenByCast(player);
        return true;
    }
}
