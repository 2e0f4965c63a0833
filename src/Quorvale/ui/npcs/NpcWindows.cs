using Quorvale.Platform.UI;
using Quorvale.UI.Inventory;

namespace Quorvale.UI.Npcs;

/// <summary>
/// The dialogue dispatch over the windows the interface has (today the bank, the deliveries, the
/// inventory and the haircut); the interact button (<see cref="Hud.UIInteraction.NpcDialogue"/>) opens it when it makes a non-player character the target.
/// </summary>
public static class NpcWindows
{
    public static UINpcDialogue Build(UiNode canvas, InventoryWindows.Built items, UiNode? haircut = null)
    {
        var dialogue = new UINpcDialogue
        {
            npcHaircut = haircut,
            npcBank = items.Bank.panel,
            onBankShown = items.Bank.Show,
            npcDelivery = items.Delivery.panel,
            inventoryPanel = items.Inventory.panel,
        };
        canvas.AddChild("NpcDialogueHolder").AddComponent(dialogue);
        return dialogue;
    }
}
