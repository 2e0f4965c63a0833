/*
 * Drives a haircut window built on a HudHost's interface, with a catalogue of two bodies, one
 * beard and three hairs, and checks how indices wrap, how the ticket governs confirming and what
 * reaches the send delegate. The constructor fills the catalogue, builds the confirmation before
 * the window that takes it, opens the panel and steps two frames, so a test starts with an open
 * window and a player without a ticket. Tests then change the window or the inventory, and step
 * where the window has to read the new state.
 */
using Quorvale.Items;
using Quorvale.Login;
using Quorvale.Players;
using Quorvale.Tests.Common;
using Quorvale.Tests.UI.Hud;
using Quorvale.UI.Haircut;
using Quorvale.UI.Popups;

namespace Quorvale.Tests.UI.Haircut;

/// <summary>The haircut window over a host's local player: browsing, the ticket rule and the confirmed style reaching the server.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class HaircutWindowTests : IDisposable
{
    private static readonly ScriptableItem s_ticket = new() { name = Player.HaircutTicketName, maxStack = 5 };
    private readonly HudHost _h = new();
    private readonly UIHaircut _window;
    private readonly UIConfirmation _confirmation;

    public HaircutWindowTests()
    {
        // Field initialisers run before this body, so the ticket is registered after the host has
        // reset the game's statics.
        ScriptableItem.registry.Use([s_ticket]);
        NetworkManagerKel manager = _h.Scene.CreateObject("NetworkManager").AddComponent<NetworkManagerKel>();
        (manager.playerBody, manager.playerBeard, manager.playerHair) = (["Body 0", "Body 1"], ["Beard 0"], ["Hair 0", "Hair 1", "Hair 2"]);
        _confirmation = UIConfirmation.Create(_h.Ui.Root.Node, _h.Ui.Root.Theme);
        _window = HaircutWindow.Build(_h.Ui.Root.Node, _h.Ui.Root.Theme, manager, _confirmation, null);
        _window.panel!.SetActive(true);
        _h.Step(2);
    }

    public void Dispose()
    {
        _h.Dispose();
    }

    [Theory]
    [InlineData(2, true, 0)] // next from the last wraps to the first
    [InlineData(0, false, 2)] // previous from the first wraps to the last
    [InlineData(1, true, 2)]
    [InlineData(1, false, 0)]
    public void The_styles_wrap_around_their_catalogue(int from, bool next, int expected)
    {
        // Three hairs give the indices 0 to 2. The rows starting from 1 check a plain step, the
        // other two the ends.
        _window.m_IndexHair = from;
        if (next)
        {
            _window.ButtonHairNext();
        }
        else
        {
            _window.ButtonHairPrevious();
        }
        Assert.Equal(expected, _window.m_IndexHair);
    }

    [Fact]
    public void Without_a_ticket_the_notice_shows_and_confirming_is_off_one_ticket_anywhere_turns_it_on()
    {
        Assert.True(_window.noTicket!.ActiveSelf);
        Assert.False(_window.button!.Interactable);
        // Slot 3 is the last of the four the host adds, so looking at the first slot alone would
        // not pass.
        _h.Me.inventory[3] = new ItemSlot(new Item(s_ticket), 1);
        _h.Step(1);
        Assert.False(_window.noTicket.ActiveSelf);
        Assert.True(_window.button.Interactable);
    }

    [Fact]
    public void Confirming_sends_the_style_chosen_when_yes_is_pressed_and_hiding_starts_over()
    {
        int sent = 0;
        (int, int, int) style = default;
        // A call for another player turns the count to -100, so one assertion covers the player,
        // the number of calls and the style.
        _window.sendHairDress = (p, body, beard, hair) => (sent, style) = (ReferenceEquals(p, _h.Me) ? sent + 1 : -100, (body, beard, hair));
        _window.ButtonBodyNext();
        _window.UpdateHaircut();
        Assert.True(_confirmation.panel!.ActiveSelf);
        Assert.Equal(UIHaircut.ConfirmText, _confirmation.messageText!.Value);
        _window.ButtonHairPrevious(); // changed while the question is open: the answer sends what is chosen then
        _confirmation.confirmButton!.OnClick.Invoke();
        // The body went from 0 to 1, the beard stayed at 0 and the hair stepped back from 0 to 2.
        Assert.Equal((1, (1, 0, 2)), (sent, style));

        _window.panel!.SetActive(false);
        _h.Step(1);
        Assert.Equal((0, 0, 0), (_window.m_IndexBody, _window.m_IndexBeard, _window.m_IndexHair));
    }
}
