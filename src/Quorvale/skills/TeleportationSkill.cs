using System.Numerics;
using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Movement;
using Quorvale.Skills.Effects;

namespace Quorvale.Skills;

/// <summary>
/// A blink forward on the walkable area: as far as <see cref="distance"/> in the caster's facing,
/// stopping at a wall; a place the caster cannot walk to leaves it where it is (still counted as
/// done), and a blink that ends off the walkable area is undone at once.
/// </summary>
public sealed class TeleportationSkill : ScriptableSkill
{
    public LinearFloat distance;

    /// <summary>Template name of the flash on the caster after the blink; empty = none.</summary>
    public string effectCaster = "";

    public override bool CheckTarget(ISkillEntity caster) => true;

    public override bool CheckDistance(ISkillEntity caster, int skillLevel, out Vector2 destination)
    {
        destination = caster.position;
        return true;
    }

    /// <summary>Server: the flash on the caster.</summary>
    public void SpawnEffectCaster(Entity caster) => SkillEffect.SpawnOneTime(effectCaster, caster);

    /// <summary>False only for a caster without a navigation agent, which cannot blink.</summary>
    public override bool Apply(ISkillEntity casterEntity, int skillLevel, ISkillEntity? specificTarget)
    {
        if (casterEntity is not Entity caster || caster.agent is not { } agent)
        {
            return false;
        }
        Vector2 start = agent.truePosition;
        Vector2 facing = caster.lookDirection;
        Vector2 dir = facing.Length() <= 0.00001f ? Vector2.Zero : Vector2.Normalize(facing);
        Vector2 end = start + dir * distance.Get(skillLevel);
        if (NavMesh2D.Raycast(agent.navWorld, start, end, out NavMeshHit2D hit, NavMesh2D.AllAreas))
        {
            end = hit.position;
        }
        var path = new NavMeshPath2D();
        if (!agent.CalculatePath(end, path) || path.status != Platform.Navigation.NavPathStatus.Complete)
        {
            return true;
        }
        Vector2 old = caster.position;
        agent.Warp(end);
        BroadcastWarp(caster, end);
        SpawnEffectCaster(caster);
        if (!agent.isOnNavMesh)
        {
            agent.Warp(old);
            BroadcastWarp(caster, old);
        }
        return true;
    }

    // A player's copies follow through its movement replicator; every other kind's through the entity's own warp call.
    private static void BroadcastWarp(Entity caster, Vector2 to)
    {
        if (caster.GetComponent<NetworkNavMeshAgentRubberbanding2D>() is { } replicator)
        {
            replicator.RpcWarped(to);
        }
        else
        {
            caster.RpcForceWarp(to);
        }
    }
}
