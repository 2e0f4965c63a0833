using System.Numerics;
using Quorvale.Entities;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Skills.Effects;

/// <summary>
/// Base of the networked visuals a skill leaves behind (buff aura, ground damage field, one-time
/// flash, projectile). Only the server creates and destroys them; clients show their copies.
/// Two references are replicated: <see cref="target"/> (bit 0), the entity the effect belongs to
/// or follows, and <see cref="caster"/> (bit 1), the entity whose skill made it. Kinds that
/// replicate more write their own mask and fields after these.
/// </summary>
public abstract class SkillEffect : NetComponent
{
    public const ulong TargetBit = 1UL << 0;
    public const ulong CasterBit = 1UL << 1;

    private uint _target;
    private uint _caster;

    /// <summary>The entity on the referenced object on this side; none when empty or not spawned here.</summary>
    public Entity? target
    {
        get => EntityOf(_target);
        set => SetSyncVar(ref _target, value == null ? 0u : NetIdOf(value.GameObject), TargetBit);
    }

    /// <summary>The entity whose skill made the effect; none when empty or not spawned here.</summary>
    public Entity? caster
    {
        get => EntityOf(_caster);
        set => SetSyncVar(ref _caster, value == null ? 0u : NetIdOf(value.GameObject), CasterBit);
    }

    /// <summary>The centre of an entity's collider bounds (its position without a collider): where effects sit.</summary>
    public static Vector2 CentreOf(Entity entity) => entity.collider != null ? entity.collider.Bounds.Center : entity.position;

    /// <summary>Server: removes the effect from every client and destroys it.</summary>
    protected void DestroyForEverybody()
    {
        if (GameObject.IsDestroyPending || GameObject.IsDestroyed)
        {
            return;
        }
        if (NetworkServer.Instance is { } server)
        {
            server.Destroy(GameObject);
        }
        else
        {
            Scene.Destroy(GameObject);
        }
    }

    protected void MoveTo(Vector2 point) => Transform.Position = new Vector3(point, Transform.Position.Z);

    private Entity? EntityOf(uint id) =>
        id == 0 ? null : ResolveNetId(id)?.GameObject.GetComponent<Entity>();

    public override void SerializeReplicatedFields(NetworkWriter writer, bool initialState)
    {
        ulong mask = initialState ? ulong.MaxValue : syncVarDirtyBits;
        if (!initialState)
        {
            writer.WriteULong(mask);
        }
        if (IsBitSet(mask, 0))
        {
            writer.WriteNetId(ResolveNetId(_target) == null ? 0u : _target);
        }
        if (IsBitSet(mask, 1))
        {
            writer.WriteNetId(ResolveNetId(_caster) == null ? 0u : _caster);
        }
        SerializeOwnFields(writer, initialState);
    }

    public override void DeserializeReplicatedFields(NetworkReader reader, bool initialState)
    {
        ulong mask = initialState ? ulong.MaxValue : reader.ReadULong();
        if (IsBitSet(mask, 0))
        {
            _target = reader.ReadNetId();
        }
        if (IsBitSet(mask, 1))
        {
            _caster = reader.ReadNetId();
        }
        DeserializeOwnFields(reader, initialState);
    }

    /// <summary>A kind's own replicated fields: in an update its own copy of the mask first, then its dirty fields.</summary>
    protected virtual void SerializeOwnFields(NetworkWriter writer, bool initialState)
    {
    }

    protected virtual void DeserializeOwnFields(NetworkReader reader, bool initialState)
    {
    }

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

    /// <summary>Server: a one-time flash at an entity's position, following it.</summary>
    public static void SpawnOneTime(string template, Entity at, Entity? caster, Entity? target)
    {
        if (Create<OneTimeTargetSkillEffect>(template, at.position, caster, target) is { } flash)
        {
            Publish(flash);
        }
    }
}
