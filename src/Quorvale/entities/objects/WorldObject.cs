using System.Numerics;
using Quorvale.Common;
using Quorvale.Items;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Skills;

namespace Quorvale.Entities.Objects;

/// <summary>
/// A world object without a will of its own (chest, interactable, trap), simulated on the server
/// by the monster's machine with these differences: no preamble; a chase decided in IDLE stops at
/// <see cref="attackToMoveRangeRatio"/> × the cast range, as one decided while moving; an aggro
/// event on an object without skills is logged; no wander without a positive
/// <see cref="moveProbability"/> and an agent; a finished cast drops only a dead target; the
/// respawn has no guard rule and no force-warp broadcast, and an object that does not respawn is
/// removed at its death time. Objects never attack and nothing attacks them, so in play only the
/// health test and the DEAD step act; the others stand for the shape every kind shares.
///
///   IDLE ──health 0──▶ OnDeath, DEAD ──death time──▶ hidden (respawning) or removed
///                           └──respawn time──▶ shown at the start, full health, no loot, IDLE
/// </summary>
public abstract class WorldObject : Entity
{
    // ----- authored -----

    public float moveProbability = 0.1f;
    public float moveDistance = 3f;
    public float followDistance = 5f;
    public float attackToMoveRangeRatio = 0.8f;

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
    public Vector2 startPosition;

    public int lastSkill = -1;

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
        health = healthMax;
        mana = manaMax;
        double now = NetworkTime.Time;
        foreach (string skillName in skillTemplates)
        {
            skills.Add(new Skill(ScriptableSkill.Find(skillName), now));
        }
        RunHooks(HookPoints.OnServerBegin);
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
            _ => InvalidState(),
        };
    }

    private string InvalidState()
    {
        Log.Error("invalid state:" + state);
        return IDLE;
    }

    public bool EventDied() => health == 0;

    public bool EventStunned() => NetworkTime.Time <= stunTimeEnd;

    public bool EventDeathTimeElapsed() => state == DEAD && NetworkTime.Time >= deathTimeEnd;

    public bool EventRespawnTimeElapsed() => state == DEAD && respawn && NetworkTime.Time >= respawnTimeEnd;

    public bool EventTargetDisappeared() => target == null;

    public bool EventTargetDied() => target is { health: 0 };

    public bool EventTargetTooFarToFollow() =>
        target is { } t && Vector2.Distance(startPosition, ClosestPointOf(t)) > followDistance;

    public bool EventTargetTooFarToAttack() =>
        target != null && HasCurrentSkill() && !CastCheckDistance(skills[currentSkill], out _);

    public bool EventTargetEnteredSafeZone() => target is { inSafeZone: true };

    public bool EventAggro() => target is { health: > 0 };

    public bool EventSkillRequest() => HasCurrentSkill();

    public bool EventSkillFinished() => HasCurrentSkill() && skills[currentSkill].CastTimeRemaining(NetworkTime.Time) == 0f;

    public bool EventMoveEnd() => state == MOVING && !IsMoving();

    public bool EventMoveRandomly() => moveProbability > 0f && agent != null && Scene.Random.Value <= moveProbability * Time.DeltaTime;

    public float CurrentCastRange() => HasCurrentSkill() ? skills[currentSkill].castRange : 0f;

    private bool HasCurrentSkill() => currentSkill >= 0 && currentSkill < skills.Count;

    protected virtual string UpdateServer_IDLE()
    {
        if (EventDied())
        {
            OnDeath();
            return DEAD;
        }
        if (EventStunned())
        {
            agent?.ResetMovement();
            return STUNNED;
        }
        // Target, chase, skill and aggro tests, as the monster's (no object gets a target in play).
        if (TargetStep(moving: false) is { } next)
        {
            return next;
        }
        if (EventSkillRequest())
        {
            Skill skill = skills[currentSkill];
            if (CastCheckSelf(skill))
            {
                if (CastCheckTarget(skill))
                {
                    StartCastSkill(skill);
                    return CASTING;
                }
                target = null;
            }
            currentSkill = -1;
            return IDLE;
        }
        if (EventAggro())
        {
            AggroNextSkill();
            return IDLE;
        }
        if (EventMoveRandomly())
        {
            agent!.stoppingDistance = 0;
            agent.destination = startPosition + Scene.Random.InsideUnitCircle * moveDistance;
            return MOVING;
        }
        return IDLE;
    }

    protected virtual string UpdateServer_MOVING()
    {
        if (EventDied())
        {
            OnDeath();
            agent?.ResetMovement();
            return DEAD;
        }
        if (EventStunned())
        {
            agent?.ResetMovement();
            return STUNNED;
        }
        if (EventMoveEnd())
        {
            return IDLE;
        }
        if (TargetStep(moving: true) is { } next)
        {
            return next;
        }
        if (EventAggro())
        {
            AggroNextSkill();
            agent?.ResetMovement();
            return IDLE;
        }
        return MOVING;
    }

    // The tests on the target shared by IDLE and MOVING: dead, beyond the leash, out of reach, in a
    // safe zone. None when none holds.
    private string? TargetStep(bool moving)
    {
        if (EventTargetDied())
        {
            target = null;
            CancelCastSkill();
            if (moving)
            {
                agent?.ResetMovement();
            }
            return IDLE;
        }
        if (EventTargetTooFarToFollow())
        {
            target = null;
            CancelCastSkill();
            Walk(startPosition, 0f);
            return MOVING;
        }
        if (EventTargetTooFarToAttack())
        {
            Walk(ClosestPointOf(target!), CurrentCastRange() * attackToMoveRangeRatio);
            return MOVING;
        }
        if (EventTargetEnteredSafeZone())
        {
            return DieOfSafeZone();
        }
        return null;
    }

    private void AggroNextSkill()
    {
        if (skills.Count > 0)
        {
            currentSkill = NextSkill();
        }
        else
        {
            Log.Error(name + " has no skills to attack with.");
        }
    }

    protected virtual string UpdateServer_CASTING()
    {
        if (EventDied())
        {
            OnDeath();
            return DEAD;
        }
        if (EventStunned())
        {
            CancelCastSkill();
            agent?.ResetMovement();
            return STUNNED;
        }
        bool cancels = HasCurrentSkill() && skills[currentSkill].cancelCastIfTargetDied;
        if ((EventTargetDisappeared() || EventTargetDied()) && cancels)
        {
            CancelCastSkill();
            target = null;
            return IDLE;
        }
        if (EventTargetEnteredSafeZone() && cancels)
        {
            return DieOfSafeZone();
        }
        if (EventSkillFinished())
        {
            FinishCastSkill(skills[currentSkill]);
            if (target is { health: 0 })
            {
                target = null;
            }
            lastSkill = currentSkill;
            currentSkill = -1;
            return IDLE;
        }
        return HasCurrentSkill() ? CASTING : IDLE;
    }

    protected virtual string UpdateServer_STUNNED()
    {
        if (EventDied())
        {
            OnDeath();
            return DEAD;
        }
        return EventStunned() ? STUNNED : IDLE;
    }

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

    /// <summary>The index of the next skill whose self check passes, round robin after the last one cast; -1 when none.</summary>
    public int NextSkill()
    {
        int n = skills.Count;
        for (int i = 0; i < n; i++)
        {
            int index = ((lastSkill + 1 + i) % n + n) % n;
            if (CastCheckSelf(skills[index]))
            {
                return index;
            }
        }
        return -1;
    }

    private void Walk(Vector2 to, float stoppingDistance)
    {
        if (agent != null)
        {
            agent.stoppingDistance = stoppingDistance;
            agent.destination = to;
        }
    }

    private string DieOfSafeZone()
    {
        base.OnDeath();
        respawnTimeEnd = NetworkTime.Time + respawnTime;
        return DEAD;
    }

    private Vector2 ClosestPointOf(Entity e) => e.collider != null ? e.collider.ClosestPointOnBounds(position) : e.position;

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
