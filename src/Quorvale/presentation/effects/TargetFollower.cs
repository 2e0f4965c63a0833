using System.Numerics;
using Quorvale.Entities;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Physics2D;
using Quorvale.Players;

namespace Quorvale.Presentation.Effects;

/// <summary>
/// The aim marker on an aimed skill's target: it stands on the target and goes away when the
/// target or the local player dies, when scenery cuts the line between them, or when the target is
/// farther than <see cref="distanceMax"/>; the line is tested only when one of them moved.
/// </summary>
public sealed class TargetFollower : Component
{
    public Entity? target;
    public float distanceMax;
    public Vector3 cachePosition;
    public Vector3 cachePositionPlayer;
    public readonly RaycastHit2D[] raycastnonaloc = new RaycastHit2D[250];

    protected override void Update()
    {
        if (target == null || target.health <= 0 || Player.localPlayer is not { health: > 0 } local)
        {
            Scene.Destroy(GameObject);
            return;
        }
        Vector3 player = local.Transform.Position;
        if (Vector3.DistanceSquared(player, cachePositionPlayer) >= 1e-10f)
        {
            cachePositionPlayer = player;
            if (!CheckDistance(local))
            {
                return;
            }
        }
        Vector3 at = target.Transform.Position;
        if (Vector3.DistanceSquared(at, cachePosition) >= 1e-10f)
        {
            Transform.Position = at;
            cachePosition = at;
            CheckDistance(local);
        }
    }

    // False when the marker went away.
    private bool CheckDistance(Player local)
    {
        Vector2 from = local.Transform.Position2D;
        Vector2 to = target!.Transform.Position2D;
        float d = Vector2.Distance(from, to);
        if (Scene.GetSystem<Physics2DWorld>() is { } physics && d > 0f)
        {
            int hits = physics.Raycast(from, (to - from) / d, d, raycastnonaloc);
            for (int i = 0; i < hits; i++)
            {
                if (raycastnonaloc[i].Collider is { } c && c.GameObject.IsStatic)
                {
                    Scene.Destroy(GameObject);
                    return false;
                }
            }
        }
        if (d > distanceMax)
        {
            Scene.Destroy(GameObject);
            return false;
        }
        return true;
    }
}
