using Quorvale.Entities.Summons;
using Quorvale.Platform.Networking;
using Quorvale.Players;

namespace Quorvale.Items.Summons;

/// <summary>
/// A pet, kept in the pet inventory: using it summons its pet behind the player (sending away the
/// one that was out) with the slot's name, level, experience, shininess and colour. Nothing is
/// consumed and the binding is not touched. It is used from the pet inventory only.
/// </summary>
public class PetItem : SummonableItem
{
    public const string InCombatText = "Still in combat";
    public const string CannotUnsummonText = "can't unsummon active pet";

    public override bool usedFromPetInventory => true;

    public override void StartNewItem(ref Item item) => StartCompanionRecord(ref item);

    /// <summary>
    /// Not in combat (red), the summonable rules, an occupied pet-inventory slot whose level the
    /// player has reached, and a living record: a pet that died waits for its revival.
    /// </summary>
    public override bool CanUse(Player player, int inventoryIndex)
    {
        if (player.InCombatTimer())
        {
            player.SoftPopup(RefusalRed, RefusalGreen, RefusalBlue, InCombatText);
            return false;
        }
        return base.CanUse(player, inventoryIndex)
            && TryGetSlot(player.inventoryPet, inventoryIndex, out ItemSlot slot)
            && player.level >= slot.item.summonedLevel
            && slot.item.summonedHealth > 0;
    }

    /// <summary>
    /// Server: the summonable use; the pet that is out is sent away first (its removal writes it back)
    /// or, when it may not be, the player is told and nothing else happens; then the slot's pet is
    /// summoned at the player's pet point, owned by the player's connection.
    /// </summary>
    public override void Use(Player player, int inventoryIndex)
    {
        base.Use(player, inventoryIndex);
        if (player.activePet != null)
        {
            if (!player.CanUnsummonPet())
            {
                player.SoftPopup(RefusalRed, RefusalGreen, RefusalBlue, CannotUnsummonText);
                return;
            }
            player.PetUnsummon();
        }
        ItemSlot slot = player.inventoryPet[inventoryIndex];
        if (slot.amount <= 0 || Instantiate(player, player.petDestination) is not { } obj || obj.GetComponent<Pet>() is not { } pet)
        {
            return;
        }
        string petName = slot.item.summonedName ?? "";
        obj.Name = petName;
        pet.name = petName;
        pet.owner = player;
        pet.isShiny = slot.item.shiny;
        pet.colorHue = PetHue(slot.item.summonedCP);
        pet.lookDirection = player.lookDirection;
        pet.level = slot.item.summonedLevel;
        NetworkServer.Instance!.Spawn(obj, player.ConnectionToClient);
        player.activePet = pet;
        slot.item.summoned = pet.NetId;
        player.inventoryPet[inventoryIndex] = slot;
        pet.health = pet.healthMax;
        // The stored experience may level the pet up at once; the slot refers to it now, so that is written back.
        pet.experience = slot.item.summonedExperience;
        pet.health = pet.healthMax;
        pet.mana = pet.manaMax;
    }
}
