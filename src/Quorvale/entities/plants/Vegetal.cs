using System.Numerics;
using Quorvale.Common;
using Quorvale.Entities.Objects;
using Quorvale.Entities.Summons;
using Quorvale.Items;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Presentation;
using Quorvale.Skills;

namespace Quorvale.Entities.Plants;

/// <summary>
/// A plant a player planted from a seed: it stands under the planter's name (<see cref="ownerName"/>;
/// it has no owner object and writes nothing back to any item), grows for
/// <see cref="timeTransfromation"/> seconds from its server start, then turns into its harvest: a
/// chest of the planter's that does not respawn (<see cref="chestTransform"/>), its next growth
/// stage (<see cref="vegetalTransform"/>), or both, at its own spot. Nobody attacks it and it attacks
/// nothing. It runs the objects' machine (the monster's with its differences) without the safe-zone
/// test and with no death delay:
///
///   IDLE (growing) ──grown──▶ harvest spawned, health 0 ──next step──▶ OnDeath, DEAD ──next step──▶ removed
/// </summary>
public sealed class Vegetal : Summonable, IObjectMachineKind
{
    /// <summary>Every plant whose object has started on this process, each once, in order of start.</summary>
    public static readonly List<Vegetal> onlineVegetals = [];

    // ----- authored -----

    public float moveProbability { get; set; } = 0.1f;
    public float moveDistance { get; set; } = 3f;
    public float followDistance { get; set; } = 5f;
    public float attackToMoveRangeRatio { get; set; } = 0.8f;

    /// <summary>Template name of the chest the grown plant leaves; empty = none.</summary>
    public string chestTransform = "";

    /// <summary>Template name of the next growth stage the grown plant leaves; empty = none.</summary>
    public string vegetalTransform = "";

    /// <summary>Seconds from the plant's server start to its transformation.</summary>
    public float timeTransfromation;

    /// <summary>The planter's character name.</summary>
    public string ownerName = "";

    // ----- state -----

    /// <summary>Where the plant stood when its object started.</summary>
    public Vector2 startPosition { get; set; }

    public int lastSkill { get; set; } = -1;

    private ObjectMachine<Vegetal>? _machine;

    private ObjectMachine<Vegetal> Machine => _machine ??= new ObjectMachine<Vegetal>(this, giveUpInSafeZone: null);

    public override EntityKind kind => EntityKind.Vegetal;

    /// <summary>Nothing: a plant attacks nobody.</summary>
    public override bool CanAttack(Entity entity) => false;

    /// <summary>Gold to take, or a filled inventory slot.</summary>
    public bool HasLoot() => gold > 0 || inventory.InventorySlotsOccupied() > 0;

    // ----- life -----

    protected override void Awake()
    {
        base.Awake();
        Hooks.InvokeMany(typeof(Vegetal), this, HookPoints.OnCreate);
    }

    protected override void Start()
    {
        onlineVegetals.Add(this);
        base.Start();
        startPosition = position;
        Hooks.InvokeMany(typeof(Vegetal), this, HookPoints.OnBegin);
    }

    protected override void OnDestroy() => onlineVegetals.Remove(this);

    /// <summary>Server: full health and mana, the skills, the hooks; then the growth toward the transformation.</summary>
    public override void OnStartServer()
    {
        base.OnStartServer();
        Machine.StartServer(typeof(Vegetal));
        Invoke(nameof(ChestTransformation), ChestTransformation, timeTransfromation);
    }

    /// <summary>
    /// Server, once the plant has grown: health 0, then the harvest chest (the planter's, not
    /// respawning) and the next stage (the planter's, growing anew) at the plant's spot. The plant
    /// itself dies at its next step and is removed at the one after.
    /// </summary>
    public void ChestTransformation()
    {
        if (!RequireServerFor("void Vegetal::ChestTransformation()"))
        {
            return;
        }
        health = 0;
        if (Leave<Chest>(chestTransform) is { } chest)
        {
            chest.respawn = false;
            chest.ownerName = ownerName;
            NetworkServer.Instance!.Spawn(chest.GameObject);
        }
        if (Leave<Vegetal>(vegetalTransform) is { } next)
        {
            next.ownerName = ownerName;
            NetworkServer.Instance!.Spawn(next.GameObject);
        }
    }

    // A new object of that template at the plant's spot, named after the template, not yet spawned;
    // none for an empty name, a missing template (logged) or one without that kind.
    private T? Leave<T>(string templateName)
        where T : Entity
    {
        if (templateName.Length == 0 || NetworkServer.Instance is not { IsActive: true } server)
        {
            return null;
        }
        if (!server.Templates.TryGet(templateName, out ObjectTemplate template))
        {
            Log.Warning(name + ": no template '" + templateName + "' to grow into");
            return null;
        }
        GameObject obj = TemplateLibrary.Instantiate(Scene, template, new Vector3(position, Transform.Position.Z));
        obj.Transform.LocalRotation = Transform.LocalRotation;
        obj.Name = template.Name;
        if (obj.GetComponent<T>() is { } made)
        {
            return made;
        }
        Log.Warning(name + ": template '" + templateName + "' has no " + typeof(T).Name);
        Scene.Destroy(obj);
        return null;
    }

    // ----- server state machine -----

    protected override string UpdateServer()
    {
        if (!RequireServerFor("string Vegetal::UpdateServer()"))
        {
            return state;
        }
        return state switch
        {
            IDLE => Machine.Idle(),
            MOVING => Machine.Moving(),
            CASTING => Machine.Casting(),
            STUNNED => Machine.Stunned(),
            DEAD => UpdateServer_DEAD(),
            _ => Machine.InvalidState(),
        };
    }

    /// <summary>A plant has no death delay: true whenever it is dead.</summary>
    public bool EventDeathTimeElapsed() => state == DEAD;

    /// <summary>A plant never comes back.</summary>
    public static bool EventRespawnTimeElapsed() => false;

    private string UpdateServer_DEAD()
    {
        if (EventDeathTimeElapsed())
        {
            NetworkServer.Instance?.Destroy(GameObject);
        }
        return DEAD;
    }

    /// <summary>Server: the entity's death, then the plant's "OnDeath_" hooks; nothing is written back.</summary>
    public override void OnDeath()
    {
        if (!RequireServerFor("void Vegetal::OnDeath()"))
        {
            return;
        }
        base.OnDeath();
        Hooks.InvokeMany(typeof(Vegetal), this, HookOnDeath);
    }

    // ----- client -----

    protected override void UpdateClient()
    {
        if (!IsClientProcess)
        {
            Log.Warning("[Client] function 'void Vegetal::UpdateClient()' called when client was not active");
        }
    }

    /// <summary>Client late step while worth updating: moving, casting, each skill's cast, stunned, dead and the facing.</summary>
    protected override void UpdateAnimator(Animator controller)
    {
        if (!IsClientProcess || !IsWorthUpdating())
        {
            return;
        }
        controller.SetBool("MOVING", state == MOVING && agent != null && agent.velocity.LengthSquared() >= 1e-10f);
        controller.SetBool("CASTING", state == CASTING);
        double now = NetworkTime.Time;
        foreach (Skill skill in skills)
        {
            if (ScriptableSkill.registry.TryGet(skill.hash, out ScriptableSkill definition))
            {
                controller.SetBool(definition.name, skill.CastTimeRemaining(now) > 0f);
            }
        }
        controller.SetBool("STUNNED", state == STUNNED);
        controller.SetBool("DEAD", state == DEAD);
        controller.SetFloat("LookX", lookDirection.X);
        controller.SetFloat("LookY", lookDirection.Y);
    }
}
