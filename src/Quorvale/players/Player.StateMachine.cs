using System.Numerics;
using Quorvale.Common;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Skills;

namespace Quorvale.Players;

// The player's server state machine, on the pattern of the other kinds: the per-frame step stores
// what UpdateServer returns as the replicated state. Commands reach it through request fields
// (currentSkill and lookDirection, target and nextTarget, craftingRequested, the trade fields)
// and through the pending events "Respawn" and "CancelAction", which its predicates consume.
//
//   IDLE ──skill request, checks pass, in range──▶ CASTING ──cast time over──▶ effect, IDLE
//     │            └─ out of range ─▶ MOVING (walks into range, then casts)
//     ├─ health 0 (any state) ─▶ DEAD ──"Respawn"──▶ revived at the respawn point, IDLE
//     ├─ stunned (any living state) ─▶ STUNNED ─▶ IDLE when it ends
//     ├─ trade accepted both ways ─▶ TRADING ─▶ IDLE when the trade is over
//     └─ craft requested ─▶ CRAFTING ─▶ IDLE when its time is over
// "CancelAction" stops a move, a cast, a trade or a craft.
public sealed partial class Player
{
    /// <summary>Where a dead player comes back; the point where the object started on the server unless set.</summary>
    public Vector2 respawnPosition;

    /// <summary>Fraction of the maximum health a respawned player comes back with.</summary>
    public float respawnHealthPercentage = 1f;

    private bool _respawnPositionSet;

    // The skill whose cast the state machine started; a request may replace currentSkill mid-cast.
    private int _castSkill = -1;

    protected override string UpdateServer()
    {
        if (!RequireServerFor("string Player::UpdateServer()"))
        {
            return state;
        }
        if (state != DEAD)
        {
            // Only the dead may ask to come back: a request that arrives while alive (a second
            // click on the respawn button) must not cut short the player's next death.
            cmdEvents.Remove(EventRespawnName);
        }
        switch (state)
        {
            case IDLE:
                return UpdateServer_IDLE();
            case MOVING:
                return UpdateServer_MOVING();
            case CASTING:
            case MOVING_AND_CASTING:
                return UpdateServer_CASTING();
            case STUNNED:
                return UpdateServer_STUNNED();
            case DEAD:
                return UpdateServer_DEAD();
            case TRADING:
                return UpdateServer_TRADING();
            case CRAFTING:
                return UpdateServer_CRAFTING();
            default:
                Log.Error("invalid state:" + state);
                return IDLE;
        }
    }

    // ----- predicates (State and lifecycle of the player) -----

    public bool EventDied() => health == 0;

    public bool EventTargetDisappeared() => target == null;

    public bool EventTargetDied() => target is { health: 0 };

    public bool EventSkillRequest() => currentSkill >= 0 && currentSkill < skills.Count;

    public bool EventSkillFinished() =>
        EventSkillRequest() && skills[currentSkill].CastTimeRemaining(NetworkTime.Time) == 0f;

    public bool EventMoveStart() => state != MOVING && state != MOVING_AND_CASTING && IsMoving();

    public bool EventMoveEnd() => (state == MOVING || state == MOVING_AND_CASTING) && !IsMoving();

    public bool EventTradeStarted() => FindPlayerFromTradeInvitation() is { } other && other.tradeRequestFrom == name;

    public bool EventTradeDone() => state == TRADING && tradeRequestFrom == "";

    public bool EventCraftingStarted()
    {
        bool requested = craftingRequested;
        craftingRequested = false;
        return requested;
    }

    public bool EventCraftingDone() => state == CRAFTING && NetworkTime.Time > craftingTimeEnd;

    public bool EventStunned() => NetworkTime.Time <= stunTimeEnd;

    public bool EventRespawn() => cmdEvents.Remove(EventRespawnName);

    public bool EventCancelAction() => cmdEvents.Remove(EventCancelActionName);

    // ----- steps -----

    private string UpdateServer_IDLE()
    {
        if (EventDied())
        {
            return Die();
        }
        if (EventStunned())
        {
            agent.ResetMovement();
            return STUNNED;
        }
        if (EventCancelAction())
        {
            currentSkill = -1;
            return IDLE;
        }
        if (EventTradeStarted())
        {
            agent.ResetMovement();
            return TRADING;
        }
        if (EventCraftingStarted())
        {
            agent.ResetMovement();
            return CRAFTING;
        }
        if (EventMoveStart())
        {
            return MOVING;
        }
        if (EventSkillRequest())
        {
            return TryStartCast(whileMoving: false);
        }
        return IDLE;
    }

    private string UpdateServer_MOVING()
    {
        if (EventDied())
        {
            return Die();
        }
        if (EventStunned())
        {
            agent.ResetMovement();
            return STUNNED;
        }
        if (EventCancelAction())
        {
            agent.ResetMovement();
            currentSkill = -1;
            return IDLE;
        }
        if (EventSkillRequest())
        {
            // A requested skill casts as soon as it is in range; until then the walk goes on.
            string next = TryStartCast(whileMoving: true);
            if (next != MOVING)
            {
                return next;
            }
        }
        if (EventMoveEnd())
        {
            return IDLE;
        }
        return MOVING;
    }

    private string UpdateServer_CASTING()
    {
        if (EventDied())
        {
            return Die();
        }
        if (EventStunned())
        {
            CancelCastSkill();
            agent.ResetMovement();
            return STUNNED;
        }
        if (EventCancelAction())
        {
            CancelCastSkill();
            return IDLE;
        }
        if (!EventSkillRequest())
        {
            return IDLE;
        }
        if (currentSkill != _castSkill)
        {
            // Another skill was asked for mid-cast: the running cast is abandoned and the new one
            // goes through every check and its own cast time instead of ending on the old timer.
            RewindCast(_castSkill);
            return TryStartCast(whileMoving: false);
        }
        Skill skill = skills[currentSkill];
        if ((EventTargetDisappeared() || EventTargetDied()) && skill.cancelCastIfTargetDied)
        {
            CancelCastSkill();
            target = null;
            return IDLE;
        }
        if (EventSkillFinished())
        {
            FinishCastSkill(skill);
            currentSkill = -1;
            if (nextTarget is { } next)
            {
                target = next;
                nextTarget = null;
            }
            return IDLE;
        }
        return CASTING;
    }

    private string UpdateServer_STUNNED()
    {
        if (EventDied())
        {
            return Die();
        }
        return EventStunned() ? STUNNED : IDLE;
    }

    private string UpdateServer_DEAD()
    {
        EventCancelAction();
        if (EventRespawn())
        {
            Respawn();
            return IDLE;
        }
        return DEAD;
    }

    private string UpdateServer_TRADING()
    {
        if (EventDied())
        {
            return Die();
        }
        if (EventCancelAction() || EventTradeDone())
        {
            return IDLE;
        }
        return TRADING;
    }

    private string UpdateServer_CRAFTING()
    {
        if (EventDied())
        {
            return Die();
        }
        if (EventCancelAction() || EventCraftingDone())
        {
            return IDLE;
        }
        return CRAFTING;
    }

    // Checks the requested skill and starts it when it is in range; walks toward the target while
    // it is not. A failed check drops the request (and tells the player when the open-zone level
    // rule was what refused the target).
    private string TryStartCast(bool whileMoving)
    {
        Skill skill = skills[currentSkill];
        if (!CastCheckSelf(skill, true) || !CastCheckTarget(skill))
        {
            if (target is { } refused)
            {
                TellAttackRefusal(refused);
            }
            currentSkill = -1;
            return whileMoving ? MOVING : IDLE;
        }
        if (!CastCheckDistance(skill, out Vector2 destination))
        {
            if (agent != null)
            {
                agent.stoppingDistance = skill.castRange * attackToMoveRangeRatio;
                agent.destination = destination;
            }
            return MOVING;
        }
        if (whileMoving)
        {
            agent.ResetMovement();
        }
        StartCastSkill(skill);
        _castSkill = currentSkill;
        return CASTING;
    }

    private string Die()
    {
        OnDeath();
        currentSkill = -1;
        return DEAD;
    }

    private void Respawn()
    {
        Vector2 point = _respawnPositionSet ? respawnPosition : position;
        agent?.Warp(point);
        RpcForceWarp(point);
        Revive(respawnHealthPercentage);
        lastRespawnTime = NetworkTime.Time;
        stunTimeEnd = 0;
    }

    private void RememberRespawnPosition()
    {
        if (!_respawnPositionSet)
        {
            respawnPosition = position;
            _respawnPositionSet = true;
        }
    }
}
