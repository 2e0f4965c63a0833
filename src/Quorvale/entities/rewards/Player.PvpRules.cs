using Quorvale.Entities;
using Quorvale.Entities.Monsters;
using Quorvale.Platform.Networking;
using Quorvale.Skills;

namespace Quorvale.Players;

// The player-versus-player statuses and the player's attack permission. A status holds exactly
// while a buff of the definition the player template names is on the player; starting one adds
// (or refreshes) that buff at level 1 without a giver.
public sealed partial class Player
{
    public bool IsMurderer() => HasStatus(murdererBuff);

    public bool IsOffender() => HasStatus(offenderBuff);

    public bool IsPvpOn() => HasStatus(pvpBuff);

    public bool IsPetLooter() => HasStatus(petLooterBuff);

    public void StartMurderer() => StartStatus(murdererBuff);

    public void StartOffender() => StartStatus(offenderBuff);

    public void StartPeaceRespawn() => StartStatus(peaceRespawn);

    public void StartPvp() => StartStatus(pvpBuff);

    /// <summary>
    /// Server, after a hit attempt on a living player standing in an open player-versus-player
    /// zone (not a guild one): the attacker gives up its peace after respawn; unless the fight is
    /// legitimate or the victim is an offender or a murderer, a kill makes the attacker a murderer
    /// and gives the victim peace after respawn, and any other hit makes it an offender.
    /// </summary>
    public void OnDamageDealtToPlayer(Player player)
    {
        if (!player.inOpenPvpZone || player.inPvpGuildZone)
        {
            return;
        }
        if (peaceRespawn.Length > 0)
        {
            RemoveBuff(peaceRespawn);
        }
        if (isLegitPvp(player) || player.IsOffender() || player.IsMurderer())
        {
            return;
        }
        if (player.health == 0)
        {
            StartMurderer();
            player.StartPeaceRespawn();
        }
        else if (!IsMurderer())
        {
            StartOffender();
        }
    }

    /// <summary>A fight inside a guild's territory that involves that guild.</summary>
    public bool isLegitPvp(Player playerTarget)
    {
        string territory = inGuildTerritory ?? "";
        return territory != "" && (territory == playerTarget.guildName || territory == guildName);
    }

    /// <summary>
    /// The player's attack permission: never a party mate, a guard only as a murderer, then the
    /// entity rule; and only monsters, players and guild flags are attackable at all.
    /// </summary>
    public override bool CanAttack(Entity entity)
    {
        if (entity == null)
        {
            return false;
        }
        if (entity is Player other && party.partyId > 0 && other.party.partyId > 0 && party.Contains(other.name))
        {
            return false;
        }
        if (entity is Monster { isGuard: true } && !IsMurderer())
        {
            return false;
        }
        if (!base.CanAttack(entity))
        {
            return false;
        }
        return entity.kind is EntityKind.Monster or EntityKind.Player or EntityKind.GuildFlag;
    }

    /// <summary>The mode switch of the player-versus-player character: on adds the mode's buff, off removes it.</summary>
    partial void OnCmdOpenPvp(bool isOn)
    {
        if (isOn)
        {
            StartPvp();
        }
        else if (pvpBuff.Length > 0)
        {
            RemoveBuff(pvpBuff);
        }
    }

    private bool HasStatus(string definition) => definition.Length > 0 && GetBuffIndexByName(definition) != -1;

    private void StartStatus(string definition)
    {
        if (definition.Length > 0 && ScriptableSkill.Find(definition) is BuffSkill buff)
        {
            AddOrRefreshBuff(new Buff(0, buff, 1, NetworkTime.Time));
        }
    }
}
