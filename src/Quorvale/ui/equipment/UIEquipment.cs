/*
 * Shows the worn items of a player in the equipment window and the attributes of the local player
 * in the character window, both refreshed every frame while their panel is visible.
 * UIEquipment.Update maps child slots to equipment places, fills them, and binds clicks that send
 * CmdUnequip for the place. UICharacterInfo.Update writes the numbers and binds the four attribute
 * buttons to the player's commands. The windows share no state; both poll the player instead of
 * waiting for change events.
 */
using System.Globalization;
using Quorvale.Items;
using Quorvale.Platform.UI;
using Quorvale.Players;
using Quorvale.UI.Inventory;

namespace Quorvale.UI.Equipment;

/// <summary>
/// The equipment window: slot k shows equipment place k for k up to 6 and place k + 3 from 7 on
/// (places 7, 8 and 9 are the appearance). Places of another class hide; a click takes the item
/// off; a filled slot can be dragged onto the inventory.
/// </summary>
public sealed class UIEquipment : UiComponent
{
    public UiNode? panel;
    public UiNode? content;
    /// <summary>
    /// Kept between frames and looked up again only when null or destroyed, so a player set from
    /// outside stays in use while it lives.
    /// </summary>
    public Player? player;

    /// <summary>
    /// Unequip listeners indexed by equipment place, not by slot number; they are built once and
    /// reused across frames.
    /// </summary>
    private readonly List<Action> _clicks = [];

    /// <summary>The equipment place slot <paramref name="k"/> shows.</summary>
    public static int PlaceOf(int k) => k <= 6 ? k : k + 3;

    protected override void Update()
    {
        if (player == null || player.IsDestroyed)
        {
            player = Player.localPlayer;
        }
        if (player == null || panel == null || !panel.ActiveInHierarchy || content == null)
        {
            return;
        }
        for (int k = 0; k < content.ChildCount; k++)
        {
            // From here on i is the place and k only the child: child 7 shows place 10, and its
            // node is named after 10.
            int i = PlaceOf(k);
            UiNode node = content.GetChild(k);
            node.Name = IndexNames.Of(i);
            // Both collections are indexed below, so a place missing from either hides its node
            // before any access.
            if (i >= player.equipment.Count || i >= player.equipmentInfo.Length)
            {
                node.SetActive(false);
                continue;
            }
            string requiredClass = player.equipmentInfo[i].requiredClass;
            // An empty class name means no restriction. A place of another class is hidden, yet
            // its slot is still filled in below.
            if (requiredClass.Length > 0)
            {
                node.SetActive(requiredClass == player.className);
            }
            UIInventorySlot slot = node.GetComponent<UIInventorySlot>()!;
            ItemSlot worn = player.equipment[i];
            if (worn.amount <= 0)
            {
                slot.ShowEmpty();
                continue;
            }
            slot.ShowItem(worn, player);
            if (slot.tooltip != null)
            {
                slot.tooltip.Enabled = true;
                // The text is built only while the tooltip is on screen, which spares that work
                // for the other slots in every frame.
                if (slot.tooltip.IsVisible())
                {
                    slot.tooltip.text = worn.ToolTip();
                }
            }
            if (slot.dragAndDropable != null)
            {
                slot.dragAndDropable.dragable = true;
            }
            // Passes the place, so a click on child 7 unequips place 10.
            slot.button?.SetListener(ClickOf(i));
        }
    }

    private Action ClickOf(int place)
    {
        // Fills the list up to the wanted place, including the skipped 7 to 9, so that list index
        // and place stay equal.
        while (_clicks.Count <= place)
        {
            int i = _clicks.Count;
            // Reads the player field at click time, so a listener made earlier acts on the player
            // now shown.
            _clicks.Add(() => player?.CmdUnequip(i));
        }
        return _clicks[place];
    }
}

/// <summary>The character window: attribute totals and spent points, points left, honor, and a button per attribute.</summary>
public sealed class UICharacterInfo : UiComponent
{
    public UiNode? panel;
    public UiText? totalStrengthText;
    public UiText? totalDefenseText;
    public UiText? totalAgilityText;
    public UiText? totalStaminaText;
    public UiText? strengthText;
    public UiText? defenseText;
    public UiText? agilityText;
    public UiText? staminaText;
    public UiText? AttributesPoints;
    public UiText? HonotPoints;
    public UiButton? strengthButton;
    public UiButton? defenseButton;
    public UiButton? agilityButton;
    public UiButton? staminaButton;

    protected override void Update()
    {
        Player? p = Player.localPlayer;
        if (p == null || panel == null || !panel.ActiveInHierarchy)
        {
            return;
        }
        // Read once per frame, so the displayed points and the state of the four buttons come from
        // the same value.
        int points = p.AttributesSpendable;
        Set(AttributesPoints, "pts " + points.ToString(CultureInfo.InvariantCulture));
        Set(HonotPoints, p.honor.ToString(CultureInfo.InvariantCulture));
        Set(totalStrengthText, Number(p.strength));
        Set(totalDefenseText, Number(p.defense));
        Set(totalAgilityText, Number(p.agility));
        Set(totalStaminaText, Number(p.stamina));
        Set(strengthText, Number(p.strengthBase));
        Set(defenseText, Number(p.defenseBase));
        Set(agilityText, Number(p.agilityBase));
        Set(staminaText, Number(p.staminaBase));
        // Commands are bound again each frame to the current p, so after a change of local player
        // the buttons send for the new one.
        Bind(strengthButton, points, p.CmdIncreaseStrength);
        Bind(defenseButton, points, p.CmdIncreaseDefense);
        Bind(agilityButton, points, p.CmdIncreaseAgility);
        Bind(staminaButton, points, p.CmdIncreaseStamina);
    }

    private static void Bind(UiButton? button, int points, Action send)
    {
        if (button != null)
        {
            // With 0 points left the button is disabled; the listener is set either way.
            button.Interactable = points > 0;
            button.SetListener(send);
        }
    }

    private static void Set(UiText? text, string value)
    {
        if (text != null)
        {
            text.Value = value;
        }
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
