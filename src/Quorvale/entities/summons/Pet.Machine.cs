using System.Numerics;
using Quorvale.Common;
using Quorvale.Entities.Monsters;
using Quorvale.Items.Drops;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Physics2D;
using Quorvale.Players;
using Quorvale.Skills;

namespace Quorvale.Entities.Summons;

// The pet's server state machine (the monster's pattern with the owner as the leash), its
// looting, aggro, attack rule, hits and death.
public sealed partial class Pet
{
    // ----- event predicates -----

    public bool EventOwnerDisappeared() => owner == null;

    public bool EventDied() => health == 0;

    public bool EventStunned() => NetworkTime.Time <= stunTimeEnd;

    public bool EventDeathTimeElapsed() => state == DEAD && NetworkTime.Time >= deathTimeEnd;

    public bool EventTargetDisappeared() => target == null;

    public bool EventTargetDied() => target is { health: 0 };

    public bool EventTargetTooFarToAttack() =>
        target != null && HasCurrentSkill() && !CastCheckDistance(skills[currentSkill], out _);

    public bool EventAggro() => target is { health: > 0 };

    public bool EventSkillRequest() => HasCurrentSkill();

    public bool EventSkillFinished() => HasCurrentSkill() && skills[currentSkill].CastTimeRemaining(NetworkTime.Time) == 0f;

    public bool EventMoveEnd() => state == MOVING && !IsMoving();

    public bool EventNeedTeleportToOwner() => owner is { } o && Vector2.Distance(o.petDestination, position) > teleportDistance;

    public bool EventNeedReturnToOwner() => owner is { } o && Vector2.Distance(o.position, position) > returnDistance;

    public bool EventTargetTooFarToFollow() =>
        target is { } t && owner is { } o && Vector2.Distance(o.petDestination, ClosestPointOf(t)) > followDistance;

    /// <summary>The cast range of the current skill; 0 when there is none.</summary>
    public float CurrentCastRange() => HasCurrentSkill() ? skills[currentSkill].castRange : 0f;

    /// <summary>The index of the next skill to cast, round robin after the last one cast; -1 when none is ready.</summary>
    public int NextSkill() => NextReadySkill(lastSkill);

    private bool HasCurrentSkill() => currentSkill >= 0 && currentSkill < skills.Count;

    private Vector2 ClosestPointOf(Entity e) => e.collider != null ? e.collider.ClosestPointOnBounds(position) : e.position;

    // ----- steps -----

    protected override string UpdateServer()
    {
        if (!RequireServerFor("string Pet::UpdateServer()"))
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

    public string UpdateServer_IDLE()
    {
        if (EventOwnerDisappeared())
        {
            Remove();
            return IDLE;
        }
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
        if (Loot())
        {
            return IDLE;
        }
        if (EventNeedTeleportToOwner())
        {
            agent?.Warp(owner!.petDestination);
            return IDLE;
        }
        if (EventNeedReturnToOwner() || EventTargetTooFarToFollow())
        {
            ReturnToOwner();
            return MOVING;
        }
        if (EventTargetTooFarToAttack())
        {
            Chase();
            return MOVING;
        }
        if (EventSkillRequest())
        {
            Skill skill = skills[currentSkill];
            if (CastCheckSelf(skill) && CastCheckTarget(skill))
            {
                StartCastSkill(skill);
                return CASTING;
            }
            target = null;
            currentSkill = -1;
            return IDLE;
        }
        if (EventAggro())
        {
            ChooseAttack();
        }
        return IDLE;
    }

    public string UpdateServer_MOVING()
    {
        if (EventOwnerDisappeared())
        {
            Remove();
            return IDLE;
        }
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
        if (EventNeedTeleportToOwner())
        {
            agent?.Warp(owner!.petDestination);
            return IDLE;
        }
        if (EventNeedReturnToOwner() || EventTargetTooFarToFollow())
        {
            ReturnToOwner();
            return MOVING;
        }
        if (EventTargetTooFarToAttack())
        {
            Chase();
            return MOVING;
        }
        if (EventAggro())
        {
            ChooseAttack();
            agent.ResetMovement();
            return IDLE;
        }
        return MOVING;
    }

    public string UpdateServer_CASTING()
    {
        if (EventOwnerDisappeared())
        {
            Remove();
            return IDLE;
        }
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
        if ((EventTargetDisappeared() || EventTargetDied()) && HasCurrentSkill() && skills[currentSkill].cancelCastIfTargetDied)
        {
            CancelCastSkill();
            target = null;
            return IDLE;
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
        if (!HasCurrentSkill())
        {
            // The finish checks dropped the request (the cast could not take effect).
            return IDLE;
        }
        return CASTING;
    }

    public string UpdateServer_STUNNED()
    {
        if (EventOwnerDisappeared())
        {
            Remove();
            return IDLE;
        }
        if (EventDied())
        {
            OnDeath();
            CancelCastSkill();
            return DEAD;
        }
        return EventStunned() ? STUNNED : IDLE;
    }

    /// <summary>A pet never revives by itself: it is removed when its death time is over or its owner is gone.</summary>
    public string UpdateServer_DEAD()
    {
        if (EventOwnerDisappeared() || EventDeathTimeElapsed())
        {
            Remove();
        }
        return DEAD;
    }

    private void Remove() => NetworkServer.Instance?.Destroy(GameObject);

    private void ReturnToOwner()
    {
        target = null;
        CancelCastSkill();
        Walk(owner!.petDestination, 0f);
    }

    private void Chase()
    {
        if (target is { } t)
        {
            Walk(ClosestPointOf(t), CurrentCastRange() * attackToMoveRangeRatio);
        }
    }

    private void Walk(Vector2 to, float stoppingDistance)
    {
        if (agent != null)
        {
            agent.stoppingDistance = stoppingDistance;
            agent.destination = to;
        }
    }

    private void ChooseAttack()
    {
        if (skills.Count == 0)
        {
            Log.Error(name + NoSkillsText);
            return;
        }
        currentSkill = NextSkill();
    }

    /// <summary>
    /// Server, for an owner who is a pet looter, at most once a second: the first landed drop around
    /// the pet (within the owner's interaction range) that is free or kept for the owner is picked
    /// up for the owner through the owner's pick-up rule, measured from the pet. True when one was.
    /// </summary>
    public bool Loot()
    {
        if (owner is not { } o || !o.IsPetLooter() || NetworkTime.Time - lastLootTime <= LootInterval
            || Scene.GetSystem<Physics2DWorld>() is not { } world)
        {
            return false;
        }
        int count = world.OverlapCircle(position, o.interactionRange, s_lootColliders);
        bool taken = false;
        for (int i = 0; i < count; i++)
        {
            Collider2D c = s_lootColliders[i];
            s_lootColliders[i] = null!;
            if (taken || c.GameObject.Tag != ItemDrop.Tag || c.GameObject.GetComponent<ItemDrop>() is not { } drop
                || !drop.IsNotMoving() || !drop.IsFreeFor(o.NetId))
            {
                continue;
            }
            taken = o.ItemPickup(drop, this);
        }
        if (taken)
        {
            lastLootTime = NetworkTime.Time;
        }
        return taken;
    }

    // ----- aggro, attack, hits, death -----

    /// <summary>
    /// Server: an entity the pet may attack becomes its target when it has none, or when the current
    /// target is farther than 0.8 × ... the newcomer's distance; then the pet's "OnAggro_" hooks.
    /// </summary>
    public override void OnAggro(Entity entity)
    {
        if (!RequireServerFor("void Pet::OnAggro(Entity)"))
        {
            return;
        }
        if (entity == null || !CanAttack(entity))
        {
            return;
        }
        Entity? current = target;
        if (current == null)
        {
            target = entity;
        }
        else if (!ReferenceEquals(current, entity)
            && Vector2.Distance(position, current.position) * Monster.AggroTakeoverRatio > Vector2.Distance(position, entity.position))
        {
            target = entity;
        }
        Hooks.InvokeMany(typeof(Pet), this, HookOnAggro, entity);
    }

    /// <summary>
    /// The entity's attack rule, then: a monster yes; a guild flag unless it belongs to the owner's
    /// guild; a player unless it is the owner; anything else no.
    /// </summary>
    public override bool CanAttack(Entity entity)
    {
        if (!base.CanAttack(entity))
        {
            return false;
        }
        return entity.kind switch
        {
            EntityKind.Monster => true,
            EntityKind.GuildFlag => !string.Equals(entity.rewardOwner ?? "", owner?.guildName ?? "", StringComparison.Ordinal),
            EntityKind.Player => !ReferenceEquals(entity, owner),
            _ => false,
        };
    }

    /// <summary>
    /// Server: the entity's hit (never as damage over time or percent damage), then the owner's
    /// reaction by the target's kind (the kill rewards go to the owner), then the pet's hooks.
    /// </summary>
    public override void DealDamageAt(Entity entity, int amount, float stunChance = 0f, float stunTime = 0f, bool fromDot = false, bool fromPctDamage = false)
    {
        if (!RequireServerFor("void Pet::DealDamageAt(Entity,int,float,float,bool,bool)"))
        {
            return;
        }
        if (entity == null || owner is not { } o || entity.health == 0)
        {
            return;
        }
        base.DealDamageAt(entity, amount, stunChance, stunTime, false, false);
        switch (entity)
        {
            case Monster monster:
                o.OnDamageDealtToMonster(monster);
                break;
            case Player player:
                o.OnDamageDealtToPlayer(player);
                break;
            case Pet pet:
                o.OnDamageDealtToPet(pet);
                break;
        }
        Hooks.InvokeMany(typeof(Pet), this, HookDealDamageAt, entity, amount);
    }

    /// <summary>Server: the entity's death, the death time, the write-back (health 0; the item used up when it dies with it), the pet's hooks.</summary>
    public override void OnDeath()
    {
        if (!RequireServerFor("void Pet::OnDeath()"))
        {
            return;
        }
        base.OnDeath();
        deathTimeEnd = NetworkTime.Time + deathTime;
        SyncToOwnerItem();
        Hooks.InvokeMany(typeof(Pet), this, HookOnDeath);
    }
}
