/*
 * Exercises the character creation screen inside a full client lobby joined to a recording server.
 * The constructor connects, delivers an empty character list and steps twice, which opens the
 * screen, so each test begins with it visible and its pickers at 0. Tests then set the name field,
 * call the picker methods or invoke button clicks, and step frames so that labels, button states
 * and network messages catch up. What was sent is read from the world's list of received create
 * messages.
 */
using Quorvale.Login;
using Quorvale.Protocol.Lobby;
using Quorvale.Tests.Common;
using Quorvale.UI.Characters;


namespace Quorvale.Tests.UI.Characters;

/// <summary>The creation screen: the name check, the pickers, what is sent, and what clears it.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class CharacterCreationTests : IDisposable
{
    private readonly LobbyScreenWorld _w = new();

    public CharacterCreationTests()
    {
        _w.Connect();
        _w.ReceiveList();
        _w.Steps(2);
        Assert.True(_w.Creation.IsVisible());
    }

    public void Dispose() => _w.Dispose();

    private UICharacterCreation C => _w.Creation;

    /// <summary>
    /// An empty name disables the button without a warning, since nothing wrong has been typed yet.
    /// Letters, digits and the underscore pass, up to 16 characters; a space, a hyphen, an accented
    /// letter or markup brings the warning.
    /// </summary>
    [Theory]
    [InlineData("", false, false)]
    [InlineData("Merlin", true, false)]
    [InlineData("merlin_2", true, false)]
    [InlineData("abcdefghijklmnop", true, false)]
    [InlineData("Mer lin", false, true)]
    [InlineData("Mer-lin", false, true)]
    [InlineData("Mérlin", false, true)]
    [InlineData("<b>x</b>", false, true)]
    public void TheNameFieldDecidesTheCreateButtonAndTheWarning(string name, bool interactable, bool warning)
    {
        C.nameInput!.Text = name;
        _w.Step();
        Assert.Equal(interactable, C.createButton!.Interactable);
        Assert.Equal(warning, C.invalidNameMsg!.ActiveSelf);
    }

    [Fact]
    public void TheFieldHoldsNoMoreThanTheLongestName()
    {
        // These are 17 letters; the last one is dropped and the remaining 16 form a valid name.
        C.nameInput!.Text = "abcdefghijklmnopq";
        _w.Step();
        Assert.Equal("abcdefghijklmnop", C.nameInput.Text);
        Assert.True(C.createButton!.Interactable);
    }

    [Fact]
    public void CreateSendsTheNameAndThePickedIndicesAndStaysOpen()
    {
        C.ButtonClassNext();
        C.ButtonClassNext();
        // Going back from 0 wraps to the last body, which is why index 3 is expected below. Two
        // class steps give 2, one hair step gives 1, and the beard stays at 0.
        C.ButtonBodyPrevious();
        C.ButtonHairNext();
        C.nameInput!.Text = "Merlin";
        _w.Step();
        Assert.Equal("Mage", C.previewClass!.Value);
        C.createButton!.OnClick.Invoke();
        // The message has to leave the client and be handled by the server scene before it can be
        // counted.
        _w.Steps(2);
        CharacterCreateMsg sent = Assert.Single(_w.Created);
        Assert.Equal(("Merlin", 2, 3, 0, 1), (sent.name, sent.classIndex, sent.bodyIndex, sent.beardIndex, sent.hairIndex));
        Assert.True(C.IsVisible());
    }

    [Fact]
    public void PickersWrapBothWays()
    {
        int bodies = _w.Manager.playerBody.Length;
        for (int i = 0; i < bodies; i++)
        {
            // One press per body makes a full round, so the index ends where it started.
            C.ButtonBodyNext();
        }
        Assert.Equal(0, C.m_IndexBody);
        C.ButtonBodyPrevious();
        Assert.Equal(bodies - 1, C.m_IndexBody);
        // With a single choice both directions wrap onto the same entry, so the index must stay at
        // 0 and not leave the array.
        _w.Manager.playerBeard = ["Beard 0"];
        C.ButtonBeardNext();
        Assert.Equal(0, C.m_IndexBeard);
        C.ButtonBeardPrevious();
        Assert.Equal(0, C.m_IndexBeard);
    }

    [Fact]
    public void CancelAndLeavingTheLobbyClearNameAndPickers()
    {
        C.ButtonHairNext();
        C.nameInput!.Text = "Merlin";
        C.cancelButton!.OnClick.Invoke();
        Assert.Equal(("", 0), (C.nameInput.Text, C.m_IndexHair));
        Assert.False(C.IsVisible());

        // Cancelling closed the screen, so it is opened again to test the second way of clearing
        // it.
        C.Show();
        C.ButtonClassNext();
        C.nameInput.Text = "Morgan";
        // Going offline is noticed by the screen in its next frame, unlike the cancel click, which
        // clears at once.
        _w.Manager.state = NetworkState.Offline;
        _w.Step();
        Assert.Equal(("", 0), (C.nameInput.Text, C.m_IndexClass));
        Assert.False(C.IsVisible());
    }

    [Fact]
    public void EachLookShowsItsChoiceBetweenItsArrows()
    {
        _w.Step();
        int bodies = _w.Manager.playerBody.Length, beards = _w.Manager.playerBeard.Length, hairs = _w.Manager.playerHair.Length;
        // Labels count from 1 while the indices count from 0, so index 0 reads as 1.
        Assert.Equal(($"1 / {bodies}", $"1 / {beards}", $"1 / {hairs}"), (C.previewBodyValue!.Value, C.previewBeardValue!.Value, C.previewHairValue!.Value));
        C.ButtonBodyNext();
        C.ButtonHairPrevious();
        _w.Step();
        // Stepping back from the first hair wraps to the last, so both numbers are the hair count.
        Assert.Equal(($"2 / {bodies}", $"{hairs} / {hairs}"), (C.previewBodyValue.Value, C.previewHairValue.Value));
        Assert.Equal(Quorvale.UI.ClientScreens.NameHint, C.nameInput!.Placeholder!.Value);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, false)]
    public void CancelGoesBackToTheSelectionOrWithNoCharacterToTheLoginScreen(int characters, bool toLogin)
    {
        // With no characters the constructor has already opened the creation screen. With two, a
        // new list leads to the selection screen first, and its create button opens this one.
        if (characters > 0)
        {
            _w.ReceiveList([.. Enumerable.Range(0, characters).Select(i => "Hero" + i)]);
            _w.Steps(2);
            _w.Selection.createButton!.OnClick.Invoke();
            _w.Step();
            Assert.True(C.IsVisible());
        }
        C.cancelButton!.OnClick.Invoke();
        _w.Steps(2);
        // The login screen comes back once its server list is in again (background work on a busy machine).
        _w.Until(() => _w.Screens.Login.panel!.ActiveInHierarchy == toLogin && _w.Selection.panel!.ActiveInHierarchy == !toLogin);
        Assert.False(C.IsVisible());
        // A missing client and an inactive one both count as disconnected. Cancelling drops the
        // connection only when there is no selection screen to return to.
        Assert.Equal(toLogin, _w.Manager.Client is not { IsActive: true });
        Assert.Equal(toLogin, _w.Screens.Login.panel!.ActiveInHierarchy);
        Assert.Equal(!toLogin, _w.Selection.panel!.ActiveInHierarchy);
        // Going back is the player's choice: no "Disconnected." popup.
        Assert.False(_w.Screens.Popup.panel!.ActiveSelf);
        // Only the login case is really tested here; when the selection screen is expected the
        // condition holds by itself.
        Assert.True(_w.Screens.Login.loginButton!.Interactable || !toLogin);
    }
}
