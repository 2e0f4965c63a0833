using Quorvale.Items;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.UI;
using Quorvale.Players;
using Quorvale.UI.Inventory;

namespace Quorvale.UI.Itembar;

/// <summary>
/// The item bar: a slot per entry of the player's item bar showing the first inventory stack of the
/// entry's item and the total held. A click, or the entry's key, uses that stack; an entry whose
/// item is gone is cleared. Inventory items are put on it from the item popup or by dropping them on
/// a slot.
/// </summary>
public sealed class UIItembar : UiComponent
{
    public UiNode? panel;
    public UiNode? content;
    public Player? player;

    /// <summary>The key of each entry, in entry order.</summary>
    public Key[] hotKeys = [Key.Z, Key.X];

    private readonly List<Action> _clicks = [];

    protected override void Update()
    {
        if (player == null || player.IsDestroyed)
        {
            player = Player.localPlayer;
        }
        if (player == null)
        {
            panel?.SetActive(false);
            return;
        }
        panel?.SetActive(true);
        if (content == null)
        {
            return;
        }
        for (int k = 0; k < player.itembar.Length && k < content.ChildCount; k++)
        {
            UIInventorySlot slot = content.GetChild(k).GetComponent<UIInventorySlot>()!;
            slot.Node.Name = IndexNames.Of(k);
            if (slot.dragAndDropable != null)
            {
                slot.dragAndDropable.dragable = false;
            }
            string? entry = player.itembar[k];
            int at = string.IsNullOrEmpty(entry) ? -1 : player.GetInventoryIndexByName(entry);
            if (at == -1)
            {
                player.itembar[k] = "";
                slot.ShowEmpty();
                continue;
            }
            slot.ShowItem(player.inventory[at], player);
            slot.ShowAmount(player.inventory.GetItemAmountInInventory(entry!));
            slot.button?.SetListener(ClickOf(k));
            if (k < hotKeys.Length && Root.Events.HotKeyWentDown(hotKeys[k]))
            {
                Use(k);
            }
        }
    }

    /// <summary>Uses the first inventory stack of entry <paramref name="entry"/>'s item when the client's own check agrees.</summary>
    public void Use(int entry)
    {
        Player? p = player ?? Player.localPlayer;
        if (p == null || entry < 0 || entry >= p.itembar.Length || string.IsNullOrEmpty(p.itembar[entry]))
        {
            return;
        }
        int at = p.GetInventoryIndexByName(p.itembar[entry]!);
        if (at != -1 && ScriptableItem.registry.TryGet(p.inventory[at].item.hash, out ScriptableItem? data) && data is UsableItem usable && usable.CanUse(p, at))
        {
            p.CmdUseInventoryItem(at);
        }
    }

    private Action ClickOf(int entry)
    {
        while (_clicks.Count <= entry)
        {
            int k = _clicks.Count;
            _clicks.Add(() => Use(k));
        }
        return _clicks[entry];
    }
}

/// <summary>The item-bar editor: shows the entries and puts the chosen item into the one clicked.</summary>
public sealed class UIItembarEquip : UiComponent
{
    public UiNode? panel;
    public UiNode? content;
    public Player? player;

    /// <summary>The item name to place.</summary>
    public string reference = "";

    private readonly List<Action> _clicks = [];

    public void Show(string itemName)
    {
        reference = itemName;
        panel?.SetActive(true);
        panel?.SetAsLastSibling();
    }

    /// <summary>Entry k becomes the item (and no other entry holds it); every entry is saved.</summary>
    public static void Assign(Player player, int entry, string itemName)
    {
        if (entry < 0 || entry >= player.itembar.Length || itemName.Length == 0)
        {
            return;
        }
        for (int i = 0; i < player.itembar.Length; i++)
        {
            if (player.itembar[i] == itemName)
            {
                player.itembar[i] = "";
            }
        }
        player.itembar[entry] = itemName;
        player.SaveItembar();
    }

    protected override void Update()
    {
        if (player == null || player.IsDestroyed)
        {
            player = Player.localPlayer;
        }
        if (player == null)
        {
            panel?.SetActive(false);
            return;
        }
        if (content == null || panel == null || !panel.ActiveInHierarchy)
        {
            return;
        }
        for (int k = 0; k < content.ChildCount; k++)
        {
            content.GetChild(k).SetActive(k < player.itembar.Length);
        }
        for (int k = 0; k < content.ChildCount && k < player.itembar.Length; k++)
        {
            UIInventorySlot slot = content.GetChild(k).GetComponent<UIInventorySlot>()!;
            slot.ShowEmpty();
            slot.button?.SetListener(ClickOf(k));
            string? entry = player.itembar[k];
            int at = string.IsNullOrEmpty(entry) ? -1 : player.GetInventoryIndexByName(entry);
            if (at == -1)
            {
                player.itembar[k] = "";
                continue;
            }
            slot.ShowItem(player.inventory[at], player);
            slot.ShowAmount(player.inventory.GetItemAmountInInventory(entry!));
        }
    }

    private Action ClickOf(int entry)
    {
        while (_clicks.Count <= entry)
        {
            int k = _clicks.Count;
            _clicks.Add(() =>
            {
                if (player != null)
                {
                    Assign(player, k, reference);
                }
            });
        }
        return _clicks[entry];
    }
}
