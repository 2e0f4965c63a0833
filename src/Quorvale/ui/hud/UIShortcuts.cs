using Quorvale.Login;
using Quorvale.Platform.UI;
using Quorvale.Players;

namespace Quorvale.UI.Hud;

/// <summary>
/// The shortcut bar: ten buttons that each open and close their window, and the quit button,
/// which waits out the combat-logout delay ("(3) Quit" in its tooltip meanwhile). A window that
/// does not exist (its feature is not built) leaves its button disabled; windows are found by
/// their node names when they appear.
/// </summary>
public sealed class UIShortcuts : UiComponent
{
    /// <summary>The node names of the ten windows, in button order.</summary>
    public static readonly string[] PanelNames =
    [
        "InventoryWindow", "EquipmentWindow", "SkillsWindow", "CharacterWindow", "QuestsWindow",
        "CraftingWindow", "PartyWindow", "GuildWindow", "ItemMallWindow", "PetInventoryWindow",
    ];

    public const string QuitText = "Quit";

    public UiNode? panel;
    public UiButton? inventoryButton, equipmentButton, skillsButton, characterInfoButton, questsButton;
    public UiButton? craftingButton, partyButton, guildButton, itemMallButton, inventoryPet;
    public UiNode? inventoryPanel, equipmentPanel, skillsPanel, characterInfoPanel, questsPanel;
    public UiNode? craftingPanel, partyPanel, guildPanel, itemMallPanel, inventoryPetPanel;
    public UiButton? quitButton;
    public UIShowToolTip? quitTooltip;

    private readonly Action[] _toggles = new Action[PanelNames.Length];
    private Action? _quit;
    private float _lookupIn;

    /// <summary>The quit button's tooltip for the seconds still to wait.</summary>
    public static string QuitTooltip(double remaining) =>
        remaining > 0 ? "(" + HudText.Of((int)Math.Min(int.MaxValue, Math.Ceiling(remaining))) + ") " + QuitText : QuitText;

    /// <summary>Shows a hidden panel and hides a shown one.</summary>
    public static void Toggle(UiNode? panel) => panel?.SetActive(!panel.ActiveSelf);

    private UiButton? ButtonAt(int i) => i switch
    {
        0 => inventoryButton,
        1 => equipmentButton,
        2 => skillsButton,
        3 => characterInfoButton,
        4 => questsButton,
        5 => craftingButton,
        6 => partyButton,
        7 => guildButton,
        8 => itemMallButton,
        _ => inventoryPet,
    };

    private UiNode? PanelAt(int i) => i switch
    {
        0 => inventoryPanel,
        1 => equipmentPanel,
        2 => skillsPanel,
        3 => characterInfoPanel,
        4 => questsPanel,
        5 => craftingPanel,
        6 => partyPanel,
        7 => guildPanel,
        8 => itemMallPanel,
        _ => inventoryPetPanel,
    };

    private void SetPanelAt(int i, UiNode? value)
    {
        switch (i)
        {
            case 0: inventoryPanel = value; break;
            case 1: equipmentPanel = value; break;
            case 2: skillsPanel = value; break;
            case 3: characterInfoPanel = value; break;
            case 4: questsPanel = value; break;
            case 5: craftingPanel = value; break;
            case 6: partyPanel = value; break;
            case 7: guildPanel = value; break;
            case 8: itemMallPanel = value; break;
            default: inventoryPetPanel = value; break;
        }
    }

    protected override void Awake()
    {
        for (int i = 0; i < _toggles.Length; i++)
        {
            int at = i;
            _toggles[i] = () => Toggle(PanelAt(at));
        }
        _quit = NetworkManagerKel.Quit;
    }

    protected override void Update()
    {
        if (Player.localPlayer is not { } player)
        {
            panel?.SetActive(false);
            return;
        }
        panel?.SetActive(true);
        FindMissingPanels();
        for (int i = 0; i < _toggles.Length; i++)
        {
            if (ButtonAt(i) is { } button)
            {
                button.OnClick.SetListener(_toggles[i]);
                button.Interactable = PanelAt(i) != null;
            }
        }
        double r = player.remainingLogoutTime;
        if (quitTooltip != null)
        {
            quitTooltip.text = QuitTooltip(r);
        }
        if (quitButton != null)
        {
            quitButton.Interactable = r <= 0;
            quitButton.OnClick.SetListener(_quit!);
        }
    }

    // Windows of features built later appear under their names; looked for once a second.
    private void FindMissingPanels()
    {
        _lookupIn -= Root.DeltaTime;
        if (_lookupIn > 0)
        {
            return;
        }
        _lookupIn = 1f;
        for (int i = 0; i < PanelNames.Length; i++)
        {
            if (PanelAt(i) == null && Find(Root.Node, PanelNames[i]) is { } found)
            {
                SetPanelAt(i, found);
            }
        }
    }

    private static UiNode? Find(UiNode node, string name)
    {
        if (node.Name == name)
        {
            return node;
        }
        for (int i = 0; i < node.ChildCount; i++)
        {
            if (Find(node.GetChild(i), name) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
