using System.Numerics;
using Quorvale.Common;
using Quorvale.Items;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;

namespace Quorvale.Entities.Objects;

/// <summary>
/// A world object without a will of its own (chest, interactable, trap), simulated on the server
/// by the objects' machine (<see cref="ObjectMachine{TKind}"/>: the monster's with its
/// differences), with its own DEAD step: the respawn has no guard rule and no force-warp
/// broadcast, and an object that does not respawn is removed at its death time. Objects never
/// attack and nothing attacks them, so in play only the health test and the DEAD step act; the
/// others stand for the shape every kind shares.
///
///   IDLE ──health 0──▶ OnDeath, DEAD ──death time──▶ hidden (respawning) or removed
///                           └──respawn time──▶ shown at the start, full health, no loot, IDLE
/// </summary>
public abstract class WorldObject : Entity, IObjectMachineKind
{
    // ----- authored -----

    public float moveProbability { get; set; } = 0.1f;
    public float moveDistance { get; set; } = 3f;
    public float followDistance { get; set; } = 5f;
    public float attackToMoveRangeRatio { get; set; } = 0.8f;

    /// <summary>Authored; no rule reads them.</summary>
    public long rewardExperience = 10;
    public long rewardSkillExperience = 2;

    /// <summary>The loot's gold lies in [min, max) (the upper bound excluded; equal bounds give min).</summary>
    public int lootGoldMin;
    public int lootGoldMax = 10;
    public ItemDropChance[] dropChances = [];

    /// <summary>Seconds an opened object stays before it is hidden (or removed when it does not respawn).</summary>
    public float deathTime = 30f;
    public bool respawn = true;

    /// <summary>Seconds after the death time until the object stands again.</summary>
    public float respawnTime = 10f;

    /// <summary>When above 0: seconds after the server start at which health is set to 0, once.</summary>
    public float deadInTimer = -1f;

    // ----- state -----

    public double deathTimeEnd;
    public double respawnTimeEnd;

    /// <summary>Where the object stood when it started: home of the respawn.</summary>
    public Vector2 startPosition { get; set; }

    public int lastSkill { get; set; } = -1;

    /// <summary>The class whose extension hooks the object runs at the moments of its life; none for kinds that run none.</summary>
    protected virtual Type? HookClass => null;

    /// <summary>Nothing: no world object attacks.</summary>
    public override bool CanAttack(Entity entity) => false;

    /// <summary>Gold to take, or a filled inventory slot.</summary>
    public bool HasLoot() => gold > 0 || inventory.InventorySlotsOccupied() > 0;

    // ----- life -----

    protected override void Awake()
    {
        base.Awake();
        RunHooks(HookPoints.OnCreate);
    }

    protected override void Start()
    {
        base.Start();
        startPosition = position;
        RunHooks(HookPoints.OnBegin);
    }

    public override void OnStartServer()
    {
        base.OnStartServer();
        Machine.StartServer(HookClass);
        if (deadInTimer > 0f)
        {
            Invoke("DeadTimer", DeadTimer, deadInTimer);
        }
    }

    /// <summary>The auto-opening: health 0 once, with no killer (its drops are reserved for nobody).</summary>
    private void DeadTimer() => health = 0;

    protected void RunHooks(string prefix)
    {
        if (HookClass is { } type)
        {
            Hooks.InvokeMany(type, this, prefix);
        }
    }

    // ----- server state machine -----

    private ObjectMachine<WorldObject>? _machine;

    /// <summary>The shared steps; a chest, an interactable or a trap that finds a target in a safe zone gives up as the monster does (death without loot).</summary>
    protected ObjectMachine<WorldObject> Machine => _machine ??= new ObjectMachine<WorldObject>(this, DieOfSafeZone);

    protected override string UpdateServer()
    {
        if (!RequireServerFor("string " + GetType().Name + "::UpdateServer()"))
        {
            return state;
        }
        return state switch
        {
            IDLE => UpdateServer_IDLE(),
            MOVING => UpdateServer_MOVING(),
            CASTING => UpdateServer_CASTING(),
            STUNNED => UpdateServer_STUNNED(),
            DEAD => UpdateServer_DEAD(),
            _ => Machine.InvalidState(),
        };
    }

    public bool EventDeathTimeElapsed() => state == DEAD && NetworkTime.Time >= deathTimeEnd;

    public bool EventRespawnTimeElapsed() => state == DEAD && respawn && NetworkTime.Time >= respawnTimeEnd;

    protected virtual string UpdateServer_IDLE() => Machine.Idle();

    protected virtual string UpdateServer_MOVING() => Machine.Moving();

    protected virtual string UpdateServer_CASTING() => Machine.Casting();

    protected virtual string UpdateServer_STUNNED() => Machine.Stunned();

    protected virtual string UpdateServer_DEAD()
    {
        if (EventRespawnTimeElapsed())
        {
            gold = 0;
            inventory.Clear();
            Show();
            agent?.Warp(startPosition);
            Revive(1f);
            killerNetID = 0;
            return IDLE;
        }
        if (EventDeathTimeElapsed())
        {
            if (respawn)
            {
                Hide();
            }
            else
            {
                NetworkServer.Instance?.Destroy(GameObject);
            }
        }
        return DEAD;
    }

    private string DieOfSafeZone()
    {
        base.OnDeath();
        respawnTimeEnd = NetworkTime.Time + respawnTime;
        return DEAD;
    }

    // ----- client -----

    /// <summary>The names of the child objects that show each state value (index = value); the kinds that show one pick it.</summary>
    public string[] stateObj = [];

    /// <summary>Client: shows the child named for state <paramref name="value"/> and hides the others; nothing when it already shows.</summary>
    protected void ShowStateObject(int value)
    {
        if (value < 0 || value >= stateObj.Length || Transform.Find(stateObj[value]) is not { } shown || shown.GameObject.ActiveSelf)
        {
            return;
        }
        foreach (string childName in stateObj)
        {
            Transform.Find(childName)?.GameObject.SetActive(false);
        }
        shown.GameObject.SetActive(true);
    }
}
