using System.Numerics;
using Quorvale.Common;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Skills;

namespace Quorvale.Entities.Objects;

/// <summary>What a kind that runs the <see cref="ObjectMachine{TKind}"/> authors and keeps: its wander and chase settings, its home, its last cast.</summary>
public interface IObjectMachineKind
{
    float moveProbability { get; }
    float moveDistance { get; }
    float followDistance { get; }
    float attackToMoveRangeRatio { get; }

    /// <summary>Where the object stood when it started: the centre of its wander and its leash.</summary>
    Vector2 startPosition { get; }

    /// <summary>Index in the skills of the last skill whose cast finished; -1 = none.</summary>
    int lastSkill { get; set; }
}

/// <summary>
/// The monster's server machine as the things without a will of their own run it (chests,
/// interactables, traps, plants): no preamble; a chase decided in IDLE stops at
/// <see cref="IObjectMachineKind.attackToMoveRangeRatio"/> × the cast range, as one decided while
/// moving; an aggro event on a kind without skills is logged; no wander without a positive
/// <see cref="IObjectMachineKind.moveProbability"/> and an agent; a finished cast drops only a dead
/// target. The kind keeps its dispatch and its DEAD step, and says whether a target in a safe zone
/// is given up (and how). The IDLE, MOVING, CASTING and STUNNED steps are here; none of these kinds
/// gets a target in play, so in practice only the health test acts.
/// </summary>
public sealed class ObjectMachine<TKind>(TKind self, Func<string>? giveUpInSafeZone)
    where TKind : Entity, IObjectMachineKind
{
    /// <summary>The server start of the kind, after the entity's: full health and mana, one skill record per template in order, the kind's <c>OnServerBegin_</c> hooks (none without a hook class).</summary>
    public void StartServer(Type? hookClass)
    {
        self.health = self.healthMax;
        self.mana = self.manaMax;
        double now = NetworkTime.Time;
        foreach (string skillName in self.skillTemplates)
        {
            self.skills.Add(new Skill(ScriptableSkill.Find(skillName), now));
        }
        if (hookClass != null)
        {
            Hooks.InvokeMany(hookClass, self, HookPoints.OnServerBegin);
        }
    }

    public bool EventDied() => self.health == 0;

    public bool EventStunned() => NetworkTime.Time <= self.stunTimeEnd;

    public bool EventTargetDisappeared() => self.target == null;

    public bool EventTargetDied() => self.target is { health: 0 };

    public bool EventTargetTooFarToFollow() =>
        self.target is { } t && Vector2.Distance(self.startPosition, ClosestPointOf(t)) > self.followDistance;

    public bool EventTargetTooFarToAttack() =>
        self.target != null && HasCurrentSkill() && !self.CastCheckDistance(self.skills[self.currentSkill], out _);

    /// <summary>Only for kinds that give up a target in a safe zone; always false for the others.</summary>
    public bool EventTargetEnteredSafeZone() => giveUpInSafeZone != null && self.target is { inSafeZone: true };

    public bool EventAggro() => self.target is { health: > 0 };

    public bool EventSkillRequest() => HasCurrentSkill();

    public bool EventSkillFinished() => HasCurrentSkill() && self.skills[self.currentSkill].CastTimeRemaining(NetworkTime.Time) == 0f;

    public bool EventMoveEnd() => self.state == Entity.MOVING && !self.IsMoving();

    public bool EventMoveRandomly() =>
        self.moveProbability > 0f && self.agent != null && self.Scene.Random.Value <= self.moveProbability * self.Time.DeltaTime;

    public float CurrentCastRange() => HasCurrentSkill() ? self.skills[self.currentSkill].castRange : 0f;

    private bool HasCurrentSkill() => self.currentSkill >= 0 && self.currentSkill < self.skills.Count;

    /// <summary>The step for an unknown state: logged, back to IDLE.</summary>
    public string InvalidState()
    {
        Log.Error("invalid state:" + self.state);
        return Entity.IDLE;
    }

    public string Idle()
    {
        if (EventDied())
        {
            self.OnDeath();
            return Entity.DEAD;
        }
        if (EventStunned())
        {
            self.agent?.ResetMovement();
            return Entity.STUNNED;
        }
        if (TargetStep(moving: false) is { } next)
        {
            return next;
        }
        if (EventSkillRequest())
        {
            Skill skill = self.skills[self.currentSkill];
            if (self.CastCheckSelf(skill))
            {
                if (self.CastCheckTarget(skill))
                {
                    self.StartCastSkill(skill);
                    return Entity.CASTING;
                }
                self.target = null;
            }
            self.currentSkill = -1;
            return Entity.IDLE;
        }
        if (EventAggro())
        {
            AggroNextSkill();
            return Entity.IDLE;
        }
        if (EventMoveRandomly())
        {
            self.agent!.stoppingDistance = 0;
            self.agent.destination = self.startPosition + self.Scene.Random.InsideUnitCircle * self.moveDistance;
            return Entity.MOVING;
        }
        return Entity.IDLE;
    }

    public string Moving()
    {
        if (EventDied())
        {
            self.OnDeath();
            self.agent?.ResetMovement();
            return Entity.DEAD;
        }
        if (EventStunned())
        {
            self.agent?.ResetMovement();
            return Entity.STUNNED;
        }
        if (EventMoveEnd())
        {
            return Entity.IDLE;
        }
        if (TargetStep(moving: true) is { } next)
        {
            return next;
        }
        if (EventAggro())
        {
            AggroNextSkill();
            self.agent?.ResetMovement();
            return Entity.IDLE;
        }
        return Entity.MOVING;
    }

    // The tests on the target shared by IDLE and MOVING: dead, beyond the leash, out of reach, in a
    // safe zone (for the kinds that test it). None when none holds.
    private string? TargetStep(bool moving)
    {
        if (EventTargetDied())
        {
            self.target = null;
            self.CancelCastSkill();
            if (moving)
            {
                self.agent?.ResetMovement();
            }
            return Entity.IDLE;
        }
        if (EventTargetTooFarToFollow())
        {
            self.target = null;
            self.CancelCastSkill();
            Walk(self.startPosition, 0f);
            return Entity.MOVING;
        }
        if (EventTargetTooFarToAttack())
        {
            Walk(ClosestPointOf(self.target!), CurrentCastRange() * self.attackToMoveRangeRatio);
            return Entity.MOVING;
        }
        if (EventTargetEnteredSafeZone())
        {
            return giveUpInSafeZone!();
        }
        return null;
    }

    private void AggroNextSkill()
    {
        if (self.skills.Count > 0)
        {
            self.currentSkill = NextSkill();
        }
        else
        {
            Log.Error(self.name + " has no skills to attack with.");
        }
    }

    public string Casting()
    {
        if (EventDied())
        {
            self.OnDeath();
            return Entity.DEAD;
        }
        if (EventStunned())
        {
            self.CancelCastSkill();
            self.agent?.ResetMovement();
            return Entity.STUNNED;
        }
        bool cancels = HasCurrentSkill() && self.skills[self.currentSkill].cancelCastIfTargetDied;
        if ((EventTargetDisappeared() || EventTargetDied()) && cancels)
        {
            self.CancelCastSkill();
            self.target = null;
            return Entity.IDLE;
        }
        if (EventTargetEnteredSafeZone() && cancels)
        {
            return giveUpInSafeZone!();
        }
        if (EventSkillFinished())
        {
            self.FinishCastSkill(self.skills[self.currentSkill]);
            if (self.target is { health: 0 })
            {
                self.target = null;
            }
            self.lastSkill = self.currentSkill;
            self.currentSkill = -1;
            return Entity.IDLE;
        }
        return HasCurrentSkill() ? Entity.CASTING : Entity.IDLE;
    }

    public string Stunned()
    {
        if (EventDied())
        {
            self.OnDeath();
            return Entity.DEAD;
        }
        return EventStunned() ? Entity.STUNNED : Entity.IDLE;
    }

    /// <summary>The index of the next skill whose self check passes, round robin after the last one cast; -1 when none.</summary>
    public int NextSkill()
    {
        int n = self.skills.Count;
        for (int i = 0; i < n; i++)
        {
            int index = ((self.lastSkill + 1 + i) % n + n) % n;
            if (self.CastCheckSelf(self.skills[index]))
            {
                return index;
            }
        }
        return -1;
    }

    private void Walk(Vector2 to, float stoppingDistance)
    {
        if (self.agent != null)
        {
            self.agent.stoppingDistance = stoppingDistance;
            self.agent.destination = to;
        }
    }

    private Vector2 ClosestPointOf(Entity e) => e.collider != null ? e.collider.ClosestPointOnBounds(self.position) : e.position;
}
