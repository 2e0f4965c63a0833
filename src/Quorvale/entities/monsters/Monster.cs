using System.Numerics;
using Quorvale.Common;
using Quorvale.Items;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Physics2D;
using Quorvale.Players;
using Quorvale.Presentation;
using Quorvale.Skills;

namespace Quorvale.Entities.Monsters;

/// <summary>
/// A hostile creature of the world, simulated on the server by a state machine: it idles and
/// wanders around where it started, takes whoever attacks it (or walks into its aggro area) as its
/// target, chases it and casts its skills in turn, gives up and walks home when the target leaves
/// its leash circle, and after death leaves its loot for a while and comes back at its start.
/// A guard fights only murderers; a mini boss is drawn larger, has ten times the health and hits
/// three times as hard.
///
/// The machine is the pattern of every server-driven kind (chest, interactable, trap, plant, pet):
/// <see cref="UpdateServer"/> runs a kind-specific preamble, then dispatches on the state to one
/// step per state; each step tests its events in a fixed order, the first that holds acts and
/// names the next state, and a step whose tests all fail keeps its state. Timers are network
/// times stored in fields. Kinds that follow it override the steps they change.
///
///   IDLE ──target out of cast range──▶ MOVING (stopping at 0.2 × range) ──in range / move end──▶ IDLE
///     ├─ skill request, checks pass ─▶ CASTING ──cast time over──▶ effect, IDLE
///     ├─ wander (moveProbability per second) ─▶ MOVING ─▶ IDLE
///     ├─ target beyond the leash ─▶ MOVING home (target dropped)
///     ├─ stunned (IDLE, MOVING, CASTING) ─▶ STUNNED ─▶ IDLE
///     └─ health 0, or the target enters a safe zone ─▶ DEAD ──respawn time──▶ IDLE at the start
///                                                         └─ death time, not respawning ─▶ removed
/// </summary>
public partial class Monster : Entity
{
    /// <summary>Every monster whose object has started on this process, each once, in order of start.</summary>
    public static readonly List<Monster> onlineMonsters = [];

    /// <summary>The stopping distance of a chase decided in IDLE, as a fraction of the cast range.</summary>
    public const float IdleChaseRangeRatio = 0.2f;

    /// <summary>A new aggressor takes over when the current target is farther than this many times its distance.</summary>
    public const double AggroTakeoverRatio = 0.8;

    public const string HookOnAggro = "OnAggro_";

    // ----- authored -----

    /// <summary>Wander rate while idle: a wander starts in a frame when a uniform draw is at most this × the frame time.</summary>
    public float moveProbability = 0.1f;

    /// <summary>Radius of the wander circle around <see cref="startPosition"/>.</summary>
    public float moveDistance = 3f;

    /// <summary>Leash radius around <see cref="startPosition"/> that the target and buff givers must stay within.</summary>
    public float followDistance = 5f;

    /// <summary>Stopping distance of a chase decided while moving, as a fraction of the cast range.</summary>
    public float attackToMoveRangeRatio = 0.8f;

    /// <summary>Drop the target after every finished cast.</summary>
    public bool randomAggro;

    public long rewardExperience = 10;
    public long rewardSkillExperience = 2;
    public int lootGoldMin;
    public int lootGoldMax = 10;
    public ItemDropChance[] dropChances = [];

    /// <summary>Seconds a dead monster that does not respawn stays before it is removed.</summary>
    public float deathTime = 30f;
    public bool respawn = true;

    /// <summary>Seconds until a dead monster comes back.</summary>
    public float respawnTime = 10f;
    public bool isGuard;

    /// <summary>Authored; no rule reads it.</summary>
    public bool managedOutisedMonster;

    // ----- state -----

    public double deathTimeEnd;
    public double respawnTimeEnd;

    /// <summary>Where the object stood when it started: home of the wander, the leash and the respawn.</summary>
    public Vector2 startPosition;

    /// <summary>Index in <see cref="Entity.skills"/> of the last skill whose cast finished; -1 before the first.</summary>
    public int lastSkill = -1;

    /// <summary>
    /// Server: the character whose kill left the loot; only it and its party members may take it
    /// while it lies (none = anyone in reach). Set by the kill rewards, cleared at respawn.
    /// </summary>
    public string? lootOwner;

    /// <summary>The maximum health taken at server start; no rule reads it.</summary>
    public int healthMaxCache;

    // Client: the state the previous late step saw, and whether the mini-boss scale is applied.
    public string lastCacheState = DEAD;
    public bool isMiniBossCl;

    // Kinds whose missing skill definitions were reported already (once per kind, not per frame).
    private static readonly HashSet<string> s_reportedMissingSkills = new(StringComparer.Ordinal);

    public override EntityKind kind => EntityKind.Monster;

    /// <summary>Replicated (Monster.Replication.table); authored on the template or set by what spawns the monster.</summary>
    public override bool isMiniBoss
    {
        get => _isMiniBoss;
        set => SetSyncVar(ref _isMiniBoss, value, IsMiniBossBit);
    }

    /// <summary>The entity's speed, one and a half times while the monster has a target.</summary>
    public override float speed => target != null ? base.speed * 1.5f : base.speed;

    // ----- life -----

    protected override void Awake()
    {
        base.Awake();
        Hooks.InvokeMany(typeof(Monster), this, HookPoints.OnCreate);
    }

    protected override void Start()
    {
        base.Start();
        startPosition = position;
        // A flag, not a search of the list: a process with thousands of monsters (a server, or the
        // load test's bots, each with copies of the monsters it sees) starts them all the time.
        if (!_listedOnline)
        {
            onlineMonsters.Add(this);
            _listedOnline = true;
        }
        Hooks.InvokeMany(typeof(Monster), this, HookPoints.OnBegin);
    }

    public override void OnStartServer()
    {
        base.OnStartServer();
        health = healthMax;
        mana = manaMax;
        healthMaxCache = healthMax;
        AddLevelLoot();
        double now = NetworkTime.Time;
        foreach (string skillName in skillTemplates)
        {
            skills.Add(new Skill(ScriptableSkill.Find(skillName), now));
        }
        Hooks.InvokeMany(typeof(Monster), this, HookPoints.OnServerBegin);
    }

    protected override void OnDestroy()
    {
        if (_listedOnline)
        {
            onlineMonsters.Remove(this);
            _listedOnline = false;
        }
    }

    private bool _listedOnline;

    // The aggro area's trigger, found once; on the server it is on only while the monster is
    // simulated (observed), since an unobserved monster takes no steps and would only feed the
    // physics pairs it can never act on.
    private Collider2D? _aggroTrigger;
    private bool _aggroLooked;

    protected override void Update()
    {
        base.Update();
        if (!IsServer)
        {
            return;
        }
        if (!_aggroLooked)
        {
            _aggroLooked = true;
            _aggroTrigger = GetComponentInChildren<Skills.Effects.AggroArea>(includeInactive: true)?.GetComponent<Collider2D>();
        }
        if (_aggroTrigger != null)
        {
            bool on = IsWorthUpdating();
            if (_aggroTrigger.Enabled != on)
            {
                _aggroTrigger.Enabled = on;
            }
        }
    }

    // ----- server state machine -----

    protected override string UpdateServer()
    {
        if (!RequireServerFor("string Monster::UpdateServer()"))
        {
            return state;
        }
        // The reward owner lapses once the monster has been out of combat for a while.
        if (hasRewardOwner && rewardOwner != null && !InCombatTimer())
        {
            rewardOwner = null;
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

    // ----- event predicates -----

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

    public bool EventMoveRandomly() => Scene.Random.Value <= moveProbability * Time.DeltaTime;

    /// <summary>The cast range of the current skill; 0 when there is none.</summary>
    public float CurrentCastRange() => HasCurrentSkill() ? skills[currentSkill].castRange : 0f;

    private bool HasCurrentSkill() => currentSkill >= 0 && currentSkill < skills.Count;

    // ----- steps -----

    protected virtual string UpdateServer_IDLE()
    {
        if (EventDied())
        {
            OnDeath();
            return DEAD;
        }
        if (EventStunned())
        {
            agent.ResetMovement();
            return STUNNED;
        }
        if (EventTargetDied())
        {
            target = null;
            CancelCastSkill();
            return IDLE;
        }
        if (EventTargetTooFarToFollow())
        {
            GoHome();
            return MOVING;
        }
        if (EventTargetTooFarToAttack())
        {
            Chase(IdleChaseRangeRatio);
            return MOVING;
        }
        if (EventTargetEnteredSafeZone())
        {
            return DieOfSafeZone();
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
            if (skills.Count > 0)
            {
                currentSkill = NextSkill();
            }
            return IDLE;
        }
        if (EventMoveRandomly())
        {
            Vector2 p = Scene.Random.InsideUnitCircle;
            if (agent != null)
            {
                agent.stoppingDistance = 0;
                agent.destination = startPosition + p * moveDistance;
            }
            return MOVING;
        }
        return IDLE;
    }

    protected virtual string UpdateServer_MOVING()
    {
        if (EventDied())
        {
            OnDeath();
            agent.ResetMovement();
            return DEAD;
        }
        if (EventStunned())
        {
            agent.ResetMovement();
            return STUNNED;
        }
        if (EventMoveEnd())
        {
            return IDLE;
        }
        if (EventTargetDied())
        {
            target = null;
            CancelCastSkill();
            agent.ResetMovement();
            return IDLE;
        }
        if (EventTargetTooFarToFollow())
        {
            GoHome();
            return MOVING;
        }
        if (EventTargetTooFarToAttack())
        {
            Chase(attackToMoveRangeRatio);
            return MOVING;
        }
        if (EventTargetEnteredSafeZone())
        {
            return DieOfSafeZone();
        }
        if (EventAggro())
        {
            if (skills.Count > 0)
            {
                currentSkill = NextSkill();
            }
            agent.ResetMovement();
            return IDLE;
        }
        return MOVING;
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
            agent.ResetMovement();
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
            if (target is { health: 0 } || randomAggro)
            {
                target = null;
            }
            lastSkill = currentSkill;
            currentSkill = -1;
            return IDLE;
        }
        if (!HasCurrentSkill())
        {
            // The finish checks dropped the request (the cast could not take effect).
            return IDLE;
        }
        return CASTING;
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
            if (isGuard && FeatureHooks.Of(Scene)?.VillageUnderAttack?.Invoke() == true)
            {
                // A guard waits out the village attack in steps of its respawn time.
                respawnTimeEnd = NetworkTime.Time + respawnTime;
                return DEAD;
            }
            Respawn();
            return IDLE;
        }
        if (EventDeathTimeElapsed())
        {
            if (!respawn)
            {
                NetworkServer.Instance?.Destroy(GameObject);
            }
            return DEAD;
        }
        return DEAD;
    }

    /// <summary>The index of the next skill to cast, round robin after the last one cast; -1 when none is ready.</summary>
    public int NextSkill() => NextReadySkill(lastSkill);

    private void GoHome()
    {
        target = null;
        CancelCastSkill();
        if (agent != null)
        {
            agent.stoppingDistance = 0;
            agent.destination = startPosition;
        }
    }

    private void Chase(float rangeRatio)
    {
        if (agent != null && target is { } t)
        {
            agent.stoppingDistance = CurrentCastRange() * rangeRatio;
            agent.destination = ClosestPointOf(t);
        }
    }

    // The target walked into a safe zone: the monster gives up as if dead (without loot) and comes
    // back at its start after its respawn time.
    private string DieOfSafeZone()
    {
        base.OnDeath();
        respawnTimeEnd = NetworkTime.Time + respawnTime;
        return DEAD;
    }

    private void Respawn()
    {
        gold = 0;
        inventory.Clear();
        lootOwner = null;
        Show();
        agent?.Warp(startPosition);
        RpcForceWarp(startPosition);
        Revive(1f);
        killerNetID = 0;
    }

    private Vector2 ClosestPointOf(Entity e) => e.collider != null ? e.collider.ClosestPointOnBounds(position) : e.position;

    // ----- death and loot -----

    /// <summary>
    /// Server: the monster's death. The entity's part (stop, drop the target, cancel the cast, lose
    /// the buffs that do not outlast death, the entity's death hooks); then the death and respawn
    /// timers, the loot roll (gold between the bounds, each drop row by its chance into the
    /// inventory), the owner of the loot, and the monster's own "OnDeath_" hooks.
    /// </summary>
    public override void OnDeath()
    {
        if (!RequireServerFor("void Monster::OnDeath()"))
        {
            return;
        }
        base.OnDeath();
        double now = NetworkTime.Time;
        deathTimeEnd = now + deathTime;
        respawnTimeEnd = now + respawnTime;
        RollLoot(Scene.Random);
        if (lootOwner == null && Utils.GetEntityWithNetID(killerNetID) is Player killer)
        {
            lootOwner = killer.name;
        }
        Hooks.InvokeMany(typeof(Monster), this, HookOnDeath);
    }

    /// <summary>Gold uniformly between the bounds (both included) and each drop row by its chance, one slot per item dropped.</summary>
    public void RollLoot(IRandomSource random)
    {
        int min = lootGoldMin;
        int max = Math.Max(lootGoldMin, lootGoldMax);
        gold = max == int.MaxValue ? random.Range(min, max) : random.Range(min, max + 1);
        inventory.Clear();
        foreach (ItemDropChance row in dropChances)
        {
            if (row.probability > 0f && random.Value <= row.probability && ScriptableItem.Find(row.item) is { } item)
            {
                inventory.Add(new ItemSlot(new Item(item), 1));
            }
        }
    }

    /// <summary>The authored rows, then the loot-table rows of the band of the monster's level (the same row objects).</summary>
    public void AddLevelLoot()
    {
        if (ScriptableLoots.GetDropForLevel(level) is { } band)
        {
            dropChances = [.. dropChances, .. band];
        }
    }

    /// <summary>Gold to take, or a filled inventory slot.</summary>
    public bool HasLoot() => gold > 0 || inventory.InventorySlotsOccupied() > 0;

    /// <summary>Whether <paramref name="player"/> may take this loot: nobody owns it, or its owner is the player or in the player's party.</summary>
    public bool MayLoot(Player player) =>
        lootOwner == null || lootOwner == player.name || player.party.partyId > 0 && player.party.Contains(lootOwner);

    /// <summary>Warps home at once and tells every client (the world boss's reset).</summary>
    public void ForceWarpStartPosition()
    {
        agent?.Warp(startPosition);
        RpcForceWarp(startPosition);
    }

    /// <summary>10 below level 10, else 10 doubled once per whole ten levels (32-bit).</summary>
    public int ExperienceGeneric()
    {
        int result = 10;
        for (int tens = level / 10; tens > 0; tens--)
        {
            result = unchecked(result * 2);
        }
        return result;
    }

    // ----- aggro, attack, buffs -----

    /// <summary>
    /// Server: an aggressor hit the monster or stands in its aggro area. A guard ignores players who
    /// are not murderers. The aggressor becomes the target when there is none, or when the current
    /// target is farther than 0.8 × ... the aggressor's distance (a clearly closer one takes over).
    /// </summary>
    public override void OnAggro(Entity entity)
    {
        if (!NetworkServer.Active)
        {
            Log.Warning("[Server] function 'void Monster::OnAggro(Entity)' called when server was not active");
            return;
        }
        if (entity == null)
        {
            return;
        }
        if (ReferenceEquals(entity, target) && Hooks.GetMethodsByPrefix(typeof(Monster), HookOnAggro).Count == 0)
        {
            // Its own target, heard again at each look of the aggro area: it stays the target
            // whatever the checks say, and without hooks nobody else would hear of it.
            return;
        }
        if (!CanAttack(entity))
        {
            return;
        }
        if (isGuard && entity is Player p && !p.IsMurderer())
        {
            return;
        }
        Entity? current = target;
        if (current == null)
        {
            target = entity;
        }
        else if (!ReferenceEquals(entity, current))
        {
            double toCurrent = Vector2.Distance(position, current.position);
            double toNew = Vector2.Distance(position, entity.position);
            if (toCurrent * AggroTakeoverRatio > toNew)
            {
                target = entity;
            }
        }
        Hooks.InvokeMany(typeof(Monster), this, HookOnAggro, entity);
    }

    /// <summary>The entity's attack rule, and only players: a monster never attacks pets, mounts, monsters or other kinds.</summary>
    public override bool CanAttack(Entity entity) => entity.kind == EntityKind.Player && base.CanAttack(entity);

    /// <summary>Expired buffs go; so does a buff whose giver stands beyond the leash circle (a buff whose giver is gone stays).</summary>
    public override void CleanupBuffs()
    {
        base.CleanupBuffs();
        for (int i = 0; i < buffs.Count;)
        {
            uint giverId = buffs[i].giverEntity;
            if (giverId != 0 && Utils.GetEntityWithNetID(giverId) is { } giver
                && Vector2.Distance(startPosition, ClosestPointOf(giver)) > followDistance)
            {
                buffs.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }
    }

    // ----- client -----

    /// <summary>Client: the mini-boss scale, applied once when the flag arrives and undone when it goes.</summary>
    protected override void UpdateClient()
    {
        if (!IsClientProcess)
        {
            Log.Warning("[Client] function 'void Monster::UpdateClient()' called when client was not active");
            return;
        }
        if (_isMiniBoss && !isMiniBossCl)
        {
            isMiniBossCl = true;
            Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        }
        else if (!_isMiniBoss && isMiniBossCl)
        {
            Transform.LocalScale = Vector3.One;
            isMiniBossCl = false;
        }
    }

    /// <summary>Client late step: the death effect once per death seen, a still guard faces down, the animation parameters.</summary>
    protected override void UpdateAnimator(Animator controller)
    {
        if (!IsWorthUpdating())
        {
            return;
        }
        if (smokeDeath.Length > 0 && lastCacheState != DEAD && state == DEAD)
        {
            Scene.GetSystem<EntityPresentation>()?.ShowDeathEffect?.Invoke(this, smokeDeath);
        }
        bool still = agent == null || agent.velocity.LengthSquared() < 1e-10f;
        if (isGuard && state == IDLE && still && lookDirection != new Vector2(0f, -1f))
        {
            lookDirection = new Vector2(0f, -1f);
        }
        controller.SetBool("MOVING", state == MOVING && !still);
        controller.SetBool("CASTING", state == CASTING);
        double now = NetworkTime.Time;
        for (int i = 0; i < skills.Count; i++)
        {
            Skill skill = skills[i];
            if (SkillAnimatorParameter(i, skill.hash) is { } parameter)
            {
                controller.SetBool(parameter, skill.CastTimeRemaining(now) > 0f);
            }
        }
        controller.SetBool("STUNNED", state == STUNNED);
        controller.SetBool("DEAD", health <= 0 || state == DEAD);
        controller.SetFloat("LookX", lookDirection.X);
        controller.SetFloat("LookY", lookDirection.Y);
        lastCacheState = state;
    }

    // Client: for each skill slot, the hash and definition registry version it was looked at with,
    // and the animator parameter named after its definition (none when the controller lacks one or
    // the definition is unknown); looked at again only when either changes, not every late step.
    private (bool Known, int Hash, int Version, string? Parameter)[] _skillParameters = [];

    private string? SkillAnimatorParameter(int index, int hash)
    {
        if (index >= _skillParameters.Length)
        {
            Array.Resize(ref _skillParameters, skills.Count);
        }
        ref (bool Known, int Hash, int Version, string? Parameter) known = ref _skillParameters[index];
        int version = ScriptableSkill.registry.Version;
        if (known.Known && known.Hash == hash && known.Version == version)
        {
            return known.Parameter;
        }
        string? parameter = null;
        if (hash == 0 || !ScriptableSkill.registry.TryGet(hash, out ScriptableSkill definition))
        {
            ReportMissingSkill();
        }
        else if (HasAnimatorParameterNamed(definition.name))
        {
            parameter = definition.name;
        }
        known = (true, hash, version, parameter);
        return parameter;
    }

    private void ReportMissingSkill()
    {
        if (s_reportedMissingSkills.Add(name))
        {
            Log.Info("No hash skill found for monster " + name);
        }
    }
}
