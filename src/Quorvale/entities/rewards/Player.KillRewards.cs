using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Entities.Monsters;
using Quorvale.Entities.Rewards;
using Quorvale.Platform.Networking;
using Quorvale.Protocol;

namespace Quorvale.Players;

// What happens on the server after the player (or its pet) has hit something: the rewards of a
// monster kill (experience for the killer or its party, guild and pet shares, quests), and the
// death penalty of the player itself.
public sealed partial class Player
{
    /// <summary>Server: the hit itself, then the reaction by the target's kind (misses included), then the player's hooks.</summary>
    public override void DealDamageAt(Entity entity, int amount, float stunChance = 0f, float stunTime = 0f, bool fromDot = false, bool fromPctDamage = false)
    {
        if (!RequireServerFor("void Player::DealDamageAt(Entity,int,float,float,bool,bool)"))
        {
            return;
        }
        if (entity == null || entity.health < 1)
        {
            return;
        }
        base.DealDamageAt(entity, amount, stunChance, stunTime, fromDot, fromPctDamage);
        switch (entity)
        {
            case Monster monster:
                OnDamageDealtToMonster(monster);
                break;
            case Player player:
                OnDamageDealtToPlayer(player);
                break;
            default:
                if (entity.kind == EntityKind.Pet)
                {
                    OnDamageDealtToPet(entity);
                }
                break;
        }
        PetJoinsAttack(entity);
        Hooks.InvokeMany(typeof(Player), this, HookDealDamageAt, entity, amount);
    }

    /// <summary>A hit on another player's pet starts no status and changes nothing.</summary>
    public void OnDamageDealtToPet(Entity pet)
    {
    }

    /// <summary>
    /// Server: the first hitter becomes the reward owner of a monster that keeps one; a kill gives
    /// its rewards to the reward owner while that player is online, else to this player.
    /// </summary>
    public void OnDamageDealtToMonster(Monster monster)
    {
        if (monster.hasRewardOwner && monster.rewardOwner == null)
        {
            monster.rewardOwner = name;
        }
        if (monster.health != 0)
        {
            return;
        }
        Player receiver = this;
        if (monster.hasRewardOwner && monster.rewardOwner is { } owner && owner != name && onlinePlayers.TryGetValue(owner, out Player? online))
        {
            receiver = online;
        }
        receiver.RewardKill(monster, receiver.party.partyId > 0 ? receiver.GetPartyMembersInProximity() : []);
    }

    /// <summary>
    /// Server: the rewards of a kill for this player and the party members given (those in
    /// proximity): experience (shared and balanced per member, or the player's own), the guild
    /// and pet shares, the quests; the loot becomes this player's (and its party's) to take.
    /// </summary>
    public void RewardKill(Monster monster, IReadOnlyList<Player> members)
    {
        monster.lootOwner = name;
        bool inParty = party.partyId > 0;
        if (inParty && party.shareExperience && members.Count > 0)
        {
            ShareExperience(monster, members);
        }
        else
        {
            long reward = skillExperienceIndex < 0 ? monster.rewardExperience : 0;
            long balanced = KillRewards.BalanceExpReward(reward, level, monster.level, KillRewards.MaxLevelDifference, KillRewards.LvlDiffStop);
            long amount = (long)((1f + BuffSum(static b => b.bonusXP)) * balanced);
            if (skillExperienceIndex < 0)
            {
                experience += amount;
            }
            ShowReward(this, amount, DamageType.Experience);
        }
        if (activePet is { } pet && pet is IGainsExperience grows)
        {
            long p = monster.rewardExperience > 0 ? KillRewards.PetReward : 0;
            long amount = (long)(p * (1f + BuffSum(static b => b.bonusPetXP)));
            grows.GainExperience(amount);
            pet.TargetOnDamageReceived(ConnectionToClient, ClampToInt(amount), DamageType.Experience);
        }
        if (FeatureHooks.Of(Scene)?.QuestsOnKilled is { } quests)
        {
            if (inParty)
            {
                foreach (Player member in members)
                {
                    quests(member, monster);
                }
            }
            else
            {
                quests(this, monster);
            }
        }
    }

    private static void ShareExperience(Monster monster, IReadOnlyList<Player> members)
    {
        int n = members.Count;
        string? guild = null;
        int guildMembers = 0;
        foreach (Player member in members)
        {
            long total = member.skillExperienceIndex < 0 ? monster.rewardExperience : 0;
            long share = KillRewards.CalculatePartyExperienceShare(total, n, KillRewards.BonusExperiencePerMember, member.level, monster.level, KillRewards.MaxLevelDifference, KillRewards.LvlDiffStop);
            float b = 1f + member.BuffSum(static x => x.bonusXP);
            if (member.skillExperienceIndex < 0)
            {
                member.experience += (long)(b * share);
            }
            ShowReward(member, share, DamageType.Experience);
            string? g = member.guildName;
            if (guild == null && !string.IsNullOrWhiteSpace(g))
            {
                guild = g;
            }
            if (guild != null && g == guild)
            {
                guildMembers++;
            }
        }
        if (guild == null || guildMembers < KillRewards.GuildMembersForReward)
        {
            return;
        }
        FeatureHooks.Of(monster.Scene)?.AddGuildExperience?.Invoke(guild, KillRewards.GuildReward);
        foreach (Player member in members)
        {
            if (member.guildName == guild)
            {
                ShowReward(member, KillRewards.GuildReward, DamageType.Guild);
            }
        }
    }

    /// <summary>The party members among the players that observe this one (itself included), in observer order.</summary>
    public List<Player> GetPartyMembersInProximity()
    {
        var list = new List<Player>();
        if (party.partyId <= 0)
        {
            return list;
        }
        foreach (NetworkConnection connection in Identity.Observers)
        {
            if (connection.Identity?.GameObject.GetComponent<Player>() is { } p && party.Contains(p.name) && !list.Contains(p))
            {
                list.Add(p);
            }
        }
        // The killer always shares in its own kill, also where nobody observes it.
        if (!list.Contains(this))
        {
            list.Add(this);
        }
        return list;
    }

    // A number shown to the player's own client only.
    private static void ShowReward(Player player, long amount, DamageType type) =>
        player.TargetOnDamageReceived(player.ConnectionToClient, ClampToInt(amount), type);

    private static int ClampToInt(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);

    /// <summary>
    /// Server: the player's death: the entity's part, out of combat at once, a dead body where it
    /// fell, the owner's movement stopped, a share of the level's experience lost, the hooks.
    /// </summary>
    public override void OnDeath()
    {
        if (!RequireServerFor("void Player::OnDeath()"))
        {
            return;
        }
        base.OnDeath();
        lastCombatTime -= 15;
        if (deadTemplate.Length > 0 && NetworkServer.Instance is { } server && server.HasTemplate(deadTemplate))
        {
            server.Spawn(deadTemplate, new System.Numerics.Vector3(agent != null ? agent.truePosition : position, 0f));
        }
        rubberbanding?.ResetMovement();
        experience -= (long)MathF.Round(deathExperienceLossPercent * experienceMax, MidpointRounding.ToEven);
        Hooks.InvokeMany(typeof(Player), this, HookOnDeath);
    }
}
