using System.Numerics;
using Quorvale.Common;
using Quorvale.Platform.Networking;
using Quorvale.Players;
using Quorvale.Protocol;
using Quorvale.Skills;

namespace Quorvale.Entities;

// The cast cycle that the kinds' state machines drive, and the two once-a-second server ticks:
// regeneration ("Recover") and buff ticks ("Dot"). Records are changed by copying them out,
// changing the copy and writing it back at its index, so the lists send the change.
public abstract partial class Entity
{
    /// <summary>A damage-over-time buff ends once its giver is farther than this from the entity.</summary>
    public const float DotGiverReach = 8f;

    public bool CastCheckSelf(Skill skill, bool checkSkillReady = true) => skill.CheckSelf(this, checkSkillReady);

    /// <summary>The definition may correct the entity's target here.</summary>
    public bool CastCheckTarget(Skill skill) => skill.CheckTarget(this);

    /// <summary><paramref name="destination"/> is where to walk while out of range.</summary>
    public bool CastCheckDistance(Skill skill, out Vector2 destination) => skill.CheckDistance(this, out destination);

    /// <summary>Starts the cast of the record at <see cref="currentSkill"/>.</summary>
    public void StartCastSkill(Skill skill)
    {
        skill.castTimeEnd = NetworkTime.Time + skill.castTime;
        skills[currentSkill] = skill;
        RpcSkillCastStarted(skill);
    }

    /// <summary>
    /// Ends the cast of the record at <see cref="currentSkill"/>: checks again (without the
    /// readiness test), applies the effect, pays mana when it took effect, starts the cooldown.
    /// A cast whose checks fail now costs nothing and starts no cooldown.
    /// </summary>
    public void FinishCastSkill(Skill skill)
    {
        if (!CastCheckSelf(skill, false) || !CastCheckTarget(skill))
        {
            currentSkill = -1;
            return;
        }
        if (skill.Apply(this))
        {
            RpcSkillCastFinished(skill);
            mana -= skill.manaCosts;
            mana -= (int)(skill.manaCostPct / 100f * (level * 10 + 90));
        }
        skill.cooldownEnd = NetworkTime.Time + skill.cooldown;
        skills[currentSkill] = skill;
    }

    /// <summary>
    /// The index of the next skill to cast, round robin after <paramref name="lastSkill"/>: the
    /// first with a known definition whose self check passes; -1 when none is ready (the
    /// server-driven kinds choose their attacks this way).
    /// </summary>
    public int NextReadySkill(int lastSkill)
    {
        int n = skills.Count;
        for (int i = 0; i < n; i++)
        {
            int index = (lastSkill + 1 + i) % n;
            if (index < 0)
            {
                index += n;
            }
            Skill skill = skills[index];
            if (skill.hash != 0 && ScriptableSkill.registry.TryGet(skill.hash, out _) && CastCheckSelf(skill))
            {
                return index;
            }
        }
        return -1;
    }

    /// <summary>Server: abandons the current cast; the skill counts as cast long ago (its cooldown is untouched).</summary>
    public void CancelCastSkill()
    {
        if (!RequireServerFor("void Entity::CancelCastSkill()"))
        {
            return;
        }
        if (currentSkill == -1)
        {
            return;
        }
        RewindCast(currentSkill);
        currentSkill = -1;
    }

    /// <summary>Server: the record at <paramref name="index"/> counts as cast long ago (no cast time left, cooldown untouched).</summary>
    protected void RewindCast(int index)
    {
        if (index >= 0 && index < skills.Count)
        {
            Skill skill = skills[index];
            skill.castTimeEnd = NetworkTime.Time - skill.castTime;
            skills[index] = skill;
        }
    }

    /// <summary>
    /// Regeneration, once a second on the server. Every kind regains its mana recovery rate; a
    /// player with health recovery also regains health (a share of its maxima out of combat) and
    /// its health recovery rate, with one heal number per buff that heals a share of the maximum.
    /// </summary>
    protected virtual void Recover()
    {
        if (!RequireServerFor("void Entity::Recover()"))
        {
            return;
        }
        if (!Enabled || health == 0)
        {
            return;
        }
        mana += manaRecoveryRate;
        if (kind != EntityKind.Player || !healthRecovery)
        {
            return;
        }
        if (InCombatTimer())
        {
            ClampHealthToMaximum();
            if (this is Player { isMage: true })
            {
                mana += 2;
            }
        }
        else
        {
            mana += manaMax / 30;
            health += healthMax / 30;
        }
        ShowBuffHeals();
        health += healthRecoveryRate;
    }

    // One heal number per buff that heals a share of the maximum each second, in list order.
    private void ShowBuffHeals()
    {
        int max = healthMax;
        for (int i = 0; i < buffs.Count; i++)
        {
            float v = buffs[i].healthPercentPerSecondBonus;
            if (v > 0f)
            {
                RpcOnDamageReceived(Nearest(v * max), DamageType.Heal);
            }
        }
    }

    /// <summary>
    /// Buff ticks, once a second on the server: heal and damage over time and skills cast each
    /// second. An entity at 0 health is neither healed nor hurt, whatever the buff.
    /// </summary>
    protected virtual void Dot()
    {
        if (!RequireServerFor("void Entity::Dot()"))
        {
            return;
        }
        for (int i = 0; i < buffs.Count; i++)
        {
            Buff b = buffs[i];
            int amount = b.healthPerSecondBonus;
            Entity? giver = b.giverEntity == 0 ? null : Utils.GetEntityWithNetID(b.giverEntity);
            if (giver != null)
            {
                amount += (int)(b.healthPerSecondBonusStrenghtPct * giver.strength);
            }
            if (b.castSkillPerSecond is { } perSecond)
            {
                int k = GetSkillIndexByName(b.name);
                if (k >= 0)
                {
                    perSecond.Apply(this, skills[k].level, null);
                }
            }
            // A dead entity is neither healed nor hurt; buffs that outlast death keep ticking otherwise.
            if (amount > 0 && health > 0)
            {
                health += amount;
                RpcOnDamageReceived(amount, DamageType.Heal);
            }
            else if (amount < 0 && giver != null)
            {
                if (Vector2.Distance(giver.position, position) > DotGiverReach || giver.health == 0)
                {
                    b.buffTimeEnd = NetworkTime.Time;
                    buffs[i] = b;
                }
                else if (health > 0)
                {
                    giver.DealDamageAt(this, -amount, 0f, 0f, fromDot: true, fromPctDamage: false);
                    RpcOnDamageReceived(-amount, DamageType.Normal);
                }
            }
        }
    }
}
