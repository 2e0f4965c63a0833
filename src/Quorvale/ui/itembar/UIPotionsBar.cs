using Quorvale.Common;
using Quorvale.Items;
using Quorvale.Platform.Engine;
using Quorvale.Platform.UI;
using Quorvale.Players;
using Quorvale.UI.Inventory;

namespace Quorvale.UI.Itembar;

/// <summary>
/// The potion bar: one slot offering the first potion of <see cref="m_ItemsRef"/> whose level range
/// holds the player's level (looked up again only when the level changes), from level 2 on. With
/// none in the inventory the slot still shows which potion fits, on a disabled button.
/// </summary>
public sealed class UIPotionsBar : UiComponent
{
    public UiNode? panel;
    public UiNode? content;

    /// <summary>The potions by name, in priority order.</summary>
    public string[] m_ItemsRef = [];

    public int cacheLevel;
    public string cachePotion = "";
    public UsableItem? cacheItem;

    private Action? _use;

    /// <summary>The name of the potion to offer, or "".</summary>
    public string ActualPotion()
    {
        if (Player.localPlayer is not { } p)
        {
            return "";
        }
        foreach (string name in m_ItemsRef)
        {
            if (ScriptableItem.registry.TryGet(name.GetStableHashCode(), out ScriptableItem? d) && d is UsableItem u
                && (u.maxLevel == 0 ? p.level >= u.minLevel : u.maxLevel > 0 && u.minLevel <= p.level && p.level <= u.maxLevel))
            {
                return name;
            }
        }
        return "";
    }

    protected override void Update()
    {
        Player? player = Player.localPlayer;
        if (player == null || player.level <= 1)
        {
            panel?.SetActive(false);
            return;
        }
        if (panel != null && !panel.ActiveSelf)
        {
            panel.SetActive(true);
            return;
        }
        if (cacheLevel != player.level)
        {
            cachePotion = ActualPotion();
            cacheItem = cachePotion.Length > 0 && ScriptableItem.registry.TryGet(cachePotion.GetStableHashCode(), out ScriptableItem? d) ? d as UsableItem : null;
            cacheLevel = player.level;
        }
        if (cachePotion.Length == 0 || content == null || content.ChildCount == 0)
        {
            return;
        }
        UIInventorySlot slot = content.GetChild(0).GetComponent<UIInventorySlot>()!;
        int total = player.inventory.GetItemAmountInInventory(cachePotion);
        if (total > 0)
        {
            int at = player.GetInventoryIndexByName(cachePotion);
            slot.ShowItem(player.inventory[at], player);
            slot.ShowAmount(total);
            if (slot.button != null)
            {
                slot.button.Interactable = true;
                slot.button.SetListener(_use ??= Use);
            }
        }
        else
        {
            slot.ShowEmpty();
            if (slot.button != null)
            {
                slot.button.Interactable = false;
            }
            if (slot.image != null && cacheItem != null)
            {
                slot.image.Sprite = UIIcons.Item(this, cacheItem.image);
                slot.image.Color = UiColor.White;
            }
        }
        if (slot.dragAndDropable != null)
        {
            slot.dragAndDropable.dragable = false;
        }
    }

    private void Use()
    {
        Player? p = Player.localPlayer;
        if (p == null || cachePotion.Length == 0)
        {
            return;
        }
        int at = p.GetInventoryIndexByName(cachePotion);
        if (at != -1 && cacheItem != null && cacheItem.CanUse(p, at))
        {
            p.CmdUseInventoryItem(at);
        }
    }
}

/// <summary>
/// A quick-use shortcut (mount, pet): the chosen item, looked for once a second in its store; the
/// button uses the one slot found (not every slot holding the item) unless the item's cooldown runs.
/// A choice no longer carried is forgotten, preference included.
/// </summary>
public abstract class UIQuickShortcut : UiComponent
{
    private const string CheckCall = "Check";

    public UiNode? Panel;
    public UiImage? icon;
    public UiImage? cooldownImage;
    public Player? l_Player;
    public int inventoryIndex = -1;
    public UsableItem? usableItem;

    /// <summary>The chosen item's name ("" = none).</summary>
    protected abstract string Chosen { get; }

    public abstract void Init();

    protected abstract ItemSlotList Store(Player player);

    protected virtual bool Matches(in ItemSlot slot) => true;

    protected abstract void Forget(Player player);

    protected override void Start() => InvokeRepeating(CheckCall, Check, 0f, 1f);

    /// <summary>The once-a-second look-up.</summary>
    public void Check()
    {
        if (l_Player == null || l_Player.IsDestroyed)
        {
            l_Player = Player.localPlayer;
            if (l_Player != null)
            {
                Init();
            }
        }
        if (l_Player == null || Chosen.Length == 0)
        {
            Panel?.SetActive(false);
            return;
        }
        Panel?.SetActive(true);
        inventoryIndex = -1;
        usableItem = null;
        ItemSlotList store = Store(l_Player);
        for (int i = 0; i < store.Count; i++)
        {
            ItemSlot s = store[i];
            if (s.amount > 0 && ScriptableItem.registry.TryGet(s.item.hash, out ScriptableItem? d) && d.name == Chosen && Matches(s))
            {
                if (icon != null)
                {
                    icon.Sprite = UIIcons.Item(this, d.image);
                }
                inventoryIndex = i;
                usableItem = d as UsableItem;
            }
        }
        if (inventoryIndex == -1)
        {
            Forget(l_Player);
            Panel?.SetActive(false);
        }
    }

    protected override void Update()
    {
        if (Panel is { ActiveSelf: true } && inventoryIndex >= 0 && usableItem != null && l_Player != null && cooldownImage != null)
        {
            cooldownImage.FillAmount = UIInventorySlot.CooldownFill(usableItem, l_Player);
        }
    }

    /// <summary>Whether the button may use the found slot now: a usable item, no running cooldown, the slot still holding it.</summary>
    protected bool FoundSlotReady(out Player player)
    {
        player = l_Player!;
        if (l_Player == null || usableItem == null || l_Player.GetItemCooldown(usableItem.cooldownCategory) > 0)
        {
            return false;
        }
        ItemSlotList store = Store(l_Player);
        return inventoryIndex >= 0 && inventoryIndex < store.Count && store[inventoryIndex].amount > 0
            && store[inventoryIndex].item.hash == usableItem.name.GetStableHashCode();
    }
}

/// <summary>The mount shortcut: the mount chosen in the item popup (preference name + "_mount"), from the inventory.</summary>
public sealed class UIMountShortcut : UIQuickShortcut
{
    public string mountName = "";

    public static string PreferenceKey(string character) => character + "_mount";

    protected override string Chosen => mountName;

    public override void Init() => mountName = l_Player == null ? "" : GamePreferences.In(l_Player.Scene)?.GetString(PreferenceKey(l_Player.name), "") ?? "";

    public void UpdateMountName(string name) => mountName = name;

    protected override ItemSlotList Store(Player player) => player.inventory;

    protected override void Forget(Player player)
    {
        mountName = "";
        GamePreferences.In(player.Scene)?.SetString(PreferenceKey(player.name), "");
    }

    /// <summary>The button: the mount's use summons it, or sends it away while mounted.</summary>
    public void Mount()
    {
        if (FoundSlotReady(out Player player))
        {
            player.CmdUseInventoryItem(inventoryIndex);
        }
    }
}

/// <summary>
/// The pet shortcut: the pet chosen in the pet window (preference name + "_pet" = item name + "_" +
/// pet name), from the pet inventory; the slot of that pet is preferred. With a pet out the button
/// sends it away.
/// </summary>
public sealed class UIPetShortcut : UIQuickShortcut
{
    public string petName = "";
    public string nickNamePet = "";

    public static string PreferenceKey(string character) => character + "_pet";

    protected override string Chosen => petName;

    public override void Init()
    {
        if (l_Player == null)
        {
            return;
        }
        // Item name, then the pet's name after the first underscore: a pet's name may hold
        // underscores of its own (the character-name rule allows them), an item's name none.
        string saved = GamePreferences.In(l_Player.Scene)?.GetString(PreferenceKey(l_Player.name), "") ?? "";
        int cut = saved.IndexOf('_', StringComparison.Ordinal);
        if (cut > 0)
        {
            petName = saved[..cut];
            nickNamePet = saved[(cut + 1)..];
        }
    }

    public void UpdatePetName(string name, string namePet)
    {
        petName = name;
        nickNamePet = namePet;
    }

    protected override ItemSlotList Store(Player player) => player.inventoryPet;

    protected override bool Matches(in ItemSlot slot) => nickNamePet.Length == 0 || slot.item.summonedName == nickNamePet;

    protected override void Forget(Player player)
    {
        petName = "";
        GamePreferences.In(player.Scene)?.SetString(PreferenceKey(player.name), "");
    }

    public void InvokePet()
    {
        if (l_Player == null || (usableItem != null && l_Player.GetItemCooldown(usableItem.cooldownCategory) > 0))
        {
            return;
        }
        if (l_Player.activePet != null)
        {
            l_Player.CmdPetUnsummon();
            return;
        }
        if (FoundSlotReady(out Player player))
        {
            player.CmdUseInventoryPetItem(inventoryIndex);
        }
    }
}
