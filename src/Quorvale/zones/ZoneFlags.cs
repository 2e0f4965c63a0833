using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Platform.Physics2D;
using Quorvale.Players;

namespace Quorvale.Zones;

/// <summary>
/// Sets and clears an entity's eight zone flags from its trigger callbacks, on every process that
/// simulates the entity (the flags are not replicated). Entering a player-versus-player area shows
/// the local player a message. The entity's trigger callbacks call it directly.
/// </summary>
public static class ZoneFlags
{
    public const string PvpAreaText = "PVP Area";
    public const string OpenPvpAreaText = "Open PVP Area";
    public const string PvpGuildAreaText = "PVP Guild Area";

    /// <summary>The refusal colour, (214, 68, 43).</summary>
    public static readonly Color PopupColor = new(214 / 255f, 68 / 255f, 43 / 255f, 1f);

    /// <summary>The entity's collider started touching <paramref name="other"/>: each marker on a trigger sets its flag.</summary>
    public static void Enter(Entity entity, Collider2D other)
    {
        if (!other.IsTrigger)
        {
            return;
        }
        if (Has<SafeZone>(other))
        {
            entity.inSafeZone = true;
        }
        if (Has<PVPZone>(other))
        {
            Popup(entity, PvpAreaText);
            entity.inPvpZone = true;
        }
        if (Has<OpenPVPZone>(other))
        {
            Popup(entity, OpenPvpAreaText);
            entity.inOpenPvpZone = true;
        }
        if (Has<VillageZone>(other))
        {
            entity.inVillage = true;
        }
        if (Has<FootballZone>(other))
        {
            entity.inFootball = true;
        }
        if (Has<CTFZone>(other))
        {
            entity.inCTF = true;
        }
        if (Has<PetArenaManager>(other))
        {
            entity.inPetArena = true;
        }
        if (Has<PvpGuildZone>(other))
        {
            Popup(entity, PvpGuildAreaText);
            entity.inPvpGuildZone = true;
        }
    }

    /// <summary>The entity's collider stopped touching <paramref name="other"/>: the flags of its markers are cleared (capture the flag on the server only).</summary>
    public static void Exit(Entity entity, Collider2D other)
    {
        if (!other.IsTrigger)
        {
            return;
        }
        if (Has<SafeZone>(other))
        {
            entity.inSafeZone = false;
        }
        if (Has<PvpGuildZone>(other))
        {
            entity.inPvpGuildZone = false;
        }
        if (Has<PVPZone>(other))
        {
            entity.inPvpZone = false;
        }
        if (Has<PetArenaManager>(other))
        {
            entity.inPetArena = false;
        }
        if (Has<OpenPVPZone>(other))
        {
            entity.inOpenPvpZone = false;
        }
        if (Has<VillageZone>(other))
        {
            entity.inVillage = false;
        }
        if (Has<FootballZone>(other))
        {
            entity.inFootball = false;
        }
        if (Has<CTFZone>(other) && entity.IsServer)
        {
            entity.inCTF = false;
        }
    }

    private static bool Has<T>(Collider2D collider) where T : ZoneMarker => collider.GameObject.GetComponent<T>() != null;

    private static void Popup(Entity entity, string text)
    {
        if (entity is Player player && ReferenceEquals(Player.localPlayer, player))
        {
            PlayerPresentation.SoftPopup(player.Scene, PopupColor, text);
        }
    }
}
