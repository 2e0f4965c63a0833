/*
 * Follows the character selection screen from the arrival of the list to the request sent to the
 * server. The constructor only connects, so each test chooses its own list: an empty one opens
 * creation, a lone character is entered without asking, and several wait for a choice. The tests
 * set the manager's selection or invoke buttons, step frames, and compare the indices the server
 * recorded. That server does not answer a selection, so the wait for the world can run out.
 */
using Quorvale.Login;
using Quorvale.Tests.Common;
using Quorvale.UI.Popups;


namespace Quorvale.Tests.UI.Characters;

/// <summary>The selection screen frame by frame, with previews destroyed at the end of the frame as in the game.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class CharacterSelectionTests : IDisposable
{
    private readonly LobbyScreenWorld _w = new();

    public CharacterSelectionTests() => _w.Connect();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// A button inside a hidden parent counts as not shown, even when its own node is active.
    /// </summary>
    private bool Shown(Platform.UI.UiButton? b) => b!.Node.ActiveInHierarchy;

    [Fact]
    public void NothingHappensBeforeTheList()
    {
        _w.Steps(10);
        // A ready connection alone does not move the client into the lobby; the state stays at the
        // handshake until a list comes.
        Assert.Equal(NetworkState.Handshake, _w.Manager.state);
        Assert.False(_w.Selection.panel!.ActiveSelf);
        Assert.False(_w.Creation.IsVisible());
        Assert.Empty(_w.Selected);
    }

    [Fact]
    public void ALoneCharacterIsEnteredAtTheFirstLobbyFrame()
    {
        _w.ReceiveList("Alice");
        // The preview is placed while the list is being handled, before a frame runs.
        Assert.Equal(1, _w.PreviewCount());
        _w.Step();
        // The request went out in that frame; the preview went at its end; the selection is free again.
        Assert.Equal(0, _w.PreviewCount());
        Assert.Equal(-1, _w.Manager.selection);
        Assert.True(_w.Selection.WaitForConnection);
        _w.Step();
        Assert.Equal([0], _w.Selected);
        Assert.True(_w.Selection.panel!.ActiveSelf);
        Assert.True(_w.Selection.panelWaitForConnection!.ActiveInHierarchy);
        Assert.False(Shown(_w.Selection.startButton));
        Assert.False(Shown(_w.Selection.deleteButton));
        _w.Steps(5);
        // Five more frames must not send the request again while the client waits for the world.
        Assert.Equal([0], _w.Selected);
    }

    [Fact]
    public void SeveralCharactersWaitForThePlayersChoiceThenStartTheChosenOne()
    {
        _w.ReceiveList("Alice", "Bob");
        _w.Steps(10);
        Assert.Empty(_w.Selected);
        Assert.Equal(2, _w.PreviewCount());
        Assert.False(_w.Creation.IsVisible());
        Assert.True(_w.Selection.panel!.ActiveSelf);
        // Both buttons need a chosen character, and none is chosen yet.
        Assert.False(Shown(_w.Selection.startButton));
        Assert.False(Shown(_w.Selection.deleteButton));

        // A click on the second preview (what the world picker does).
        int? picked = Quorvale.UI.Characters.PreviewPicker.Pick(_w.ClientScene, _w.Manager.selectionLocations[1].Position2D, []);
        Assert.Equal(1, picked);
        _w.Manager.selection = picked!.Value;
        _w.Step();
        Assert.True(Shown(_w.Selection.startButton));
        Assert.True(Shown(_w.Selection.deleteButton));
        var rings = _w.Manager.selectionLocationsSelected!.Transform;
        // With four rings and selection 1, for example, the hidden ring is 4 - 1 - 1 = 2 and the
        // other three stay on.
        for (int i = 0; i < rings.ChildCount; i++)
        {
            // Rings count from the last child: the one at count - 1 - selection is hidden.
            Assert.Equal(i != rings.ChildCount - 1 - 1, rings.GetChild(i).GameObject.ActiveSelf);
        }

        _w.Selection.startButton!.OnClick.Invoke();
        _w.Step();
        _w.Step();
        Assert.Equal([1], _w.Selected);
        Assert.Equal(0, _w.PreviewCount());
        Assert.True(_w.Selection.WaitForConnection);
    }

    [Fact]
    public void DeletingAsksFirstAndSendsTheIndexChosenWhenTheButtonWasPressed()
    {
        _w.ReceiveList("Alice", "Bob");
        _w.Step();
        _w.Manager.selection = 0;
        _w.Step();
        _w.Selection.deleteButton!.OnClick.Invoke();
        UIConfirmation confirm = _w.Screens.Confirmation;
        Assert.True(confirm.panel!.ActiveSelf);
        Assert.Equal("Do you really want \nto delete <b>Alice</b>?", confirm.messageText!.Value);
        // The choice moves to Bob while the question about Alice is open. Index 0 must still be
        // sent, or confirming would delete a character the player was not asked about.
        _w.Manager.selection = 1;
        confirm.confirmButton!.OnClick.Invoke();
        _w.Steps(2);
        Assert.Equal([0], _w.Deleted);
        // The list and previews wait for the server's fresh list.
        Assert.Equal(2, _w.PreviewCount());
        Assert.Empty(_w.Selected);
    }

    [Fact]
    public void AnEmptyListOpensTheCreationScreen()
    {
        _w.ReceiveList();
        _w.Step();
        Assert.True(_w.Creation.IsVisible());
        // The selection panel is checked one frame later than the creation screen, because it
        // hides in response to that screen being open.
        _w.Step();
        Assert.False(_w.Selection.panel!.ActiveSelf);
        Assert.Empty(_w.Selected);
    }

    [Fact]
    public void WithoutTheWorldWithinFiveSecondsTheCreationScreenComesBack()
    {
        _w.ReceiveList("Alice");
        _w.Step();
        // About 144 frames of 1/30 s make 4.8 s, just under the limit. The 12 frames after that
        // add 0.4 s and bring the wait to about 5.2 s.
        for (double t = 0; t < 4.8; t += LobbyScreenWorld.Frame)
        {
            _w.Step();
        }
        Assert.True(_w.Selection.WaitForConnection);
        Assert.False(_w.Creation.IsVisible());
        for (int i = 0; i < 12; i++)
        {
            _w.Step();
        }
        Assert.False(_w.Selection.WaitForConnection);
        Assert.True(_w.Creation.IsVisible());
        // Running out of time must not send a second request.
        Assert.Equal([0], _w.Selected);
    }

    /// <summary>
    /// The limit is four characters: with three there is room for one more, with four the button is
    /// disabled.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void TheCreateButtonFollowsTheCharacterLimit(int characters, bool interactable)
    {
        _w.ReceiveList(Enumerable.Range(0, characters).Select(i => "C" + i).ToArray());
        _w.Step();
        Assert.Equal(interactable, _w.Selection.createButton!.Interactable);
    }

    [Fact]
    public void AfterACreationTheNewLoneCharacterIsEntered()
    {
        _w.ReceiveList();
        _w.Step();
        Assert.True(_w.Creation.IsVisible());
        // The fresh list comes no later than the finished message.
        _w.ReceiveList("Merlin");
        // No frame runs between the list and this call, so the next frame sees the new character
        // with the creation already finished.
        _w.Manager.OnCharacterCreateFinish(default);
        _w.Step();
        _w.Step();
        Assert.False(_w.Creation.IsVisible());
        Assert.Equal([0], _w.Selected);
    }
}
