using System.Globalization;
using System.Numerics;
using Quorvale.Common;
using Quorvale.Movement;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Physics2D;
using Quorvale.Platform.Rendering;
using Quorvale.Presentation;
using Quorvale.Skills;

namespace Quorvale.Entities;

// The entity's life: creation, start, server start, client start, the per-frame step and the
// late step. Kinds that override a step run the entity's own version first.
public abstract partial class Entity
{
    /// <summary>Seconds after the server start of the first regeneration and buff tick, and between two ticks.</summary>
    public const float TickSeconds = 1f;

    /// <summary>
    /// On a client process (a host included) for this object: a client copy, or a server object
    /// in a process whose server has its own local client.
    /// </summary>
    protected bool IsClientProcess => IsClient || IsServer && NetworkServer.Instance is { HasLocalClient: true };

    /// <summary>On a process that is a server and nothing else.</summary>
    protected bool IsServerOnly => IsServer && !IsClientProcess;

    /// <summary>The kind's server state step: returns the name of the next state.</summary>
    protected abstract string UpdateServer();

    /// <summary>The kind's client step.</summary>
    protected abstract void UpdateClient();

    // The once-a-second regeneration ("Recover") and buff ("Dot") ticks live in Entity.Casting.cs.

    /// <summary>The kind's late step: sets its animation parameters. Runs while the controller exists and is on.</summary>
    protected virtual void UpdateAnimator(Animator controller)
    {
    }

    /// <summary>
    /// A level-up call arrived: kinds with their own effect (the player's animation and sound)
    /// override this; the base notes the time for a kind whose level-up text shows for a while.
    /// </summary>
    protected virtual void ShowLevelUp()
    {
        if (levelUpOverlay != null)
        {
            LastLevelUp = NetworkTime.Time;
        }
    }

    /// <summary>Rebuilds a monster's name plate; only the monster has one to rebuild.</summary>
    public virtual void UpdateNameOverlay()
    {
    }

    // ----- creation step -----

    protected override void Awake()
    {
        agent ??= GetComponent<NavMeshAgent2D>();
        animator ??= GetComponentInChildren<Animator>(includeInactive: true);
        collider ??= GetComponent<Collider2D>();
        nameOverlay ??= ChildText("NameOverlay");
        levelOverlay ??= ChildText("LevelOverlay");
        stunnedOverlay ??= ChildText("StunnedOverlay");
        levelUpOverlay ??= ChildText("LevelUpOverlay");
        Hooks.InvokeMany(typeof(Entity), this, HookPoints.OnCreate);
    }

    // ----- start step -----

    protected override void Start()
    {
        stunnedOverlyCache = stunnedOverlay != null;
        nameOverlayCache = nameOverlay != null;
        levelOverlayCache = levelOverlay != null;
        if (!IsClientProcess && animator != null)
        {
            animator.Enabled = false;
        }
    }

    // ----- server start -----

    public override void OnStartServer()
    {
        InvokeRepeating("Recover", _recover, TickSeconds, TickSeconds);
        InvokeRepeating("Dot", _dot, TickSeconds, TickSeconds);
        lastCombatTime = -CombatSeconds;
        if (health == 0)
        {
            SetState(DEAD);
        }
        Hooks.InvokeMany(typeof(Entity), this, HookPoints.OnServerBegin);
    }

    // ----- client start -----

    public override void OnStartClient()
    {
        if (levelOverlay != null)
        {
            levelOverlay.Text = LevelText(level);
        }
        if (nameOverlay != null)
        {
            UpdateNameOverlay();
        }
        buffs.Callback -= _buffsChanged;
        buffs.Callback += _buffsChanged;
    }

    /// <summary>Client listener of the buff list: a new buff with an icon shows it above the entity.</summary>
    public void OnBuffsChanged(SyncOperation op, int index, Buff oldBuff, Buff newBuff)
    {
        if (op != SyncOperation.Add || Scene.GetSystem<EntityPresentation>()?.NewBuffIcon is not { } show)
        {
            return;
        }
        if (ScriptableSkill.registry.TryGet(newBuff.hash, out ScriptableSkill definition) && definition is BuffSkill buffSkill && buffSkill.image.Length > 0)
        {
            show(this, buffSkill.image);
        }
    }

    /// <summary>Change hook of <see cref="level"/>: on clients for arriving values, on a host for the server's writes.</summary>
    protected virtual void OnLevelChanged(int oldLevel, int newLevel)
    {
        if (levelOverlay != null)
        {
            levelOverlay.Text = LevelText(newLevel);
        }
    }

    // ----- per-frame step -----

    protected override void Update()
    {
        if (IsClientProcess)
        {
            UpdateClient();
            UpdateFacing();
        }
        if (IsWorthUpdating())
        {
            if (agent != null)
            {
                agent.speed = speed;
            }
            UpdateDisplaySize();
            if (IsServer)
            {
                CleanupBuffs();
                if (target is { } t && t.Identity.Visibility == NetworkVisibility.ForceHidden)
                {
                    target = null;
                }
                SetState(UpdateServer());
            }
        }
        if (!IsServerOnly)
        {
            UpdateOverlays();
        }
    }

    protected override void LateUpdate()
    {
        if (animator is { Enabled: true } controller)
        {
            UpdateAnimator(controller);
        }
    }

    /// <summary>The texts above the entity; only on a client process.</summary>
    protected virtual void UpdateOverlays()
    {
        if (!IsClientProcess)
        {
            return;
        }
        if (stunnedOverlyCache && stunnedOverlay != null)
        {
            stunnedOverlay.Enabled = state == STUNNED;
        }
        if (nameOverlayCache && nameOverlay != null)
        {
            if (_health == 0)
            {
                if (nameOverlay.Enabled && !isPlayer)
                {
                    nameOverlay.Enabled = false;
                }
            }
            else if (!nameOverlay.Enabled)
            {
                nameOverlay.Enabled = true;
            }
        }
        if (levelOverlayCache && levelOverlay is { Enabled: true })
        {
            levelOverlay.Enabled = false;
        }
    }

    private void UpdateFacing()
    {
        if (agent != null && agent.velocity.LengthSquared() >= 1e-10f)
        {
            lookDirection = Utils.OrthonormalVector2(agent.velocity, lookDirection);
        }
        else if (!isPlayer && target is { } t)
        {
            lookDirection = Utils.OrthonormalVector2(t.position - position, lookDirection);
        }
    }

    // Sizes below 1 never shrink an entity; the scale is written only when the size changes.
    private void UpdateDisplaySize()
    {
        float s = scaleSize;
        sizeCacheSession = s;
        if (s != sizeCache)
        {
            Transform.LocalScale = s > 1f ? new Vector3(s, s, 1f) : Vector3.One;
            sizeCache = s;
        }
    }

    // Like RequireServer, but asks whether this process runs a server at all rather than whether
    // this object is the server's copy.
    protected bool RequireServerFor(string signature)
    {
        if (NetworkServer.Active)
        {
            return true;
        }
        Log.Warning($"[Server] function '{signature}' called when server was not active");
        return false;
    }

    private bool RequireServer(string signature)
    {
        if (IsServer)
        {
            return true;
        }
        Log.Warning($"[Server] function '{signature}' called when server was not active");
        return false;
    }

    private TextRenderer? ChildText(string childName) => Transform.Find(childName)?.GameObject.GetComponent<TextRenderer>();

    private static string LevelText(int level) => "lvl " + level.ToString(CultureInfo.InvariantCulture);
}
