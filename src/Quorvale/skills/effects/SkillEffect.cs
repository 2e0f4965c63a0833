using System.Numerics;
using Quorvale.Entities;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;

namespace Quorvale.Skills.Effects;

/// <summary>
/// Base of the networked visuals a skill leaves behind (buff aura, ground damage field,
/// projectile; a one-time flash is a call instead, <see cref="SpawnOneTime"/>). Only the server
/// creates and destroys them; clients show their copies.
/// Two references are replicated (SkillEffect.Replication.table): <see cref="target"/>, the
/// entity the effect belongs to or follows, and <see cref="caster"/>, the entity whose skill
/// made it. Kinds that replicate more write their own mask and fields after these.
/// </summary>
public abstract partial class SkillEffect : NetComponent
{
    /// <summary>The centre of an entity's collider bounds (its position without a collider): where effects sit.</summary>
    public static Vector2 CentreOf(Entity entity) => entity.collider != null ? entity.collider.Bounds.Center : entity.position;

    protected void MoveTo(Vector2 point) => Transform.Position = new Vector3(point, Transform.Position.Z);

    // ----- spawning (server) -----

    /// <summary>
    /// Server: a copy of an effect template at a point with no rotation, its replicated references
    /// set, not yet spawned (the caller sets the kind's fields, then <see cref="Publish"/>). None
    /// for an empty template name (no visual; no error), without a running server, or for a name
    /// the templates lack or whose object carries no <typeparamref name="T"/> (a warning names it).
    /// </summary>
    public static T? Create<T>(string template, Vector2 position, Entity? caster, Entity? target)
        where T : SkillEffect
    {
        if (template.Length == 0 || NetworkServer.Instance is not { IsActive: true } server)
        {
            return null;
        }
        if (!server.Templates.TryGet(template, out ObjectTemplate found))
        {
            Log.Warning($"skill effect template '{template}' does not exist");
            return null;
        }
        GameObject obj = TemplateLibrary.Instantiate(server.Scene, found, new Vector3(position, 0f));
        if (obj.GetComponent<T>() is not { } effect)
        {
            Log.Warning($"skill effect template '{template}' has no {typeof(T).Name}");
            obj.Scene.Destroy(obj);
            return null;
        }
        effect.caster = caster;
        effect.target = target;
        return effect;
    }

    /// <summary>Server: spawns a created effect to the clients.</summary>
    public static void Publish(SkillEffect effect) => NetworkServer.Instance?.Spawn(effect.GameObject);

    /// <summary>
    /// Server: a one-time flash on an entity, following it: the entity's broadcast call
    /// (<see cref="Entity.RpcShowFlash"/>), from which each observer makes its own local
    /// <see cref="OneTimeTargetSkillEffect"/>. Nothing for an empty template name or without a
    /// running server; a warning for a name the templates lack.
    /// </summary>
    public static void SpawnOneTime(string template, Entity at)
    {
        if (template.Length == 0 || NetworkServer.Instance is not { IsActive: true } server)
        {
            return;
        }
        if (!server.Templates.TryGet(template, out _))
        {
            Log.Warning($"skill effect template '{template}' does not exist");
            return;
        }
        at.RpcShowFlash(template);
    }
}
