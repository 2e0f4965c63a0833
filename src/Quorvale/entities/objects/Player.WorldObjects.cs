using Quorvale.Entities;
using Quorvale.Entities.Objects;
using Quorvale.Platform.Networking;
using Quorvale.Protocol;

namespace Quorvale.Players;

// Opening chests and touching interactable objects. The server checks everything again: the
// player alive and idle or moving (the states the interact button works in), the object living
// and within the interaction range by collider distance, and the chest's own opening rule.
public sealed partial class Player
{
    public const string PvpModeNeededText = "Pvp mode needed";

    /// <summary>The colour of a chest's refusal.</summary>
    public const byte RefusalRed = 214, RefusalGreen = 68, RefusalBlue = 43;

    /// <summary>
    /// The opening rule: a living chest that is nobody's or this character's; the player-versus-
    /// player mode when the chest asks for it, and the jeweler level (both refusals shown, from the
    /// server to the owner, on a client at once); the chest's quest held, completed or not (silently).
    /// </summary>
    public bool CanOpenChest(Chest? chest)
    {
        if (chest == null || chest.health == 0 || chest.ownerName.Length > 0 && chest.ownerName != name)
        {
            return false;
        }
        if (chest.pvpOn && !IsPvpOn())
        {
            SoftPopup(RefusalRed, RefusalGreen, RefusalBlue, PvpModeNeededText);
            return false;
        }
        int jeweler = (int)ExperienceType.Jeweler;
        byte level = jeweler < skillLevelList.Count ? skillLevelList[jeweler] : (byte)0;
        if (level < chest.levelMinJeweler)
        {
            SoftPopup(RefusalRed, RefusalGreen, RefusalBlue, "Jeweler lvl " + chest.levelMinJeweler + " needed");
            return false;
        }
        return chest.canOpenOnlyWithQuest.Length == 0 || FeatureHooks.Of(Scene)?.HoldsQuest?.Invoke(this, chest.canOpenOnlyWithQuest) == true;
    }

    /// <summary>
    /// Server: opens a chest that passes the rule, crediting this player (whose drops it reserves).
    /// A chest that needs a cast opens only when <paramref name="byCast"/> (the end of the
    /// chest-opening cast), never through the open request itself.
    /// </summary>
    public void OpenChest(Chest? chest, bool byCast = false)
    {
        if (!IsServer || chest == null || chest.needCast && !byCast || !CanOpenChest(chest))
        {
            return;
        }
        if (chest.name.Contains(Chest.PvpChestMark, StringComparison.Ordinal))
        {
            FeatureHooks.Of(Scene)?.QuestsOnChestPvp?.Invoke(this);
        }
        chest.killerNetID = NetId;
        chest.health = 0;
    }

    /// <summary>
    /// Opens the chest, or for one that needs a cast asks for a cast of the chest-opening skill:
    /// only when that skill is learned and ready is the mount sent away and the cast requested.
    /// </summary>
    partial void OnCmdChestOpen(NetworkIdentity? ni)
    {
        if (ReachableObject(ni) is not Chest chest || !CanOpenChest(chest))
        {
            return;
        }
        if (!chest.needCast)
        {
            OpenChest(chest);
            return;
        }
        int index = GetSkillIndexByName(OpenChestSkill);
        if (index < 0 || skills[index].level < 1 || !skills[index].IsReady(NetworkTime.Time))
        {
            return;
        }
        if (activeMount is { health: > 0 } mount)
        {
            NetworkServer.Instance?.Destroy(mount.GameObject);
        }
        currentSkill = index;
    }

    partial void OnCmdInteractWithInteractable(NetworkIdentity? ni)
    {
        if (ReachableObject(ni) is Interactable interactable)
        {
            interactable.Interact(this);
        }
    }

    // The living object an interaction names, when this living player, idle or moving, reaches it.
    private WorldObject? ReachableObject(NetworkIdentity? ni)
    {
        if (ni == null || health <= 0 || state is not (IDLE or MOVING) || ni.GameObject.GetComponent<WorldObject>() is not { health: > 0 } obj)
        {
            return null;
        }
        return InInteractionRange(obj.collider, obj.position) ? obj : null;
    }
}
