using System.Numerics;
using Quorvale.Common;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Rendering;
using Quorvale.Presentation;

namespace Quorvale.Entities.Summons;

/// <summary>
/// A mount: follows its owner's position and facing exactly (the rider's sprites are drawn on its
/// "ownerFollowOffset" child by the player's late step), never fights, dies with its owner and is
/// removed two seconds later. Its slot is in the owner's inventory and keeps the colour index in
/// <c>summonedLevel</c>, which the write-back leaves alone.
///
///   IDLE (glued to the owner) ──owner gone──▶ removed
///     └─ owner dead or own health 0 ─▶ DEAD ──death time over, or owner gone──▶ removed
/// </summary>
public sealed class Mount : Summonable
{
    /// <summary>Name of the sprite-material value that carries the hue.</summary>
    public const string HsvShift = "_HsvShift";

    /// <summary>Seconds a dead mount stays before it is removed.</summary>
    public float deathTime = 2f;

    /// <summary>Network time at which the death time ends.</summary>
    public double deathTimeEnd;

    public override EntityKind kind => EntityKind.Mount;

    protected override bool WritesLevelBack => false;

    protected override void Awake()
    {
        base.Awake();
        Hooks.InvokeMany(typeof(Mount), this, HookPoints.OnCreate);
    }

    protected override void Start()
    {
        base.Start();
        Hooks.InvokeMany(typeof(Mount), this, HookPoints.OnBegin);
    }

    public override void OnStartServer()
    {
        base.OnStartServer();
        Hooks.InvokeMany(typeof(Mount), this, HookPoints.OnServerBegin);
    }

    public override void OnStartClient()
    {
        base.OnStartClient();
        SummonHue.Apply(this, colorHue);
    }

    public override void OnStopServer()
    {
        base.OnStopServer();
        Hooks.InvokeMany(typeof(Mount), this, HookPoints.OnRemove);
    }

    /// <summary>A mount takes its steps even where no connection observes it.</summary>
    public override bool IsWorthUpdating() => true;

    /// <summary>A mount never attacks.</summary>
    public override bool CanAttack(Entity entity) => false;

    // ----- server state machine -----

    public bool EventOwnerDisappeared() => owner == null;

    public bool EventOwnerDied() => owner is { health: 0 };

    public bool EventDied() => health == 0;

    public bool EventDeathTimeElapsed() => state == DEAD && NetworkTime.Time >= deathTimeEnd;

    protected override string UpdateServer()
    {
        if (!RequireServerFor("string Mount::UpdateServer()"))
        {
            return state;
        }
        switch (state)
        {
            case IDLE:
                return UpdateServer_IDLE();
            case DEAD:
                return UpdateServer_DEAD();
            default:
                Log.Error("invalid state:" + state);
                return IDLE;
        }
    }

    public string UpdateServer_IDLE()
    {
        CopyOwnerPositionAndRotation();
        if (EventOwnerDisappeared())
        {
            NetworkServer.Instance?.Destroy(GameObject);
            return IDLE;
        }
        if (EventOwnerDied())
        {
            health = 0;
        }
        if (EventDied())
        {
            OnDeath();
            return DEAD;
        }
        return IDLE;
    }

    public string UpdateServer_DEAD()
    {
        if (EventOwnerDisappeared() || EventDeathTimeElapsed())
        {
            NetworkServer.Instance?.Destroy(GameObject);
        }
        return DEAD;
    }

    /// <summary>Puts the mount just under its owner (a thousandth lower, so the rider is drawn over it) facing the same way.</summary>
    public void CopyOwnerPositionAndRotation()
    {
        if (owner is not { } o)
        {
            return;
        }
        var at = new Vector2(o.position.X, o.position.Y - 0.001f);
        if (agent != null)
        {
            agent.Warp(at);
        }
        else
        {
            Transform.Position2D = at;
        }
        lookDirection = o.lookDirection;
    }

    /// <summary>Server: the entity's death, the death time, the write-back into the slot, then the mount's "OnDeath_" hooks.</summary>
    public override void OnDeath()
    {
        if (!RequireServerFor("void Mount::OnDeath()"))
        {
            return;
        }
        base.OnDeath();
        deathTimeEnd = NetworkTime.Time + deathTime;
        SyncToOwnerItem();
        Hooks.InvokeMany(typeof(Mount), this, HookOnDeath);
    }

    // ----- client -----

    /// <summary>Client: every client keeps the mount under its rider each frame.</summary>
    protected override void UpdateClient()
    {
        if (state is IDLE or MOVING)
        {
            CopyOwnerPositionAndRotation();
        }
        Hooks.InvokeMany(typeof(Mount), this, HookPoints.UpdateClient);
    }

    protected override void UpdateAnimator(Animator controller)
    {
        if (IsClientProcess)
        {
            controller.SetBool("MOVING", health > 0 && owner is { } o && o.IsMoving());
            controller.SetBool("DEAD", state == DEAD);
            controller.SetFloat("LookX", lookDirection.X);
            controller.SetFloat("LookY", lookDirection.Y);
        }
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        Hooks.InvokeMany(typeof(Mount), this, HookPoints.OnLateStep);
    }
}

/// <summary>
/// Shows a summon's hue: every sprite of the summon and its children gets the hue as the
/// material's "_HsvShift" and, since the sprite renderer draws no hue rotation, a tint toward the
/// colour of that hue (none at hue 0). Applied when the summon starts on a client; a later change
/// shows with the next summoning.
/// </summary>
public static class SummonHue
{
    /// <summary>How far a hue tints the sprite toward its colour.</summary>
    public const float TintStrength = 0.55f;

    public static void Apply(Component summon, byte hue)
    {
        Rgba tint = Tint(hue);
        var sprites = new List<SpriteRenderer>();
        summon.GameObject.GetComponentsInChildren(sprites, includeInactive: true);
        foreach (SpriteRenderer sprite in sprites)
        {
            sprite.Material.SetFloat(Mount.HsvShift, hue);
            sprite.Color = tint;
        }
    }

    /// <summary>White at hue 0; otherwise white mixed toward the fully saturated colour of (hue / 256) of the circle.</summary>
    public static Rgba Tint(byte hue)
    {
        if (hue == 0)
        {
            return Rgba.White;
        }
        float h = hue / 256f * 6f;
        int sector = (int)h;
        float f = h - sector;
        (float r, float g, float b) = sector switch
        {
            0 => (1f, f, 0f),
            1 => (1f - f, 1f, 0f),
            2 => (0f, 1f, f),
            3 => (0f, 1f - f, 1f),
            4 => (f, 0f, 1f),
            _ => (1f, 0f, 1f - f),
        };
        float k = TintStrength;
        return Rgba.FromFloats(1f - k + k * r, 1f - k + k * g, 1f - k + k * b);
    }
}
