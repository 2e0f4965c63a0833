/*
 * Turns a finished drag into a server command or a change to the player's own lists. Drop looks
 * its handler up by the kinds of both slots, Clear by the kind of the one dragged out, and both
 * pass the indexes on unchecked, so a handler must test an index before it reads a list with it.
 * The tables hold no state of their own; everything is read from and written to the given player.
 * A true result means only that a handler ran, since a handler may still refuse the drag and
 * change nothing.
 */
using Quorvale.Common;
using Quorvale.Items;
using Quorvale.Players;

namespace Quorvale.UI.Inventory;

/// <summary>
/// What dropping one slot on another does, and what dragging a slot out of the interface does:
/// a fixed table keyed by the (source kind, target kind) of the two slots (their tags), never a
/// method found by name. Handlers change local view state or send a command; a kind pair without
/// a handler, or an index outside its list, does nothing.
/// </summary>
public static class DragAndDrop
{
    /// <summary>
    /// These strings are the lookup keys of both tables and are compared exactly, so a slot tag
    /// that differs even in case finds no handler.
    /// </summary>
    public const string InventorySlot = "InventorySlot";
    public const string TrashSlot = "TrashSlot";
    public const string EquipmentSlot = "EquipmentSlot";
    public const string SkillbarSlot = "SkillbarSlot";
    public const string SkillsSlot = "SkillsSlot";
    public const string ItembarSlot = "ItembarSlot";
    public const string TradingSlot = "TradingSlot";
    public const string CraftingIngredientSlot = "CraftingIngredientSlot";
    public const string ExampleSlot = "ExampleSlot";

    /// <summary>Whether a key of the player's split keys is held in its scene's interface (none without one: headless).</summary>
    public static bool SplitKeyHeld(Player p) =>
        p.Scene.GetSystem<WindowSession>()?.Ui is { } ui && Array.Exists(p.inventorySplitKeys, ui.Events.KeyHeld);

    /// <summary>
    /// The source comes first in the key, so the two directions of a drag are separate entries. A
    /// pair that is absent, such as trash onto equipment, makes Drop return false.
    /// </summary>
    private static readonly Dictionary<(string Source, string Target), Action<Player, int, int>> s_drops = new()
    {
        [(InventorySlot, InventorySlot)] = static (p, from, to) =>
        {
            if (!Inside(p.inventory, from) || !Inside(p.inventory, to))
            {
                return;
            }
            // Merging is tested before the split key, so two matching stacks merge even while that
            // key is held. For other pairs a held key suppresses the swap and nothing is sent.
            if (BothStack(p.inventory[from], p.inventory[to]))
            {
                p.CmdInventoryMerge(from, to);
            }
            else if (!SplitKeyHeld(p))
            {
                p.CmdSwapInventoryInventory(from, to);
            }
        },
        [(InventorySlot, TrashSlot)] = static (p, from, _) =>
        {
            if (Inside(p.inventory, from))
            {
                p.CmdSwapInventoryTrash(from);
            }
        },
        [(TrashSlot, InventorySlot)] = static (p, _, to) =>
        {
            if (Inside(p.inventory, to))
            {
                p.CmdSwapTrashInventory(to);
            }
        },
        [(InventorySlot, EquipmentSlot)] = static (p, from, to) =>
        {
            if (!Inside(p.inventory, from) || !Inside(p.equipment, to))
            {
                return;
            }
            // An empty slot on either side leads to the swap, which is how an item gets into a
            // free equipment slot.
            if (Filled(p.inventory[from]) && Filled(p.equipment[to]) && p.inventory[from].item.Equals(p.equipment[to].item))
            {
                p.CmdMergeInventoryEquip(from, to);
            }
            else
            {
                p.CmdSwapInventoryEquip(from, to);
            }
        },
        [(EquipmentSlot, InventorySlot)] = static (p, from, to) =>
        {
            if (!Inside(p.equipment, from) || !Inside(p.inventory, to))
            {
                return;
            }
            if (BothStack(p.equipment[from], p.inventory[to]))
            {
                p.CmdMergeEquipInventory(from, to);
            }
            else
            {
                // This command takes the inventory index first in both directions, hence the
                // reversed arguments: dragging equipment 2 onto inventory 7 sends (7, 2).
                p.CmdSwapInventoryEquip(to, from);
            }
        },
        [(InventorySlot, SkillbarSlot)] = static (p, from, to) => SetSkillbar(p, to, Inside(p.inventory, from) && Filled(p.inventory[from]) ? p.inventory[from].item.name : null),
        [(EquipmentSlot, SkillbarSlot)] = static (p, from, to) => SetSkillbar(p, to, Inside(p.equipment, from) && Filled(p.equipment[from]) ? p.equipment[from].item.name : null),
        [(SkillsSlot, SkillbarSlot)] = static (p, from, to) => SetSkillbar(p, to, from >= 0 && from < p.skills.Count ? p.skills[from].name : null),
        [(SkillbarSlot, SkillbarSlot)] = static (p, from, to) =>
        {
            // Only the references trade places; each position keeps its own hot key.
            if (from >= 0 && to >= 0 && from < p.skillbar.Length && to < p.skillbar.Length)
            {
                (p.skillbar[from].reference, p.skillbar[to].reference) = (p.skillbar[to].reference, p.skillbar[from].reference);
            }
        },
        [(InventorySlot, ItembarSlot)] = static (p, from, to) =>
        {
            // The range tests come first because the later conditions index the lists. The item
            // must also resolve in the registry to a usable item, whose registered name is then
            // assigned.
            if (Inside(p.inventory, from) && to >= 0 && to < p.itembar.Length && Filled(p.inventory[from])
                && ScriptableItem.registry.TryGet(p.inventory[from].item.hash, out ScriptableItem? data) && data is UsableItem)
            {
                UI.Itembar.UIItembarEquip.Assign(p, to, data.name);
            }
        },
        [(InventorySlot, TradingSlot)] = static (p, from, to) =>
        {
            // An empty slot, an untradable item or one with a nonzero linked value sends nothing,
            // though Drop still returns true.
            if (Inside(p.inventory, from) && Filled(p.inventory[from]) && p.inventory[from].item.tradable && p.inventory[from].item.linked == 0)
            {
                p.CmdTradeOfferItem(from, to);
            }
        },
        [(InventorySlot, CraftingIngredientSlot)] = static (p, from, to) =>
        {
            // The list holds inventory indexes, with -1 for a free place, and one inventory slot
            // may fill only one place. With [3, -1], dropping slot 3 on place 1 is refused, while
            // slot 5 gives [3, 5].
            if (p.craftingState != CraftingState.InProgress && to >= 0 && to < p.craftingIndices.Count && !p.craftingIndices.Contains(from))
            {
                p.craftingIndices[to] = from;
                // The ingredients have changed, so a state left from the previous set no longer
                // applies.
                p.craftingState = CraftingState.None;
            }
        },
        [(CraftingIngredientSlot, CraftingIngredientSlot)] = static (p, from, to) =>
        {
            // Swapping two places cannot create a duplicate, so no Contains test is needed here.
            if (p.craftingState != CraftingState.InProgress && from >= 0 && to >= 0 && from < p.craftingIndices.Count && to < p.craftingIndices.Count)
            {
                (p.craftingIndices[from], p.craftingIndices[to]) = (p.craftingIndices[to], p.craftingIndices[from]);
                p.craftingState = CraftingState.None;
            }
        },
        [(InventorySlot, ExampleSlot)] = static (_, _, _) => { },
    };

    /// <summary>
    /// Trash, skills and item bar slots have no entry, so dragging one of them out makes Clear
    /// return false.
    /// </summary>
    private static readonly Dictionary<string, Action<Player, int>> s_clears = new()
    {
        [InventorySlot] = static (p, i) =>
        {
            // The cursor is tested again at this point, so a release over the interface never
            // drops the item.
            if (Inside(p.inventory, i) && !Utils.IsCursorOverUserInterface(p.Scene))
            {
                p.CmdDropItemFromInventory(i);
            }
        },
        [EquipmentSlot] = static (p, i) =>
        {
            if (Inside(p.equipment, i) && !Utils.IsCursorOverUserInterface(p.Scene))
            {
                p.CmdDropItemFromEquipment(i);
            }
        },
        [SkillbarSlot] = static (p, i) => SetSkillbar(p, i, ""),
        [TradingSlot] = static (p, i) => p.CmdTradeOfferItemClear(i),
        [CraftingIngredientSlot] = static (p, i) =>
        {
            if (p.craftingState != CraftingState.InProgress && i >= 0 && i < p.craftingIndices.Count)
            {
                // The place is marked free rather than removed, so the others keep their
                // positions: clearing place 0 of [3, 5] leaves [-1, 5].
                p.craftingIndices[i] = -1;
                p.craftingState = CraftingState.None;
            }
        },
        [ExampleSlot] = static (_, _) => { },
    };

    /// <summary>A drop of the source slot on the target slot; true when the kind pair has a handler.</summary>
    public static bool Drop(Player? player, string sourceKind, int source, string targetKind, int target)
    {
        if (player == null || !s_drops.TryGetValue((sourceKind, targetKind), out Action<Player, int, int>? handler))
        {
            return false;
        }
        handler(player, source, target);
        return true;
    }

    /// <summary>A drag of the slot that ended outside every interface element; true when the kind has a handler.</summary>
    public static bool Clear(Player? player, string kind, int index)
    {
        if (player == null || !s_clears.TryGetValue(kind, out Action<Player, int>? handler))
        {
            return false;
        }
        handler(player, index);
        return true;
    }

    private static bool Inside(IReadOnlyList<ItemSlot> list, int index) => index >= 0 && index < list.Count;

    /// <summary>
    /// The amount alone decides; the item of a slot with amount 0 is not looked at.
    /// </summary>
    private static bool Filled(in ItemSlot slot) => slot.amount >= 1;

    // A merge is sent only for stacks the server will merge (same binding too), else a swap.
    private static bool BothStack(in ItemSlot a, in ItemSlot b) => Filled(a) && Filled(b) && a.item.StacksWith(b.item);

    /// <summary>
    /// A null reference means the source had nothing to offer and leaves the entry as it was, while
    /// an empty string overwrites it, which is how dragging an entry out clears it.
    /// </summary>
    private static void SetSkillbar(Player p, int index, string? reference)
    {
        if (reference != null && index >= 0 && index < p.skillbar.Length)
        {
            p.skillbar[index].reference = reference;
        }
    }
}
