using Quorvale.Items;
using Quorvale.Login;
using Quorvale.Platform.Engine;

namespace Quorvale.Players;

/// <summary>The server's side of the haircut: a new body, beard and hair for one haircut ticket.</summary>
public partial class Player
{
    /// <summary>The item a haircut costs, by its definition's name.</summary>
    public const string HaircutTicketName = "HaircutTicket";

    /// <summary>The equipment categories the three catalogues dress, in the command's order.</summary>
    public static readonly string[] HairDressCategories = ["Body", "Beard", "Hair"];

    /// <summary>
    /// A living, idle player who holds a haircut ticket wears the chosen entries of the network
    /// manager's body, beard and hair catalogues in its appearance slots and gives up one ticket.
    /// Indices outside a catalogue, an entry that names no item, or an appearance slot that does
    /// not exist or is empty refuse the whole change; a refusal changes nothing and says nothing.
    /// </summary>
    partial void OnCmdUpdateHairDress(int bodyIndex, int beardIndex, int hairIndex)
    {
        if (health <= 0 || state != IDLE || Scene.FindObjectOfType<NetworkManagerKel>() is not { } manager)
        {
            return;
        }
        int ticket = GetInventoryIndexByName(HaircutTicketName);
        if (ticket == -1)
        {
            return;
        }
        string[][] catalogues = [manager.playerBody, manager.playerBeard, manager.playerHair];
        int[] chosen = [bodyIndex, beardIndex, hairIndex];
        var looks = new (int Slot, ScriptableItem Item)[3];
        for (int i = 0; i < 3; i++)
        {
            if ((uint)chosen[i] >= (uint)catalogues[i].Length
                || !ScriptableItem.registry.TryGet(catalogues[i][chosen[i]].GetStableHashCode(), out ScriptableItem? look)
                || AppearanceSlot(HairDressCategories[i]) is not int slot)
            {
                return;
            }
            looks[i] = (slot, look!);
        }
        foreach ((int slot, ScriptableItem look) in looks)
        {
            equipment[slot] = new ItemSlot(new Item(look), 1);
        }
        ItemSlot pay = inventory[ticket];
        pay.amount -= 1;
        inventory[ticket] = pay;
    }

    // The first equipment slot of the category that exists in both lists and is worn, or null.
    private int? AppearanceSlot(string category)
    {
        for (int i = 0; i < equipmentInfo.Length && i < equipment.Count; i++)
        {
            if (equipmentInfo[i].requiredCategory == category)
            {
                return equipment[i].amount > 0 ? i : null;
            }
        }
        return null;
    }
}
