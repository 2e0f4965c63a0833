using Quorvale.Common;
using Quorvale.Login;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Players;
using Quorvale.Protocol;

namespace Quorvale.Entities;

// Hits, attack permission, death and revive. Everything that changes state runs on the server.
public abstract partial class Entity
{
    /// <summary>The hook moment of every resolved hit: the hooks get the target and the buffed damage.</summary>
    public const string HookDealDamageAt = "DealDamageAt_";

    public const string HookOnDeath = "OnDeath_";

    /// <summary>Skills whose cast any hit interrupts (opening a chest, taking a flag).</summary>
    public const string OpenChestSkill = "OpenChest";
    public const string GetFlagSkill = "GetFlagCTF";

    public const string TooHighLevelText = "You are too high level";
    public const string TooLowLevelText = "You are too low level";

    /// <summary>In one of the three player-versus-player zones.</summary>
    public bool inPvpArea => inPvpZone || inPvpGuildZone || inOpenPvpZone;

    /// <summary>The rewards are bound to someone other than <paramref name="rewardOwnerName"/>.</summary>
    public bool IsLockedByPlayerOwner(string? rewardOwnerName) =>
        hasRewardOwner && rewardOwner != null && rewardOwner != rewardOwnerName;

    /// <summary>
    /// Server: this entity hits <paramref name="entity"/> with a base amount. Buffs, protection,
    /// miss and block, defense, level gaps, spread and critical turn it into the damage dealt;
    /// then stun, kill credit, aggro, the numbers, the combat timers and the interruptions follow.
    /// A damage-over-time hit (<paramref name="fromDot"/>) never misses, is never blocked and
    /// never critical; <paramref name="fromPctDamage"/> spreads the buffed amount instead of the
    /// amount after defense.
    /// </summary>
    public virtual void DealDamageAt(Entity entity, int amount, float stunChance = 0f, float stunTime = 0f, bool fromDot = false, bool fromPctDamage = false)
    {
        if (!RequireServerFor("void Entity::DealDamageAt(Entity,int,float,float,bool,bool)"))
        {
            return;
        }
        if (entity == null || entity.kind == EntityKind.Chest)
        {
            return;
        }
        if (entity.kind == EntityKind.GuildFlag && kind == EntityKind.Player && guildName == entity.rewardOwner)
        {
            entity.health = unchecked(entity.health + amount);
            entity.RpcOnDamageReceived(amount, DamageType.Heal);
            return;
        }

        IRandomSource random = Scene.Random;
        double now = NetworkTime.Time;
        int buffed = (int)((BuffSum(static b => b.damagePctBonus) / 100f + 1f) * amount);
        if (kind == EntityKind.Monster && isMiniBoss)
        {
            buffed = unchecked(buffed * 3);
        }

        int dealt = 0;
        DamageType type = DamageType.Normal;
        if (!entity.invincible && !entity.isInsensible())
        {
            int miss = (int)(entity.dodgeChanceCoef * unchecked(entity.agility + entity.missMin)) - (int)(hitChanceCoef * agility);
            miss = Math.Clamp(miss, 1, 50);
            bool blocked = false;
            bool missed = false;
            if (!fromDot)
            {
                if (entity.kind == EntityKind.Player && entity.BlockItemInSlot17() is { } shield)
                {
                    float c = Math.Max(0f, LeveledBlockChance(shield, level));
                    blocked = random.Value < c;
                }
                missed = random.Value <= miss / 100f;
            }
            if (blocked || missed)
            {
                type = missed ? DamageType.Miss : DamageType.Block;
            }
            else
            {
                dealt = ResolveDamage(entity, buffed, fromDot, fromPctDamage, random, ref type);
                entity.health -= dealt;
                if (random.Value < stunChance)
                {
                    float t = kind == EntityKind.Player && entity.kind == EntityKind.Player ? stunTime / 2f : stunTime;
                    entity.stunTimeEnd = Math.Max(now + t, entity.stunTimeEnd);
                }
            }
        }

        if (entity.health == 0)
        {
            if (kind == EntityKind.Pet)
            {
                if (summonOwner is { } owner)
                {
                    entity.killerNetID = owner.NetId;
                }
            }
            else
            {
                entity.killerNetID = NetId;
            }
        }
        entity.OnAggro(this);

        if (kind == EntityKind.Player)
        {
            entity.RpcOnDamageReceived(dealt, type);
            if (entity.kind == EntityKind.Player)
            {
                entity.lastPvpTime = now;
                lastPvpTime = now;
            }
        }
        if (kind == EntityKind.Pet)
        {
            entity.RpcOnDamageReceived(dealt, DamageType.Pet);
        }
        if (entity.kind == EntityKind.Player)
        {
            entity.RpcOnDamageReceived(dealt, type);
        }

        lastCombatTime = now;
        entity.lastCombatTime = now;

        if (entity is Player hitPlayer)
        {
            hitPlayer.InterruptOnHit();
            if (kind == EntityKind.Player && dealt >= 1 && type is DamageType.Normal or DamageType.Crit && hitPlayer.activeMount is { } mount)
            {
                NetworkServer.Instance?.Destroy(mount.GameObject);
            }
        }

        Hooks.InvokeMany(typeof(Entity), this, HookDealDamageAt, entity, buffed);
    }

    // The damage step of a hit that neither missed nor was blocked: at least 1 before a critical doubles it.
    private int ResolveDamage(Entity entity, int buffed, bool fromDot, bool fromPctDamage, IRandomSource random, ref DamageType type)
    {
        int afterDefense = buffed - entity.defense;
        if (kind == EntityKind.Monster)
        {
            afterDefense = unchecked(afterDefense + strength - (entity.kind == EntityKind.Player ? entity.defense : entity.defense / 2));
        }
        int b = kind == EntityKind.Pet ? buffed : afterDefense;
        if (entity.kind == EntityKind.Monster && kind is EntityKind.Player or EntityKind.Pet)
        {
            b = (int)(b * 1.4f);
            int above = entity.level - level;
            if (above >= 11)
            {
                float f = Math.Min(1f, above / 10 * 0.2f);
                b = (int)((1f - f) * b);
            }
            int below = level - entity.level;
            if (below >= 11)
            {
                float f = Math.Min(1f, below / 10 * 0.2f);
                b = (int)((1f + f) * b);
            }
        }
        int p = fromPctDamage ? buffed : b;
        if (entity.getStaticPercentDamage > 0f)
        {
            p = (int)(entity.getStaticPercentDamage * entity.healthMax);
        }
        else if (kind == EntityKind.Monster)
        {
            p = (int)(p * 0.75f);
        }
        int spread = (int)(random.Range(0.9f, 1.1f) * p);
        int dealt = spread > 1 ? spread : 1;
        if (!fromDot && random.Value < criticalChance)
        {
            dealt = unchecked(dealt * 2);
            type = DamageType.Crit;
        }
        return dealt;
    }

    /// <summary>An attacker caused aggression; kinds that react to attackers override it.</summary>
    public virtual void OnAggro(Entity entity)
    {
    }

    /// <summary>Whether this entity may attack <paramref name="entity"/>; the first rule that decides wins. Never tells anyone.</summary>
    public virtual bool CanAttack(Entity entity) => AttackRule(entity) == AttackVerdict.Allowed;

    /// <summary>
    /// Server, from a command or a cast: when the open-zone level rule is what refuses the attack,
    /// tells the attacking player with the soft popup. Checks asked every frame or on a client use
    /// <see cref="CanAttack(Entity)"/>, which never sends anything.
    /// </summary>
    public void TellAttackRefusal(Entity entity)
    {
        if (!NetworkServer.Active || this is not Player attacker || entity == null)
        {
            return;
        }
        switch (AttackRule(entity))
        {
            case AttackVerdict.TooHighLevel:
                attacker.TargetSoftPopup(null, 255, 255, 255, TooHighLevelText);
                break;
            case AttackVerdict.TooLowLevel:
                attacker.TargetSoftPopup(null, 255, 255, 255, TooLowLevelText);
                break;
        }
    }

    protected enum AttackVerdict : byte
    {
        Allowed,
        Refused,
        TooHighLevel,
        TooLowLevel,
    }

    protected AttackVerdict AttackRule(Entity entity)
    {
        if (ReferenceEquals(this, entity))
        {
            return AttackVerdict.Refused;
        }
        bool bothPlayers = kind == EntityKind.Player && entity.kind == EntityKind.Player;
        if (bothPlayers && entity.InRespawnTimer())
        {
            return AttackVerdict.Refused;
        }
        if (bothPlayers && InPvPTimer() && entity.InPvPTimer())
        {
            return AttackVerdict.Allowed;
        }
        if (bothPlayers && (!inPvpArea || !entity.inPvpArea))
        {
            return AttackVerdict.Refused;
        }
        if (!inPvpGuildZone && inOpenPvpZone && entity.level < 80 && bothPlayers)
        {
            int gap = level - entity.level;
            if (gap > 20)
            {
                return AttackVerdict.TooHighLevel;
            }
            if (gap < -20)
            {
                return AttackVerdict.TooLowLevel;
            }
        }
        if (kind == EntityKind.Player && inFootball && NetworkManagerKel.footballManager is { } football
            && football.SameTeam(NetId, entity.NetId))
        {
            return AttackVerdict.Refused;
        }
        if (kind == EntityKind.Player && inCTF && NetworkManagerKel.ctfManager is { } ctf && ctf.SameTeam(NetId, entity.NetId))
        {
            return AttackVerdict.Refused;
        }
        if ((inOpenPvpZone || inPvpGuildZone) && bothPlayers)
        {
            var a = (Player)this;
            var t = (Player)entity;
            if (inOpenPvpZone && !inPvpGuildZone && (t.IsPeaceDefense() || a.IsPeaceAttack()))
            {
                return AttackVerdict.Refused;
            }
            if (a.InGuild() && t.InGuild() && a.guildName == t.guildName)
            {
                return AttackVerdict.Refused;
            }
        }
        if (health == 0 || entity.health == 0)
        {
            return AttackVerdict.Refused;
        }
        if (entity.kind is EntityKind.Mount or EntityKind.Pet or EntityKind.Chest or EntityKind.Vegetal)
        {
            return AttackVerdict.Refused;
        }
        if (inSafeZone)
        {
            return AttackVerdict.Refused;
        }
        return entity.inSafeZone ? AttackVerdict.Refused : AttackVerdict.Allowed;
    }

    /// <summary>
    /// Server: the common part of dying (the kinds' state machines call it when health reaches 0
    /// and then enter "DEAD"): stop, drop the target, cancel the cast, lose the buffs that do not
    /// outlast death, then the "OnDeath_" hooks.
    /// </summary>
    public virtual void OnDeath()
    {
        if (!RequireServerFor("void Entity::OnDeath()"))
        {
            return;
        }
        agent.ResetMovement();
        target = null;
        CancelCastSkill();
        for (int i = 0; i < buffs.Count;)
        {
            if (!buffs[i].remainAfterDeath)
            {
                buffs.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }
        Hooks.InvokeMany(typeof(Entity), this, HookOnDeath);
    }

    /// <summary>Server: back with that fraction of the maximum health (nearest, halves to even); the caller sets the state.</summary>
    public void Revive(float healthPercentage = 1f)
    {
        if (!RequireServerFor("void Entity::Revive(float)"))
        {
            return;
        }
        health = Nearest(healthMax * healthPercentage);
        OnRevived();
    }

    /// <summary>What a kind restores beside health when revived (a player's mana).</summary>
    protected virtual void OnRevived()
    {
    }
}
