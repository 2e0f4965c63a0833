using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.UI;
using Quorvale.Players;
using Quorvale.Tests.Common;
using Quorvale.Tests.Login;
using Quorvale.UI;
using Quorvale.UI.Popups;

namespace Quorvale.Tests.UI.Popups;

/// <summary>
/// A server refusal reaches the player's screen: a headless client with the client's own soft
/// popup wiring asks the real server process for something it refuses with a soft popup, and the
/// popup shows the server's text in the server's colour.
/// </summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class SoftPopupEndToEndTests : IDisposable
{
    private readonly LobbyTestFolder _folder = new("quorvale-softpopup-");

    public void Dispose()
    {
        _folder.Dispose();
    }

    [Fact]
    public void A_refusal_of_the_server_shows_in_the_soft_popup_in_its_colour()
    {
        using LobbyServerProcess server = LobbyServerProcess.Start(_folder.Path);
        string token = server.SignUpAndIn("pop@example.org");
        using var client = new LobbyClient(server.GamePort, token, "pop@example.org");
        var root = new UiRoot(new NullUiPainter(), new ManualUiInput(), new HeadlessScreenHost(640, 360), new SystemClock());
        UISoftPopup popup = UISoftPopup.Create(root.Node, root.Theme);
        ClientScreens.InstallSoftPopup(root, client.Scene);
        // A popup bound before the player existed is thrown away: the lookup at the player's start must find the real one.
        PlayerPresentation presentation = client.Scene.GetSystem<PlayerPresentation>()!;
        presentation.ShowSoftPopup = null;
        client.Scene.AddSystem(new UiSceneLayer(root));

        Assert.True(client.LoggedIn(), server.Output);
        Assert.True(client.SendAndAwaitList(LobbyEndToEndTests.Create("Popper", 2)));
        client.Send(new Quorvale.Protocol.Lobby.CharacterSelectMsg { index = 0 });
        Assert.True(client.Pump(() => client.LocalPlayer is { } p && p.skillLevelList.Count == 5), "no player: " + server.Output);
        Player player = client.LocalPlayer!;
        Assert.NotNull(presentation.ShowSoftPopup);
        Assert.False(popup.panel!.ActiveSelf);

        // The switch button would refuse this itself; the server must refuse it again and say why.
        player.CmdSwitchSkillTraining(2);
        Assert.True(client.Pump(() => popup.panel.ActiveSelf), "no popup came: " + server.Output);
        Assert.Equal(Player.TrainingGrailNeededText, popup.messageText!.Value);
        UiColor c = popup.messageText.Color;
        Assert.Equal((214, 68, 43, 255), ((int)Math.Round(c.R * 255), (int)Math.Round(c.G * 255), (int)Math.Round(c.B * 255), (int)Math.Round(c.A * 255)));
        Assert.Equal(-1, player.skillExperienceIndex);
        // It hides by itself five seconds after the message.
        Assert.True(client.Pump(() => !popup.panel.ActiveSelf), "the popup stayed");
    }
}
