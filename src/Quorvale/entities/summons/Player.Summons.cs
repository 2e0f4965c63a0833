using Quorvale.Entities;
using Quorvale.Entities.Npcs;
using Quorvale.Entities.Summons;
using Quorvale.Items;
using Quorvale.Items.Summons;
using Quorvale.Login;
using Quorvale.Platform.Networking;

namespace Quorvale.Players;

// The player's companions: the pet's part in its owner's fights, unsummoning, renaming and
// recolouring pets, recolouring mounts, and the revival of a dead companion at a non-player
// character. Every body checks the index, that the slot is occupied and holds the right kind,
// and says only the named refusals.
public sealed partial class Player
{
    public const string PetRenameItemName = "Pet rename";
    public const string PetBrushItemName = "Pet brush";
    public const string MountBrushItemName = "Mount brush";
    public const int PetNameMaxLength = 16;

    public const string InvalidNameText = "invalid name";
    public const string TakenNameSuffix = " is already taken";
    public const string NeedPetRenameText = "You need a " + PetRenameItemName;
    public const string NeedPetBrushText = "You need Pet Brush";
    public const string NeedMountBrushText = "You need Mount Brush";
    public const string CannotUnsummonText = "can't unsummon active pet";

    /// <summary>The summoned pet, when there is one.</summary>
    public Pet? pet => activePet as Pet;

    /// <summary>The pet joins its owner's fight: after every hit attempt of the owner, when auto attack is on.</summary>
    private void PetJoinsAttack(Entity entity)
    {
        if (pet is { autoAttack: true } p)
        {
            p.OnAggro(entity);
        }
    }

    /// <summary>Someone attacked the player: a pet that defends its owner takes it on.</summary>
    public override void OnAggro(Entity entity)
    {
        if (pet is { defendOwner: true } p)
        {
            p.OnAggro(entity);
        }
    }

    /// <summary>An active pet exists and both the player and the pet are idle or moving.</summary>
    public bool CanUnsummonPet() =>
        activePet is { } p && state is IDLE or MOVING && p.state is IDLE or MOVING;

    /// <summary>Server: sends the active pet away (its removal writes it back into its slot) when allowed.</summary>
    public void PetUnsummon()
    {
        if (CanUnsummonPet())
        {
            NetworkServer.Instance?.Destroy(activePet!.GameObject);
            activePet = null;
        }
    }

    /// <summary>Some occupied pet-inventory slot carries that pet name.</summary>
    public bool AlreadyHasPetName(string petName)
    {
        foreach (ItemSlot slot in inventoryPet)
        {
            if (slot.amount > 0 && string.Equals(slot.item.summonedName, petName, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The character-name rule: 1 to 16 ASCII letters, digits and underscores.</summary>
    public static bool IsValidPetName(string? petName) => petName != null && NetworkManagerKel.FitsCharacterNameRule(petName, PetNameMaxLength);

    partial void OnCmdPetUnsummon() => PetUnsummon();

    /// <summary>
    /// Names a pet: a name by the character-name rule, not carried by another (or this) pet, an
    /// occupied pet slot holding a pet item; renaming a named pet needs a "Pet rename", and one held
    /// is used up even at the first naming. A pet that is out takes the name at once.
    /// </summary>
    partial void OnCmdRenamePet(int index, string? name)
    {
        string n = name ?? "";
        if (!IsValidPetName(n))
        {
            SoftPopup(UsableItem.RefusalRed, UsableItem.RefusalGreen, UsableItem.RefusalBlue, InvalidNameText);
            return;
        }
        if (AlreadyHasPetName(n))
        {
            SoftPopup(UsableItem.RefusalRed, UsableItem.RefusalGreen, UsableItem.RefusalBlue, n + TakenNameSuffix);
            return;
        }
        if (!HoldsKind<PetItem>(inventoryPet, index, out ItemSlot slot))
        {
            return;
        }
        int payment = GetInventoryIndexByName(PetRenameItemName);
        if (!string.IsNullOrEmpty(slot.item.summonedName) && payment == -1)
        {
            SoftPopup(UsableItem.RefusalRed, UsableItem.RefusalGreen, UsableItem.RefusalBlue, NeedPetRenameText);
            return;
        }
        if (pet is { } p && slot.item.summoned == p.NetId && p.name == slot.item.summonedName)
        {
            p.name = n;
        }
        if (payment != -1)
        {
            PayOne(payment);
        }
        slot.item.summonedName = n;
        inventoryPet[index] = slot;
    }

    /// <summary>A new colour for a pet, for one "Pet brush": the active pet is sent away first (when it may be); the colour stays in [0, 10).</summary>
    partial void OnCmdSwitchPetColor(int petIndex)
    {
        if (!HoldsKind<PetItem>(inventoryPet, petIndex, out _))
        {
            return;
        }
        int payment = GetInventoryIndexByName(PetBrushItemName);
        if (payment == -1)
        {
            SoftPopup(UsableItem.RefusalRed, UsableItem.RefusalGreen, UsableItem.RefusalBlue, NeedPetBrushText);
            return;
        }
        PetUnsummon();
        ItemSlot slot = inventoryPet[petIndex];
        slot.item.summonedCP = NextPetColour(slot.item.summonedCP, Scene.Random.Range(2f, 5f));
        inventoryPet[petIndex] = slot;
        PayOne(payment);
    }

    /// <summary>A new colour index for a mount, for one "Mount brush": a ridden mount is sent away first; the index stays in 0 to 9.</summary>
    partial void OnCmdSwitchMountColor(int indexMount)
    {
        if (!HoldsKind<MountItem>(inventory, indexMount, out _))
        {
            return;
        }
        int payment = GetInventoryIndexByName(MountBrushItemName);
        if (payment == -1)
        {
            SoftPopup(UsableItem.RefusalRed, UsableItem.RefusalGreen, UsableItem.RefusalBlue, NeedMountBrushText);
            return;
        }
        if (activeMount is { } mount)
        {
            NetworkServer.Instance?.Destroy(mount.GameObject);
            activeMount = null;
        }
        ItemSlot slot = inventory[indexMount];
        slot.item.summonedLevel = NextMountColour(slot.item.summonedLevel, Scene.Random.Range(2, 5));
        inventory[indexMount] = slot;
        PayOne(payment);
    }

    /// <summary>(value + step) mod 10 as a float remainder, kept in [0, 10).</summary>
    public static float NextPetColour(float value, float step)
    {
        float next = (value + step) % 10f;
        return next < 0f ? next + 10f : next;
    }

    /// <summary>(index + step) mod 10, kept in 0 to 9.</summary>
    public static int NextMountColour(int index, int step) => (int)(((long)index + step) % 10 + 10) % 10;

    /// <summary>Revives the dead companion of an inventory slot at a non-player character that offers it, for the item's revive price.</summary>
    partial void OnCmdNpcReviveSummonable(int index) => ReviveSummonable(inventory, index);

    /// <summary>The same for a dead pet of the pet inventory.</summary>
    partial void OnCmdNpcReviveSummonablePet(int index) => ReviveSummonable(inventoryPet, index);

    // Idle, facing a living non-player character within reach that revives; an occupied slot of a
    // summonable item with a template whose record is dead; gold for the price. The record gets the
    // template's maximum health and nothing else changes.
    private void ReviveSummonable(ItemSlotList list, int index)
    {
        if (state != IDLE || health <= 0 || target is not Npc { offersSummonableRevive: true, health: > 0 } npc || !Reaches(npc))
        {
            return;
        }
        if (!HoldsKind(list, index, out ItemSlot slot, out SummonableItem? data) || data.summonTemplate.Length == 0 || slot.item.summonedHealth != 0)
        {
            return;
        }
        int revived = SummonTemplates.HealthMax(data.summonTemplate);
        if (revived <= 0 || gold < data.revivePrice)
        {
            return;
        }
        gold -= data.revivePrice;
        slot.item.summonedHealth = revived;
        list[index] = slot;
    }

    private bool Reaches(Entity e) => collider != null && e.collider != null
        ? Common.Utils.ClosestDistance(collider, e.collider) <= interactionRange
        : System.Numerics.Vector2.Distance(position, e.position) <= interactionRange;

    private static bool HoldsKind<T>(ItemSlotList list, int index, out ItemSlot slot) where T : ScriptableItem =>
        HoldsKind(list, index, out slot, out T? _);

    // An occupied slot inside the list whose definition is of the kind.
    private static bool HoldsKind<T>(ItemSlotList list, int index, out ItemSlot slot, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? data) where T : ScriptableItem
    {
        slot = index >= 0 && index < list.Count ? list[index] : default;
        data = slot.amount > 0 && ScriptableItem.registry.TryGet(slot.item.hash, out ScriptableItem found) ? found as T : null;
        return data != null;
    }

    // One unit of an inventory slot used up.
    private void PayOne(int index)
    {
        ItemSlot pay = inventory[index];
        pay.DecreaseAmount(1);
        inventory[index] = pay;
    }
}
