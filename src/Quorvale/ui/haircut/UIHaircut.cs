using Quorvale.Login;
using Quorvale.Platform.UI;
using Quorvale.Players;
using Quorvale.UI.Characters;
using Quorvale.UI.Popups;

namespace Quorvale.UI.Haircut;

/// <summary>
/// The haircut window: the body, beard and hair catalogues of character creation with their
/// previews; with a haircut ticket in the inventory the player confirms the chosen style and it is
/// sent (the server dresses the player and takes the ticket); without one a notice shows and the
/// confirm button is disabled. Hiding the window puts every choice back on the first entry.
/// </summary>
public sealed class UIHaircut : UiComponent
{
    public const string ConfirmText = "Are you sure of this new style?";

    public UiNode? panel;
    public NetworkManagerKel? manager;
    public UIConfirmation? uiConfirmation;
    public int m_IndexBody;
    public int m_IndexBeard;
    public int m_IndexHair;
    public UiImage? PreviewBody;
    public UiImage? PreviewEyes;
    public UiImage? PreviewHair;
    public UiText? bodyValue;
    public UiText? beardValue;
    public UiText? hairValue;
    public UiNode? noTicket;
    public UiButton? button;

    /// <summary>Sends the style (the local player's command sender unless replaced).</summary>
    public Action<Player, int, int, int> sendHairDress = static (p, body, beard, hair) => p.CmdUpdateHairDress(body, beard, hair);

    /// <summary>Finds an interface sprite by its full name ("characters/body_0_down_0").</summary>
    public Func<string, UiSprite?>? sprites;

    protected override void Update()
    {
        if (panel is not { ActiveSelf: true } || manager == null)
        {
            (m_IndexBody, m_IndexBeard, m_IndexHair) = (0, 0, 0);
            return;
        }
        AppearancePicker.SetPreview(PreviewBody, manager.playerBody, m_IndexBody, sprites);
        AppearancePicker.SetPreview(PreviewEyes, manager.playerBeard, m_IndexBeard, sprites);
        AppearancePicker.SetPreview(PreviewHair, manager.playerHair, m_IndexHair, sprites);
        AppearancePicker.ShowChoice(bodyValue, m_IndexBody, manager.playerBody.Length);
        AppearancePicker.ShowChoice(beardValue, m_IndexBeard, manager.playerBeard.Length);
        AppearancePicker.ShowChoice(hairValue, m_IndexHair, manager.playerHair.Length);
        if (Player.localPlayer is { } player)
        {
            bool ticket = player.GetInventoryIndexByName(Player.HaircutTicketName) != -1;
            noTicket?.SetActive(!ticket);
            if (button != null)
            {
                button.Interactable = ticket;
            }
        }
    }

    public void ButtonBodyNext() => m_IndexBody = AppearancePicker.Next(m_IndexBody, manager?.playerBody.Length ?? 1);

    public void ButtonBodyPrevious() => m_IndexBody = AppearancePicker.Previous(m_IndexBody, manager?.playerBody.Length ?? 1);

    public void ButtonBeardNext() => m_IndexBeard = AppearancePicker.Next(m_IndexBeard, manager?.playerBeard.Length ?? 1);

    public void ButtonBeardPrevious() => m_IndexBeard = AppearancePicker.Previous(m_IndexBeard, manager?.playerBeard.Length ?? 1);

    public void ButtonHairNext() => m_IndexHair = AppearancePicker.Next(m_IndexHair, manager?.playerHair.Length ?? 1);

    public void ButtonHairPrevious() => m_IndexHair = AppearancePicker.Previous(m_IndexHair, manager?.playerHair.Length ?? 1);

    /// <summary>Asks for confirmation; a yes sends the style chosen at that moment.</summary>
    public void UpdateHaircut()
    {
        if (Player.localPlayer == null)
        {
            return;
        }
        uiConfirmation?.Show(ConfirmText,
            () =>
            {
                if (Player.localPlayer is { } p)
                {
                    sendHairDress(p, m_IndexBody, m_IndexBeard, m_IndexHair);
                }
            });
    }
}
