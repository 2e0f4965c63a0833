/*
 * Drives the login screen through list fetching, server choice, connecting, signing in and
 * failing, inside a lobby world that each test steps by hand. A test first calls World, which
 * builds the screens over a fake list handler and waits for the fetch to end; L and the asserts
 * then read that world. Tests that need other services swap them in through the customize
 * callback, which receives the sign-in dialog and the default services. Results arrive over
 * several frames, so the tests wait with Until or Step before they assert.
 */
using System.Net;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Services.SignIn;
using Quorvale.Platform.Tests.Services;
using Quorvale.Players;
using Quorvale.Tests.Common;
using Quorvale.Tests.UI.Characters;
using Quorvale.UI.Login;

namespace Quorvale.Tests.UI.Login;

/// <summary>The login screen's flow with a fake list server and the sign-in stand-ins on a fake identity server.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class LoginScreenTests : IDisposable
{
    /// <summary>
    /// Far comes first and is therefore the server selected by default; the tests that connect
    /// without choosing expect its address, 10.1.2.3.
    /// </summary>
    private const string TwoServers = """{"server":[{"name":"Far","ip":"10.1.2.3"},{"name":"Home","ip":"127.0.0.1"}],"apple7":false}""";

    /// <summary>
    /// Holds the sign-ins created inside customize callbacks, which outlive the callback and must
    /// last as long as the world uses them.
    /// </summary>
    private readonly List<IDisposable> _owned = [];
    /// <summary>
    /// Null until World has run; Dispose allows for that, while L and the tests do not.
    /// </summary>
    private LobbyScreenWorld? _w;

    public void Dispose()
    {
        // The world goes first, since its login screen still holds the services of the sign-ins
        // disposed after it.
        _w?.Dispose();
        foreach (IDisposable d in _owned)
        {
            d.Dispose();
        }
    }

    private LobbyScreenWorld World(FakeHttpHandler list, Func<UISignInDialog, LoginServices, LoginServices>? customize = null)
    {
        _w = new LobbyScreenWorld(list, customize);
        _w.Step();
        // The fetch ends with either the canvas or an error text, so tests of a failing list can
        // use this helper too.
        _w.Until(() => _w.Screens.Login.mainCanvas!.ActiveSelf || _w.Screens.Login.errorText!.Value.Length > 0);
        _w.Step();
        return _w;
    }

    private UILogin L => _w!.Screens.Login;

    [Fact]
    public void TheListIsAppliedAndAChosenServerIsRemembered()
    {
        World(FakeHttpHandler.Always(HttpStatusCode.OK, TwoServers));
        Assert.False(L.fetchingServer!.ActiveSelf);
        Assert.True(L.mainCanvas!.ActiveSelf);
        Assert.True(L.panel!.ActiveInHierarchy);
        Assert.Equal(["Far", "Home"], _w!.Manager.serverList.Select(s => s.name));
        Assert.Equal("Far", L.selectServerText!.Value);
        Assert.True(L.appleGuest!.ActiveSelf);
        Assert.True(L.serverChoice!.Node.ActiveSelf);
        Assert.Equal(2, L.contentServerList!.ChildCount);

        L.serverChoice.OnClick.Invoke();
        // Rows follow the order of the list, so child 1 is Home.
        UIServerLabel second = L.contentServerList.GetChild(1).GetComponent<UIServerLabel>()!;
        Assert.Equal(("Home", "127.0.0.1"), (second.nameServer!.Value, second.ip));
        second.button!.OnClick.Invoke();
        Assert.Equal("Home", L.selectServerText.Value);
        Assert.False(L.contentServerList.ActiveInHierarchy);
        // A new Preferences object on the same file reads what was saved, which proves the choice
        // reached the disk and not just memory.
        Assert.Equal("Home", new Preferences(_w.Preferences.FilePath).GetString(StartPreferences.LastServer));
    }

    [Fact]
    public void ATransportFailureShowsTheErrorAndLeavesTheCanvasHidden()
    {
        World(new FakeHttpHandler((_, _, _) => throw new HttpRequestException("connection refused")));
        Assert.StartsWith("Error: ", L.errorText!.Value);
        Assert.Contains("connection refused", L.errorText.Value);
        Assert.False(L.fetchingServer!.ActiveSelf);
        Assert.False(L.mainCanvas!.ActiveSelf);
        // Called directly because the button sits on the hidden canvas; without a list even this
        // must not start a client.
        L.OnSignIn();
        Assert.Equal(0, _w!.ClientStarts);
    }

    [Fact]
    public void WithoutASignInTheClientStartsAtOnceOnTheChosenServer()
    {
        World(FakeHttpHandler.Always(HttpStatusCode.OK, TwoServers));
        L.loginButton!.OnClick.Invoke();
        Assert.Equal(1, _w!.ClientStarts);
        Assert.Equal("10.1.2.3", _w.Manager.NetworkAddress);
        // No sign-in service was supplied, so the authenticator has neither account nor token.
        Assert.Equal(("", ""), (L.auth!.loginAccount, L.auth.loginTokenId));
        _w.Step();
        // Connected and handshaking: no second start while networking runs.
        Assert.False(L.loginButton.Interactable);
        Assert.False(L.hostButton!.Interactable);
        Assert.Contains(L.statusText!.Value, new[] { UILogin.ConnectingText, UILogin.HandshakeText });
    }

    /// <summary>A connection attempt that never reaches a server: it gives up on the first poll, as LiteNetLib does after its attempts.</summary>
    private sealed class UnreachableTransport : Quorvale.Platform.Networking.Transport.IClientTransport
    {
        /// <summary>
        /// Armed by Connect and cleared by Poll or Disconnect, so one Connect leads to at most one
        /// Disconnected event.
        /// </summary>
        private bool _started;

        public event Action? Connected;

        public event Action<ArraySegment<byte>>? FrameReceived;

        public event Action? Disconnected;

        public bool IsConnected => false;

        public void Connect() => _started = true;

        public void Disconnect() => _started = false;

        public void Poll()
        {
            if (_started)
            {
                // Cleared before the event is raised, so that a handler calling Connect again arms
                // a new attempt instead of having it wiped afterwards.
                _started = false;
                // Reads the two events that are never raised, which keeps the compiler from
                // warning that they are unused.
                _ = (Connected, FrameReceived);
                Disconnected?.Invoke();
            }
        }

        public void Send(ReadOnlySpan<byte> frame)
        {
        }

        public void Flush()
        {
        }
    }

    [Fact]
    public void AnAttemptThatNeverReachesTheServerSaysWhereAndOffersRetryThatTriesAgain()
    {
        int starts = 0;
        World(FakeHttpHandler.Always(HttpStatusCode.OK, TwoServers), (_, s) => s with
        {
            StartClient = () =>
            {
                // This delegate replaces the world's own way of starting a client, so the attempts
                // are counted here.
                starts++;
                _w!.Manager.StartClient(new UnreachableTransport());
            },
        });
        Assert.False(L.retryButton!.Node.ActiveSelf);
        L.loginButton!.OnClick.Invoke();
        // The pattern also holds when there is no client at all, so the status text must have
        // moved on from connecting as well.
        _w!.Until(() => _w.Manager.Client is not { IsActive: true } && L.statusText!.Value != UILogin.ConnectingText);
        _w.Step();
        Assert.Equal(UILogin.CouldNotConnectText("10.1.2.3", _w.Manager.NetworkPort), L.statusText!.Value);
        Assert.True(L.retryButton.Node.ActiveInHierarchy);
        Assert.True(L.quitButton!.Node.ActiveInHierarchy);
        Assert.True(L.loginButton.Interactable);
        L.retryButton.OnClick.Invoke();
        // One start from the login button and one from retry, both for the server that was
        // selected.
        Assert.Equal(2, starts);
        Assert.Equal("10.1.2.3", _w.Manager.NetworkAddress);
    }

    [Theory]
    [InlineData(false, "Disconnected.")]
    [InlineData(true, "This server needs a sign-in.")]
    public void BehindThePopupTheLoginScreenSaysNothingStaleAndClosingItLeavesTheLoginScreen(bool refusal, string popup)
    {
        World(FakeHttpHandler.Always(HttpStatusCode.OK, TwoServers));
        L.loginButton!.OnClick.Invoke();
        // By the handshake the server has a connection; any earlier the loop below might find none
        // and do nothing.
        _w!.Until(() => L.statusText!.Value == UILogin.HandshakeText);
        // Iterates over a copy, because disconnecting may change the collection during the loop.
        foreach (Quorvale.Platform.Networking.NetworkConnection c in _w.Server.Connections.Values.ToList())
        {
            if (refusal)
            {
                // The login refused: the client leaves on reading it.
                c.Send(new Quorvale.Protocol.Lobby.ErrorMsg { text = popup, causesDisconnect = true });
            }
            else
            {
                // The server goes away.
                c.Disconnect();
            }
        }
        _w.Until(() => _w.Manager.Client is not { IsActive: true });
        _w.Steps(2);
        Assert.True(_w.Screens.Popup.panel!.ActiveSelf);
        // (Here the refusal comes after the login was accepted, so "Disconnected." follows it.)
        Assert.StartsWith(popup, _w.Screens.Popup.messageText!.Value, StringComparison.Ordinal);
        // The popup carries the message, so the handshake text must be gone from the screen behind
        // it.
        Assert.Equal("", L.statusText!.Value);
        Assert.False(L.retryButton!.Node.ActiveSelf);
        Assert.True(L.panel!.ActiveInHierarchy);
        Assert.True(L.loginButton.Interactable);
        // Closing the popup leaves the login screen, ready for another sign-in.
        _w.Screens.Popup.closeButton!.OnClick.Invoke();
        _w.Step();
        Assert.False(_w.Screens.Popup.panel.ActiveSelf);
        Assert.True(L.panel.ActiveInHierarchy);
        Assert.False(_w.Screens.Selection.panel!.ActiveInHierarchy);
        Assert.False(_w.Creation.IsVisible());
    }

    [Fact]
    public void AServerListThatCannotBeFetchedOffersRetryAndQuitAndRetryFetchesAgain()
    {
        int asked = 0;
        World(new FakeHttpHandler((_, _, _) =>
        {
            // Only the first request fails. The count is interlocked because the handler may run
            // on another thread.
            if (Interlocked.Increment(ref asked) == 1)
            {
                throw new HttpRequestException("connection refused");
            }
            // Each request gets a new response, since its content may be consumed or disposed by
            // the reader.
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(TwoServers) });
        }));
        Assert.True(L.listRetryButton!.Node.ActiveInHierarchy);
        Assert.True(L.listQuitButton!.Node.ActiveInHierarchy);
        Assert.False(L.mainCanvas!.ActiveSelf);
        L.listRetryButton.OnClick.Invoke();
        // Checked before any further step: the click itself clears the old error, not the later
        // result.
        Assert.Equal("", L.errorText!.Value);
        _w!.Until(() => L.mainCanvas.ActiveSelf);
        Assert.Equal(2, asked);
        Assert.False(L.listRetryButton.Node.ActiveSelf);
        Assert.False(L.listQuitButton.Node.ActiveSelf);
        Assert.Equal("Far", L.selectServerText!.Value);
    }

    [Fact]
    public void TheMusicFollowsTheLocalPlayer()
    {
        World(FakeHttpHandler.Always(HttpStatusCode.OK, TwoServers));
        Assert.Equal(["login"], _w!.Music.Played);
        GameObject obj = _w.Manager.Templates.Instantiate(_w.ClientScene, "Player", System.Numerics.Vector3.Zero);
        // Setting the static local player is enough to switch the music; no login takes place
        // here.
        Player.localPlayer = obj.GetComponent<Player>();
        _w.Steps(3);
        // Three steps add one entry, so the track is started once and not again on each frame.
        Assert.Equal(["login", "ingame"], _w.Music.Played);
    }

    [Theory]
    [InlineData(SignInPath.Provider)]
    [InlineData(SignInPath.Apple)]
    public void ASignInGivesTheAuthenticatorTheServicesTokenThenStartsTheClient(SignInPath path)
    {
        var identity = new FakeIdentityServer();
        World(FakeHttpHandler.Always(HttpStatusCode.OK, TwoServers), (dialog, s) =>
        {
            // The dialog serves as the prompt and the screen's own queue delivers the results, so
            // the sign-in advances as the world is stepped.
            var signIn = new DesktopSignIn("http://127.0.0.1:7780", dialog, s.Queue, identity.Handler);
            _owned.Add(signIn);
            return s with { Path = path, Google = signIn.Google, Apple = signIn.Apple, Auth = signIn.Auth };
        });
        _w!.Until(() => L.authService != null);
        // Both buttons are clicked whichever path is set; the count of one below shows that the
        // pair still starts a single client.
        L.loginButton!.OnClick.Invoke();
        L.loginButtoniOS!.OnClick.Invoke();
        UISignInDialog dialog = _w.Screens.SignInDialog;
        _w.Until(() => dialog.Request != null);
        // The dialog is open but unanswered, and the client must wait for the token.
        Assert.Equal(0, _w.ClientStarts);
        dialog.emailField!.Text = "gus@example.com";
        dialog.passwordField!.Text = "secret";
        dialog.Submit(CredentialAction.SignUp);
        _w.Until(() => _w.ClientStarts > 0);
        Assert.Equal(1, _w.ClientStarts);
        Assert.Contains(L.statusText!.Value, new[] { "Connection", UILogin.ConnectingText, UILogin.HandshakeText });
        Assert.False(string.IsNullOrEmpty(L.auth!.loginTokenId));
        // The e-mail is the account name on the provider path only; the device path sets none.
        Assert.Equal(path == SignInPath.Provider ? "gus@example.com" : "", L.auth.loginAccount);
        // The password must not stay in the field once the sign-in is over.
        Assert.Equal("", dialog.passwordField.Text);
        _w.Until(() => _w.Logins.Count > 0);
        // The token that reached the server in the login message is the one the authenticator was
        // given.
        Assert.Equal(L.auth.loginTokenId, _w.Logins[0].idToken);
    }

    [Fact]
    public void ACancelledSignInSaysSoAndStartsNothing()
    {
        var identity = new FakeIdentityServer();
        World(FakeHttpHandler.Always(HttpStatusCode.OK, TwoServers), (dialog, s) =>
        {
            var signIn = new DesktopSignIn("http://127.0.0.1:7780", dialog, s.Queue, identity.Handler);
            _owned.Add(signIn);
            return s with { Path = SignInPath.Provider, Google = signIn.Google, Apple = signIn.Apple, Auth = signIn.Auth };
        });
        L.OnSignIn();
        Assert.Equal("Calling SignIn", L.statusText!.Value);
        _w!.Until(() => _w.Screens.SignInDialog.Request != null);
        _w.Screens.SignInDialog.Cancel();
        _w.Until(() => L.statusText.Value == "Canceled");
        // Extra frames give a wrongly queued client start time to show up.
        _w.Steps(3);
        Assert.Equal(0, _w.ClientStarts);
        Assert.True(L.loginButton!.Interactable);
    }

    [Fact]
    public void TheGuestButtonConnectsToThisMachineUnderTheTestAccount()
    {
        World(FakeHttpHandler.Always(HttpStatusCode.OK, TwoServers));
        L.OnLogInGuest();
        // Far is still the selected server, so the loopback address comes from the guest login and
        // not from the list.
        Assert.Equal(("127.0.0.1", "guest", 1), (_w!.Manager.NetworkAddress, L.auth!.loginAccount, _w.ClientStarts));
    }
}
