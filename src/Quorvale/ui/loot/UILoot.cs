using System.Globalization;
using System.Numerics;
using Quorvale.Common;
using Quorvale.Entities.Monsters;
using Quorvale.Items;
using Quorvale.Platform.UI;
using Quorvale.Players;
using Quorvale.UI.Inventory;

namespace Quorvale.UI.Loot;

/// <summary>One row of the loot window: the item's picture, name and amount, a take button and a tooltip.</summary>
public sealed class UILootSlot : UiComponent
{
    public UiButton? button;
    public UIShowToolTip? tooltip;
    public UIDragAndDropable? dragAndDropable;
    public UiImage? image;
    public UiText? nameText;
    public UiNode? amountOverlay;
    public UiText? amountText;

    /// <summary>The inventory index of the dead monster this row takes (the window sets it every frame).</summary>
    public int takeIndex = -1;
}

/// <summary>
/// The loot window: the gold and the items a dead monster next to the player still carries, taken
/// one by one. It stays open only while the target is a dead monster within interaction range that
/// still has loot.
/// </summary>
public sealed class UILoot : UiComponent
{
    /// <summary>The first loot window made.</summary>
    public static UILoot? singleton { get; set; }

    public UiNode? panel;
    public UiNode? goldSlot;
    public UiText? goldText;
    public UILootSlot? itemSlotTemplate;
    public UiNode? content;

    private readonly List<int> _entries = [];
    private readonly List<Action> _takes = [];

    public UILoot() => singleton ??= this;

    public void Show() => panel?.SetActive(true);

    /// <summary>The dead monster whose loot the window shows for the player, or none.</summary>
    public static Monster? LootTarget(Player player)
    {
        if (player.target is not Monster { health: 0 } monster || !monster.HasLoot())
        {
            return null;
        }
        float distance = player.collider != null && monster.collider != null
            ? Utils.ClosestDistance(player.collider, monster.collider)
            : Vector2.Distance(player.position, monster.position);
        return distance <= player.interactionRange ? monster : null;
    }

    /// <summary>The window opens by itself once for each dead monster with loot the player targets within reach.</summary>
    public bool openOnTarget = true;

    private Monster? _openedFor;

    protected override void Update()
    {
        Player? player = Player.localPlayer;
        if (openOnTarget && player != null && LootTarget(player) is { } reachable && reachable != _openedFor)
        {
            _openedFor = reachable;
            Show();
        }
        if (panel == null || !panel.ActiveSelf)
        {
            return;
        }
        if (player == null || LootTarget(player) is not { } monster)
        {
            panel.SetActive(false);
            return;
        }
        ShowGold(monster);
        ShowItems(player, monster);
    }

    private void ShowGold(Monster monster)
    {
        if (goldSlot == null)
        {
            return;
        }
        goldSlot.SetActive(monster.gold > 0);
        if (monster.gold > 0)
        {
            goldSlot.GetComponentInChildren<UiButton>()?.SetListener(TakeGold);
            if (goldText != null)
            {
                goldText.Value = monster.gold.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    private static void TakeGold() => Player.localPlayer?.CmdTakeLootGold();

    private void ShowItems(Player player, Monster monster)
    {
        _entries.Clear();
        for (int i = 0; i < monster.inventory.Count; i++)
        {
            if (monster.inventory[i].amount > 0)
            {
                _entries.Add(i);
            }
        }
        if (content == null || itemSlotTemplate == null)
        {
            return;
        }
        content.BalanceCopies(itemSlotTemplate.Node, _entries.Count);
        for (int n = 0; n < _entries.Count; n++)
        {
            UILootSlot row = content.GetChild(n).GetComponent<UILootSlot>()!;
            ItemSlot entry = monster.inventory[_entries[n]];
            row.Node.Name = IndexNames.Of(n);
            row.takeIndex = FirstIndexOf(monster, entry.item);
            if (row.button != null)
            {
                row.button.Interactable = player.InventoryCanAdd(entry.item, entry.amount);
                row.button.SetListener(TakeOf(n));
            }
            if (row.tooltip != null)
            {
                row.tooltip.Enabled = true;
                if (row.tooltip.IsVisible())
                {
                    row.tooltip.text = entry.ToolTip();
                }
            }
            if (row.image != null && ScriptableItem.registry.TryGet(entry.item.hash, out ScriptableItem? data))
            {
                row.image.Color = UiColor.White;
                row.image.Sprite = UIIcons.Item(this, data.image);
            }
            if (row.nameText != null && ScriptableItem.registry.TryGet(entry.item.hash, out ScriptableItem? named))
            {
                row.nameText.Value = named.name;
            }
            row.amountOverlay?.SetActive(entry.amount > 1);
            if (row.amountText != null)
            {
                row.amountText.Value = entry.amount.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    // The first filled slot holding an equal item: two equal stacks both take the first one first.
    private static int FirstIndexOf(Monster monster, Item item)
    {
        for (int i = 0; i < monster.inventory.Count; i++)
        {
            if (monster.inventory[i].amount > 0 && monster.inventory[i].item.Equals(item))
            {
                return i;
            }
        }
        return -1;
    }

    // One action per row position, made once: it takes what that row shows now.
    private Action TakeOf(int n)
    {
        while (_takes.Count <= n)
        {
            int position = _takes.Count;
            _takes.Add(() =>
            {
                if (content != null && position < content.ChildCount
                    && content.GetChild(position).GetComponent<UILootSlot>() is { takeIndex: >= 0 } shown)
                {
                    Player.localPlayer?.CmdTakeLootItem(shown.takeIndex);
                }
            });
        }
        return _takes[n];
    }
}
