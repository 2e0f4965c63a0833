using System.Collections;
using System.Globalization;
using System.Text;
using Quorvale.Common;
using Quorvale.Login;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Services;
using Quorvale.Platform.Services.SignIn;
using Quorvale.Platform.UI;
using Quorvale.Players;

namespace Quorvale.UI.Login;

/// <summary>
/// The login screen and the client's start-up: applies the saved preferences, downloads the server
/// list (and adverts), lets the player choose a server, signs in on the configured path, hands the
/// account name and token to the authenticator, starts the client and shows the connection status
/// until the character list arrives. It also plays the loading-page or in-game music.
/// </summary>
public sealed class UILogin : UiComponent
{
    public const string DefaultRegisterMessage = "First time? Just log in and we will\ncreate an account automatically.";
    public const string ConnectingText = "Connecting...";
    public const string HandshakeText = "Handshake...";

    /// <summary>The status after an attempt that never reached the server (LiteNetLib gives up after about five seconds).</summary>
    public static string CouldNotConnectText(string address, int port) =>
        $"Could not reach the server at {address}:{port.ToString(CultureInfo.InvariantCulture)}.";

    /// <summary>The player was already asked to rate the game ("HasAlreadyRateTev" was 1 at start).</summary>
    public static bool hasRateApp { get; set; }

    public IMessagePopup? uiPopup;
    public NetworkManagerKel? manager;
    public NetworkAuthenticatorKel? auth;
    public UiNode? panel;
    public UiText? statusText;
    public UiButton? serverChoice;
    public UiButton? loginButton;
    public UiButton? loginButtoniOS;
    public string registerMessage = DefaultRegisterMessage;
    public UiButton? hostButton;
    public UiButton? dedicatedButton;
    public UiButton? cancelButton;
    public UiButton? quitButton;

    /// <summary>Shown after a connection attempt that failed: tries the chosen server again.</summary>
    public UiButton? retryButton;

    /// <summary>Shown when the server list could not be downloaded: downloads it again.</summary>
    public UiButton? listRetryButton;

    /// <summary>Shown when the server list could not be downloaded, beside its retry.</summary>
    public UiButton? listQuitButton;
    public UiNode? serverPanel;
    public string webClientId = "quorvale-desktop";
    public IAuthService? authService;
    public UiNode? buttoniOS;
    public UiNode? buttonAndroid;
    public UiNode? appleGuest;
    public GoogleSignInConfiguration? configuration;
    public IMusicSource? audioSource;
    public string audioLoadingPage = "login";
    public string audioIngame = "ingame";
    public UiNode? labelServer;
    public UiNode? contentServerList;
    public UiText? selectServerText;
    public UiNode? fetchingServer;
    public UiNode? mainCanvas;
    public UiText? errorText;
    public IAppleSignIn? appleSignInManager;

    /// <summary>The advert window the downloads fill.</summary>
    public UIPub? pub;

    /// <summary>Set before the screen is added to the interface.</summary>
    public LoginServices? services;

    private ServerChooser _chooser = new();

    // The connection attempt in progress: started, and whether it ever reached the server.
    private bool _attempting;
    private bool _reachedServer;
    private bool _attemptFailed;

    private LoginServices Services => services ?? throw new InvalidOperationException("the login screen has no services");

    /// <summary>The server choice (list, chosen name).</summary>
    public ServerChooser Chooser => _chooser;

    // ----- creation, start, destruction -----

    protected override void Awake()
    {
        configuration = new GoogleSignInConfiguration(webClientId, RequestEmail: true, RequestIdToken: true);
        _chooser = new ServerChooser(selectServerText?.Value ?? "");
        CheckAuthServiceDependencies();
    }

    protected override void Start()
    {
        LoginServices s = Services;
        fetchingServer?.SetActive(true);
        mainCanvas?.SetActive(false);
        SetStatus("");
        var effects = new ClientStartEffects(s.Audio, Root.Screen, _chooser);
        StartPreferences.Apply(s.Preferences, effects);
        hasRateApp = effects.HasRateApp || hasRateApp;
        // Every build of this client is a desktop one: the server panel is always offered.
        serverPanel?.SetActive(true);
        StartRoutine(GetRequest(s.ServerListAddress));
        if (s.Path == SignInPath.Apple && s.Apple is { IsSupported: true } apple)
        {
            appleSignInManager = apple;
        }
    }

    protected override void OnDestroy()
    {
        if (services != null)
        {
            _chooser.Remember(services.Preferences);
        }
    }

    /// <summary>Asks the identity service to check its dependencies; the answer arrives on the main loop.</summary>
    public void CheckAuthServiceDependencies()
    {
        if (services?.Auth is not { } service)
        {
            return;
        }
        services.Queue.ContinueWith(service.CheckAndFixDependenciesAsync(), task =>
        {
            if (!task.IsCompletedSuccessfully)
            {
                SetStatus("Dependency check was not completed. Error : " + FirstError(task.Exception));
            }
            else if (task.Result != DependencyStatus.Available)
            {
                SetStatus("Could not resolve all authentication service dependencies: " + task.Result);
            }
            else
            {
                authService = service;
            }
        });
    }

    // ----- the server list -----

    /// <summary>Downloads the list and applies it (or shows why not).</summary>
    public IEnumerator GetRequest(string uri) => ServerList.Fetch(Services.Http, uri, Node.Name, ApplyServerList);

    private void ApplyServerList(ServerListOutcome outcome)
    {
        if (outcome.Document is not { } document)
        {
            if (errorText != null && outcome.ErrorText != null)
            {
                errorText.Value = outcome.ErrorText;
            }
            fetchingServer?.SetActive(outcome.ShowFetching);
            mainCanvas?.SetActive(outcome.ShowMainCanvas);
            // The player is never left with only the red line: try again, or leave.
            listRetryButton?.Node.SetActive(true);
            listQuitButton?.Node.SetActive(true);
            return;
        }
        listRetryButton?.Node.SetActive(false);
        listQuitButton?.Node.SetActive(false);
        if (errorText != null)
        {
            errorText.Value = "";
        }
        appleGuest?.SetActive(document.ShowGuestSignIn);
        if (manager != null)
        {
            manager.serverList = document.Servers.Select(e => new NetworkManagerKel.ServerInfo { name = e.name, ip = e.ip }).ToList();
        }
        _chooser.ApplyList(document.Servers);
        ShowSelectedName();
        fetchingServer?.SetActive(false);
        mainCanvas?.SetActive(true);
        foreach (string link in document.AdvertLinks)
        {
            StartRoutine(GetPublicity(link));
        }
    }

    /// <summary>The server list's retry: the error goes, the fetching line comes back, and the list is downloaded again.</summary>
    public void RetryServerList()
    {
        listRetryButton?.Node.SetActive(false);
        listQuitButton?.Node.SetActive(false);
        if (errorText != null)
        {
            errorText.Value = "";
        }
        fetchingServer?.SetActive(true);
        StartRoutine(GetRequest(Services.ServerListAddress));
    }

    /// <summary>Downloads one advert into the advert window; it is shown only when a local player exists.</summary>
    public IEnumerator GetPublicity(string link)
    {
        HttpImage request = Services.Http.GetImage(link);
        yield return request;
        HttpImageResult result = request.Result;
        if (result.Image == null)
        {
            Log.Warning("advert " + link + ": " + (result.Error ?? "no image"));
            yield break;
        }
        if (pub?.m_Image != null && services?.MakeSprite?.Invoke(result.Image) is { } sprite)
        {
            pub.m_Image.Sprite = sprite;
            if (Player.localPlayer != null)
            {
                pub.Show();
            }
        }
    }

    // ----- per frame -----

    protected override void Update()
    {
        LoginServices s = Services;
        bool apple = s.Path == SignInPath.Apple;
        buttoniOS?.SetActive(apple);
        buttonAndroid?.SetActive(!apple);

        UpdateMusic();

        NetworkState state = manager?.state ?? NetworkState.Offline;
        if (state is NetworkState.Lobby or NetworkState.World)
        {
            _reachedServer = true;
            _attemptFailed = false;
            panel?.SetActive(false);
            appleSignInManager?.Update();
            return;
        }
        panel?.SetActive(true);
        bool connecting = manager?.IsConnecting() == true;
        UpdateStatus(state, connecting);

        // There is no browser build: host and dedicated depend only on whether this process can serve.
        bool networking = NetworkingActive();
        SetButton(loginButton, !networking, OnSignIn);
        SetButton(loginButtoniOS, !networking, OnSignIn);
        SetButton(hostButton, !networking && s.StartHost != null, () => s.StartHost?.Invoke());
        SetButton(dedicatedButton, !networking && s.StartServer != null, () => s.StartServer?.Invoke());
        if (cancelButton != null)
        {
            cancelButton.Node.SetActive(connecting);
            cancelButton.OnClick.SetListener(() =>
            {
                // The player stopped it: no "could not reach" line.
                _attempting = false;
                manager?.StopClient();
            });
        }
        if (retryButton != null)
        {
            retryButton.Node.SetActive(!connecting && !networking && _attemptFailed);
            retryButton.OnClick.SetListener(OnSignIn);
        }
        quitButton?.OnClick.SetListener(NetworkManagerKel.Quit);
        listRetryButton?.OnClick.SetListener(RetryServerList);
        listQuitButton?.OnClick.SetListener(NetworkManagerKel.Quit);

        UpdateChooser();
        appleSignInManager?.Update();
    }

    // The status line says what is true now: connecting, handshaking, or why the last attempt
    // ended; a transient line never outlives its state (behind a popup it would mislead).
    private void UpdateStatus(NetworkState state, bool connecting)
    {
        if (connecting)
        {
            SetStatus(ConnectingText);
            _attempting = true;
            _attemptFailed = false;
            return;
        }
        bool running = manager?.Client is { IsActive: true };
        if (state == NetworkState.Handshake && running)
        {
            SetStatus(HandshakeText);
            _attempting = true;
            _reachedServer = true;
            _attemptFailed = false;
            return;
        }
        if (running)
        {
            return;
        }
        if (_attempting && !_reachedServer && manager is { serverReached: false })
        {
            SetStatus(CouldNotConnectText(manager.NetworkAddress, manager.NetworkPort));
            _attemptFailed = true;
        }
        else if (statusText?.Value is ConnectingText or HandshakeText)
        {
            SetStatus("");
        }
        _attempting = false;
        _reachedServer = false;
    }

    private void UpdateMusic()
    {
        if (audioSource == null)
        {
            return;
        }
        string wanted = Player.localPlayer == null ? audioLoadingPage : audioIngame;
        if (audioSource.Clip != wanted)
        {
            audioSource.PlayLooping(wanted);
        }
    }

    private void UpdateChooser()
    {
        _chooser.Refresh();
        bool visible = _chooser.ChooserVisible;
        serverChoice?.Node.SetActive(visible);
        if (visible && contentServerList != null && labelServer != null)
        {
            UIUtils.BalanceCopies(labelServer, _chooser.Servers.Count, contentServerList);
            for (int i = 0; i < _chooser.Servers.Count; i++)
            {
                if (contentServerList.GetChild(i).GetComponent<UIServerLabel>() is not { } row)
                {
                    continue;
                }
                ServerListEntry server = _chooser.Servers[i];
                if (row.nameServer != null)
                {
                    row.nameServer.Value = server.name;
                }
                row.ip = server.ip;
                int index = i;
                row.button?.OnClick.SetListener(() => OnChooseServer(index));
            }
        }
        ShowSelectedName();
    }

    private void OnChooseServer(int index)
    {
        _chooser.Choose(index, Services.Preferences);
        ShowSelectedName();
        // The chooser panel is the window the rows sit in (their direct parent is its scrolled viewport).
        if (contentServerList?.GetComponentInParent<UiWindowFrame>() is { } window)
        {
            window.Node.SetActive(false);
        }
        else
        {
            contentServerList?.Parent?.SetActive(false);
        }
    }

    // ----- sign-in -----

    /// <summary>The sign-in buttons: the chosen server's address, then the configured sign-in path.</summary>
    public void OnSignIn()
    {
        if (_chooser.Selected is not { } server)
        {
            return;
        }
        Log.Info("Connect to server " + server.ip);
        SetAddress(server.ip);
        if (Services.Path == SignInPath.Apple)
        {
            OnLogIOS();
        }
        else
        {
            OnLogInGoogle();
        }
    }

    public void OnLogInGoogle()
    {
        LoginServices s = Services;
        if (s.Path == SignInPath.None || s.Google == null)
        {
            StartClient();
            return;
        }
        s.Google.Configure((configuration ?? new GoogleSignInConfiguration(webClientId)) with { UseGameSignIn = false, RequestEmail = true, RequestIdToken = true });
        SetStatus("Calling SignIn");
        s.Google.SignOut();
        s.Queue.ContinueWith(s.Google.SignIn(), OnAuthenticationFinished);
    }

    public void OnAuthenticationFinished(Task<GoogleSignInUser> result)
    {
        if (result.IsFaulted)
        {
            Exception? inner = result.Exception?.InnerExceptions.Count > 0 ? result.Exception.InnerExceptions[0] : null;
            if (inner is GoogleSignInException g)
            {
                SetStatus("Got Error: " + g.Status + " " + g.Message);
            }
            else
            {
                SetStatus("Got Unexpected Exception?!?" + (inner?.Message ?? result.Exception?.Message ?? ""));
            }
            return;
        }
        if (result.IsCanceled)
        {
            SetStatus("Canceled");
            return;
        }
        GoogleSignInUser user = result.Result;
        SetStatus("Google Auth");
        SignInWithGoogleOnAuthService(user.IdToken);
        if (auth != null)
        {
            auth.loginAccount = user.Email;
            auth.loginTokenId = user.IdToken;
        }
    }

    public void SignInWithGoogleOnAuthService(string idToken)
    {
        if (authService is not { } service)
        {
            return;
        }
        Services.Queue.ContinueWith(service.SignInWithCredentialAsync(new GoogleAuthCredential(idToken)), task =>
        {
            if (task.IsCompletedSuccessfully)
            {
                Services.Queue.ContinueWith(task.Result.TokenAsync(forceRefresh: true), OnToken);
                return;
            }
            if (task.Exception?.InnerExceptions.FirstOrDefault() is AuthServiceException { ErrorCode: not 0 } e)
            {
                SetStatus("\nError code = " + e.ErrorCode.ToString(CultureInfo.InvariantCulture) + " Message = " + e.Message);
            }
        });
    }

    public void OnLogIOS()
    {
        if (Services.Path != SignInPath.Apple)
        {
            StartClient();
            return;
        }
        PerformLoginWithAppleIdAndAuthService(user =>
        {
            if (user != null)
            {
                Services.Queue.ContinueWith(user.TokenAsync(forceRefresh: true), OnToken);
            }
        });
    }

    public void PerformLoginWithAppleIdAndAuthService(Action<AuthUser?> callback)
    {
        if (appleSignInManager is not { } apple)
        {
            return;
        }
        string rawNonce = Utils.GenerateRandomString(32);
        string nonce = Utils.GenerateSHA256NonceFromRawNonce(rawNonce);
        Log.Info("Perform login apple");
        apple.LoginWithAppleId(new AppleLoginArgs(AppleLoginOptions.IncludeEmail | AppleLoginOptions.IncludeFullName, nonce),
            credential =>
            {
                if (credential is AppleIdCredential appleId)
                {
                    PerformAuthServiceAuthentication(appleId, rawNonce, callback);
                }
            },
            error => SetStatus("Error " + error.Code.ToString(CultureInfo.InvariantCulture) + " " + error.Domain));
    }

    public void PerformAuthServiceAuthentication(AppleIdCredential credential, string rawNonce, Action<AuthUser?> callback)
    {
        Log.Info("Perform login apple auth");
        if (authService is not { } service)
        {
            callback(null);
            return;
        }
        string identityToken = Encoding.UTF8.GetString(credential.IdentityToken);
        string authorizationCode = Encoding.UTF8.GetString(credential.AuthorizationCode);
        Task<AuthUser> signIn = service.SignInWithCredentialAsync(new AppleAuthCredential(identityToken, rawNonce, authorizationCode));
        Services.Queue.ContinueWith(signIn, task => HandleSignInWithUser(task, callback));
    }

    /// <summary>Logs how the service sign-in ended and passes the user (none when it did not succeed) on.</summary>
    public static void HandleSignInWithUser(Task<AuthUser> result, Action<AuthUser?> callback)
    {
        if (result.IsCanceled)
        {
            Log.Info("SignInWithCredentialAsync was canceled.");
            callback(null);
        }
        else if (result.IsFaulted)
        {
            Log.Info("SignInWithCredentialAsync encountered an error: " + FirstError(result.Exception));
            callback(null);
        }
        else
        {
            Log.Info("User signed in successfully: " + result.Result.UserId);
            callback(result.Result);
        }
    }

    /// <summary>The service's token for the signed-in user: with it, the client starts.</summary>
    public void OnToken(Task<string> task)
    {
        if (task.IsCanceled)
        {
            SetStatus("TokenAsync was canceled.");
            return;
        }
        if (task.IsFaulted)
        {
            SetStatus("TokenAsync encountered an error: " + FirstError(task.Exception));
            return;
        }
        if (auth != null)
        {
            auth.loginTokenId = task.Result;
        }
        SetStatus("Connection");
        StartClient();
    }

    /// <summary>The guest button: the test account on this machine, without a sign-in.</summary>
    public void OnLogInGuest()
    {
        if (_chooser.Selected == null)
        {
            return;
        }
        SetAddress("127.0.0.1");
        if (auth != null)
        {
            auth.loginAccount = Services.TestAccountName;
        }
        SetStatus("Connection");
        StartClient();
    }

    // ----- helpers -----

    private bool NetworkingActive() =>
        manager != null && (manager.Server is { IsActive: true } || manager.Client is { IsActive: true });

    private void StartClient()
    {
        if (Services.StartClient is { } start)
        {
            start();
        }
        else
        {
            manager?.StartClient();
        }
        // An attempt has begun when a client runs now (a host whose port could not open has none).
        _attemptFailed = false;
        _reachedServer = false;
        _attempting = manager?.Client is { IsActive: true };
    }

    private void SetAddress(string ip)
    {
        if (manager != null)
        {
            manager.NetworkAddress = ip;
            manager.Settings.Address = ip;
        }
    }

    private void SetStatus(string text)
    {
        if (statusText != null)
        {
            statusText.Value = text;
        }
    }

    private void ShowSelectedName()
    {
        if (selectServerText != null)
        {
            selectServerText.Value = _chooser.SelectedName;
        }
    }

    private static void SetButton(UiButton? button, bool interactable, Action action)
    {
        if (button == null)
        {
            return;
        }
        button.Interactable = interactable;
        button.OnClick.SetListener(action);
    }

    private static string FirstError(AggregateException? error) =>
        error == null ? "" : (error.InnerExceptions.Count > 0 ? error.InnerExceptions[0].Message : error.Message);
}
