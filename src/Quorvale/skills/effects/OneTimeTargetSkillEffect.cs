using System.Numerics;
using Quorvale.Entities;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;

namespace Quorvale.Skills.Effects;

/// <summary>
/// A short flash on an entity (a hit, a heal, a blink), made on each client from the entity's
/// <see cref="Entity.RpcShowFlash"/> call and never networked itself: it follows its target for
/// <see cref="time"/> seconds of the local clock and ends then, or as soon as the target is gone.
/// The server sends the call only (<see cref="SkillEffect.SpawnOneTime"/>): a fight hits many
/// times a second, and a spawned object for each hit cost the server its spawn and its end to
/// every observer.
/// </summary>
public sealed class OneTimeTargetSkillEffect : Component
{
    /// <summary>Seconds the flash lasts.</summary>
    public float time = 1f;

    /// <summary>The entity the flash stands on.</summary>
    public Entity? target;

    /// <summary>Local clock time at which it ends.</summary>
    public double endTime;

    /// <summary>
    /// Client: a local copy of the flash template on an entity's copy, at its centre. None for a
    /// name the client's templates lack or whose object carries no flash (the object is dropped).
    /// </summary>
    public static OneTimeTargetSkillEffect? Show(Entity at, string template)
    {
        TemplateLibrary? templates = at.Scene.GetSystem<NetworkClient>()?.Templates;
        if (templates == null || !templates.TryGet(template, out ObjectTemplate found))
        {
            return null;
        }
        GameObject obj = TemplateLibrary.Instantiate(at.Scene, found, new Vector3(SkillEffect.CentreOf(at), 0f));
        if (obj.GetComponent<OneTimeTargetSkillEffect>() is not { } flash)
        {
            obj.Scene.Destroy(obj);
            return null;
        }
        flash.target = at;
        return flash;
    }

    protected override void Start() => endTime = Time.Time + time;

    protected override void Update()
    {
        if (GameObject.IsDestroyPending)
        {
            return;
        }
        if (target == null || target.GameObject.IsDestroyed || target.GameObject.IsDestroyPending || Time.Time > endTime)
        {
            Scene.Destroy(GameObject);
            return;
        }
        Transform.Position = new Vector3(SkillEffect.CentreOf(target), Transform.Position.Z);
    }
}
