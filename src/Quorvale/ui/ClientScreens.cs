/*
 * Builds the node tree of the client's screens in code and wires it together. Build runs one
 * private builder or Create call per screen, in dependency order: a screen that another one needs
 * comes first, and the sign-in services and the message popup exist before the login screen. The
 * private builders share a pattern: a holder stretched over the canvas, a panel inside it, the
 * widgets, then the screen component added to the holder once its fields are set. Panels are
 * hidden below the holder, so the holder itself stays active. InstallSoftPopup separately links
 * the scene's player messages to the interface.
 */
using System.Numerics;
using Quorvale.Login;
using Quorvale.Platform.Engine;
using Quorvale.Platform.UI;
using Quorvale.Players;
using Quorvale.UI.Characters;
using Quorvale.UI.Login;
using Quorvale.UI.Popups;

namespace Quorvale.UI;

/// <summary>
/// The client's screens on one interface: login, character selection and creation, the server
/// chooser, the advert window, the message and confirmation popups and the sign-in dialog, built
/// in the game's look. Node names are stable (the scripted window test clicks by them).
/// </summary>
public sealed class ClientScreens
{
    /// <summary>
    /// Build is the only place that makes an instance, and it sets each property, so the null!
    /// defaults below are not seen by callers.
    /// </summary>
    private ClientScreens()
    {
    }

    public UILogin Login { get; private init; } = null!;

    public UICharacterSelection Selection { get; private init; } = null!;

    public UICharacterCreation Creation { get; private init; } = null!;

    public UIPopup Popup { get; private init; } = null!;

    public UIConfirmation Confirmation { get; private init; } = null!;

    public UISoftPopup SoftPopup { get; private init; } = null!;

    public UISignInDialog SignInDialog { get; private init; } = null!;

    public UIPub Pub { get; private init; } = null!;

    /// <param name="buildServices">Called with the dialog before the login screen wakes (the sign-in stand-ins ask it for credentials).</param>
    public static ClientScreens Build(UiRoot root, NetworkManagerKel manager, Func<UISignInDialog, LoginServices> buildServices,
        Func<string, UiSprite?>? sprites = null, IMusicSource? music = null)
    {
        // The one theme of the root styles all the screens, and the root's own node is the parent
        // of every holder.
        UiTheme theme = root.Theme;
        UiNode canvas = root.Node;

        // Creation comes before selection because the selection screen keeps a reference to it for
        // its "New character" button.
        UICharacterCreation creation = BuildCreation(canvas, theme, manager, sprites);
        UICharacterSelection selection = BuildSelection(canvas, theme, manager, creation);
        UIPub pub = BuildPub(canvas, theme);
        UIPopup popup = UIPopup.Create(canvas, theme);
        UIConfirmation confirmation = UIConfirmation.Create(canvas, theme);
        // Set afterwards because the selection screen is built before the confirmation exists. The
        // screen order on the canvas therefore does not depend on the popups.
        selection.uiConfirmation = confirmation;
        UISoftPopup softPopup = UISoftPopup.Create(canvas, theme);
        // Must follow the creation of the soft popup: the first binding searches the interface for
        // it and would otherwise bind null.
        InstallSoftPopup(root, manager.Scene);
        UISignInDialog dialog = UISignInDialog.Create(canvas, theme);
        // The manager gets the popup before the services are built, and the login screen below
        // reads the same adapter back from the manager, so both report through one popup.
        manager.uiPopup = new PopupAdapter(popup);
        // The dialog has to exist by now, and the result has to be ready before BuildLogin, which
        // stores it in the screen before attaching it.
        LoginServices services = buildServices(dialog);
        UILogin login = BuildLogin(canvas, theme, manager, services, pub, music);
        login.uiPopup = manager.uiPopup;
        // The popups and the dialog stay above the screens.
        popup.Node.SetAsLastSibling();
        // Each call moves its node to the end, so the order of these calls is the final stacking:
        // popup, confirmation, soft popup, then the sign-in dialog on top. A screen added to the
        // canvas later would land above them all.
        confirmation.Node.SetAsLastSibling();
        softPopup.Node.SetAsLastSibling();
        dialog.Node.SetAsLastSibling();
        return new ClientScreens
        {
            Login = login, Selection = selection, Creation = creation, Popup = popup, Confirmation = confirmation, SoftPopup = softPopup,
            SignInDialog = dialog, Pub = pub,
        };
    }

    /// <summary>
    /// The server's soft popups (<c>TargetSoftPopup</c>) and the local refusals show in the
    /// interface's one soft popup: bound now, and looked up again when the local player starts.
    /// </summary>
    public static void InstallSoftPopup(UiRoot root, Scene scene)
    {
        PlayerPresentation presentation = PlayerPresentation.In(scene);
        // The delegate captures the popup found at this moment, not the search, so a popup
        // replaced later is reached only after another Bind. With no popup in the interface the
        // delegate becomes null. The colour is copied channel by channel into the interface's own
        // colour type.
        void Bind() => presentation.ShowSoftPopup = root.Find<UISoftPopup>() is { } popup
            ? (color, message) => popup.Show(message, new UiColor(color.r, color.g, color.b, color.a))
            : null;
        Bind();
        // This is a plain assignment, so it replaces a handler set earlier on the same
        // presentation instead of adding to it.
        presentation.LocalPlayerStarted = _ => Bind();
    }

    /// <summary>
    /// Lays out two groups under one holder: the server list's progress and error nodes, and
    /// MainCanvas with the login panel and the chooser. They are siblings, so the screen can hide
    /// either group without the other.
    /// </summary>
    private static UILogin BuildLogin(UiNode canvas, UiTheme theme, NetworkManagerKel manager, LoginServices services, UIPub pub, IMusicSource? music)
    {
        UiNode holder = canvas.AddChild("Login");
        holder.Stretch();

        UiNode fetching = UiKit.Node(holder, "FetchingServer", 0, 0, 200, 12, 0.5f, 0.5f);
        // A centre pivot with a zero offset puts the middle of the box on its anchor, the middle
        // of the holder.
        fetching.Pivot = new Vector2(0.5f, 0.5f);
        fetching.AnchoredPosition = Vector2.Zero;
        fetching.AddComponent(new UiText { Value = "Fetching the server list...", Color = theme.TextLight, Alignment = UiTextAlign.MiddleCenter });
        UiNode errorNode = UiKit.Node(holder, "ErrorText", 0, 0, 400, 24, 0.5f, 0.5f);
        errorNode.Pivot = new Vector2(0.5f, 0.5f);
        // With centre pivots the three boxes stay clear of each other: the fetching line covers +6
        // to -6, this one -8 to -32, and the buttons, 16 high at -50, cover -42 to -58.
        errorNode.AnchoredPosition = new Vector2(0, -20);
        // Rich text is off so that markup characters in a message show as they are written.
        UiText errorText = errorNode.AddComponent(new UiText { Color = theme.HealthRed, Alignment = UiTextAlign.MiddleCenter, RichText = false });
        // Under the error line: download the list again, or leave.
        UiNode listButtons = UiKit.Node(holder, "ServerListButtons", 0, 0, 150, 16, 0.5f, 0.5f);
        listButtons.Pivot = new Vector2(0.5f, 0.5f);
        listButtons.AnchoredPosition = new Vector2(0, -50);
        // Two buttons of 72 with a gap of 6 fill the 150 of their parent: 0 to 72 and 78 to 150.
        UiButton listRetry = UiKit.Button(listButtons, "Retry", 0, 0, 72, 16, theme);
        // Renamed because the login panel has a "Retry" of its own; the two need different names
        // to be found by name.
        listRetry.Node.Name = "ServerListRetry";
        // Each button is hidden by itself while their parent stays active, so showing one takes a
        // single SetActive on that button.
        listRetry.Node.SetActive(false);
        UiButton listQuit = UiKit.Button(listButtons, "Quit", 78, 0, 72, 16, theme);
        listQuit.Node.Name = "ServerListQuit";
        listQuit.Node.SetActive(false);

        UiNode main = holder.AddChild("MainCanvas");
        main.Stretch();
        UiWindowFrame window = UiKit.Window(main, "Quorvale", 232, 150, theme);
        // Login has to stay open until the screen hides it, so closing does nothing and the close
        // button, if the frame has one, is hidden.
        window.CloseOption = UiCloseOption.DoNothing;
        window.CloseButton?.Node.SetActive(false);
        UiNode panel = window.Node;
        panel.Name = "LoginPanel";
        UiNode content = window.Content!;

        UiKit.Label(content, "Server:", 6, 6, 42, 9, theme.TextDark).Wrap = false;
        UiText selectText = UiKit.Label(content, "Local", 52, 6, 106, 9, theme.TextDark);
        selectText.RichText = false;
        selectText.Node.Name = "SelectServerText";
        UiButton serverChoice = UiKit.Button(content, "Change", 164, 3, 52, 14, theme);
        serverChoice.Node.Name = "ServerChoice";

        // The two sign-in nodes take the same place (6, 22, 210 x 16), so only one may be active
        // at a time; the iOS one starts hidden. The screen gets both the wrapper nodes and the
        // buttons inside them.
        UiNode android = UiKit.Node(content, "ButtonAndroid", 6, 22, 210, 16);
        UiButton login = UiKit.Button(android, "Sign in", 0, 0, 210, 16, theme);
        login.Node.Name = "SignIn";
        UiNode ios = UiKit.Node(content, "ButtonIOS", 6, 22, 210, 16);
        UiButton loginIos = UiKit.Button(ios, "Sign in with your account", 0, 0, 210, 16, theme);
        loginIos.Node.Name = "SignInIOS";
        ios.SetActive(false);

        // Host and "Server only" split the row of 210 as 102 + 6 + 102. The row starts hidden as a
        // whole, so the buttons need no state of their own.
        UiNode serverPanel = UiKit.Node(content, "ServerPanel", 6, 42, 210, 16);
        UiButton host = UiKit.Button(serverPanel, "Host", 0, 0, 102, 16, theme);
        host.Node.Name = "HostButton";
        UiButton dedicated = UiKit.Button(serverPanel, "Server only", 108, 0, 102, 16, theme);
        dedicated.Node.Name = "DedicatedButton";
        serverPanel.SetActive(false);

        // Shares its place with Retry below, so the two must not be shown together; both start
        // hidden. Quit begins at 114, which is 6 + 102 + 6, and stays visible.
        UiButton cancel = UiKit.Button(content, "Cancel", 6, 62, 102, 16, theme);
        cancel.Node.Name = "CancelButton";
        cancel.Node.SetActive(false);
        // In the same place as Cancel, shown after an attempt that never reached the server.
        UiButton retry = UiKit.Button(content, "Retry", 6, 62, 102, 16, theme);
        retry.Node.Name = "RetryButton";
        retry.Node.SetActive(false);
        UiButton quit = UiKit.Button(content, "Quit", 114, 62, 102, 16, theme);
        quit.Node.Name = "QuitButton";

        UiNode guest = UiKit.Node(content, "AppleGuest", 6, 82, 210, 14);
        UiButton guestButton = UiKit.Button(guest, "Play as guest", 0, 0, 210, 14, theme);
        guestButton.Node.Name = "GuestButton";
        guest.SetActive(false);

        // Last row of the panel: it covers 100 to 118, below the guest row that ends at 96. Starts
        // empty and shows its text without markup.
        UiText status = UiKit.Label(content, "", 6, 100, 210, 18, theme.TextDark, UiTextAlign.MiddleCenter);
        status.RichText = false;
        status.Node.Name = "StatusText";

        // The chooser: a window of rows, opened by the chooser button.
        UiWindowFrame chooserWindow = UiKit.Window(main, "Servers", 160, 120, theme);
        chooserWindow.Node.Name = "ServerChooser";
        UiScrollView list = UiKit.ScrollList(chooserWindow.Content!, "ServerRows", 2, 2, 148, 92, theme);
        // Rows belong in the scroll list's content node, not in the list node itself, so this is
        // what the screen receives as its row container.
        UiNode rows = list.Content!;
        chooserWindow.Node.SetActive(false);

        // The row is built without a parent, so it is not displayed itself; the screen receives it
        // as labelServer together with the container for rows. Its button and name text are linked
        // to the label component here.
        var row = new UiNode("ServerLabel") { SizeDelta = new Vector2(140, 14) };
        row.AddComponent(new UiImage { Sprite = theme.Button });
        UIServerLabel label = row.AddComponent<UIServerLabel>();
        label.button = row.AddComponent(UiKit.Styled(new UiButton(), theme));
        UiNode rowText = row.AddChild("Name");
        rowText.Stretch(3, 1, 3, 0);
        // A long server name stays on one line, and markup in it is shown as plain characters.
        label.nameServer = rowText.AddComponent(new UiText { Color = theme.TextDark, Alignment = UiTextAlign.MiddleLeft, Wrap = false, RichText = false });

        // The screen is filled before it joins the tree, so its first callbacks find all these
        // references. The authenticator is cast with "as": auth is null when the manager uses
        // another kind.
        var screen = new UILogin
        {
            manager = manager,
            auth = manager.Authenticator as NetworkAuthenticatorKel,
            panel = panel,
            statusText = status,
            serverChoice = serverChoice,
            loginButton = login,
            loginButtoniOS = loginIos,
            hostButton = host,
            dedicatedButton = dedicated,
            cancelButton = cancel,
            quitButton = quit,
            retryButton = retry,
            listRetryButton = listRetry,
            listQuitButton = listQuit,
            serverPanel = serverPanel,
            buttoniOS = ios,
            buttonAndroid = android,
            appleGuest = guest,
            audioSource = music,
            labelServer = row,
            contentServerList = rows,
            selectServerText = selectText,
            fetchingServer = fetching,
            mainCanvas = main,
            errorText = errorText,
            pub = pub,
            services = services,
        };
        // The chooser button opens the window that holds the rows (the rows' parent chain ends there).
        serverChoice.OnClick.AddAuthoredListener(() => chooserWindow.Open());
        guestButton.OnClick.AddAuthoredListener(screen.OnLogInGuest);
        holder.AddComponent(screen);
        return screen;
    }

    /// <summary>
    /// The selection screen's uiConfirmation is not set here; Build assigns it once the
    /// confirmation exists.
    /// </summary>
    private static UICharacterSelection BuildSelection(UiNode canvas, UiTheme theme, NetworkManagerKel manager, UICharacterCreation creation)
    {
        UiNode holder = canvas.AddChild("CharacterSelection");
        holder.Stretch();
        // The panel spans the canvas without a graphic: the bar and the waiting overlay go with it.
        UiNode panel = holder.AddChild("SelectionPanel");
        panel.Stretch();
        // Anchors from (0, 0) to (1, 0) tie the bar to the bottom edge over the full width. A
        // SizeDelta of (0, 30) then adds nothing to that width and fixes the height at 30.
        UiNode bar = UiKit.Node(panel, "SelectionBar", 0, 0, 0, 30, 0, 0);
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        bar.SizeDelta = new Vector2(0, 30);
        bar.AnchoredPosition = Vector2.Zero;
        bar.AddComponent(new UiImage { Sprite = theme.Stone });
        UiKit.Label(bar, "Click a character to choose it.", 6, 3, 200, 9, theme.TextLight);
        // The buttons follow each other with gaps of 6: 6 to 66, 72 to 132, 138 to 228 and 234 to
        // 284. A change to one width moves all those after it.
        UiButton start = UiKit.Button(bar, "Start", 6, 13, 60, 14, theme);
        start.Node.Name = "StartButton";
        UiButton delete = UiKit.Button(bar, "Delete", 72, 13, 60, 14, theme);
        delete.Node.Name = "DeleteButton";
        UiButton create = UiKit.Button(bar, "New character", 138, 13, 90, 14, theme);
        create.Node.Name = "CreateCharacterButton";
        UiButton quit = UiKit.Button(bar, "Quit", 234, 13, 50, 14, theme);
        quit.Node.Name = "SelectionQuitButton";
        UiNode wait = UiKit.Node(panel, "WaitForConnection", 0, 0, 200, 14, 0.5f, 0.5f);
        wait.Pivot = new Vector2(0.5f, 0.5f);
        wait.AnchoredPosition = Vector2.Zero;
        wait.AddComponent(new UiImage { Sprite = theme.Stone });
        wait.AddChild("Text").AddComponent(new UiText { Value = "Entering the world...", Color = theme.TextLight, Alignment = UiTextAlign.MiddleCenter });
        // AddComponent returned the text, not its node, so the node is fetched again as the first
        // and only child.
        wait.GetChild(0).Stretch();
        wait.SetActive(false);
        // Hides the bar and the overlay together. The overlay also has its own hidden state, so
        // showing the panel does not bring it up.
        panel.SetActive(false);
        return holder.AddComponent(new UICharacterSelection
        {
            uiCharacterCreation = creation,
            manager = manager,
            panel = panel,
            startButton = start,
            deleteButton = delete,
            createButton = create,
            quitButton = quit,
            panelWaitForConnection = wait,
        });
    }

    /// <summary>The name field's hint: what a name may hold, short enough for the field.</summary>
    public const string NameHint = "A-Z, 0-9, _";

    /// <summary>
    /// The screen object is created early because the picker rows take its methods as button
    /// callbacks, but it is attached to the holder only at the end, when its widgets are set.
    /// </summary>
    private static UICharacterCreation BuildCreation(UiNode canvas, UiTheme theme, NetworkManagerKel manager, Func<string, UiSprite?>? sprites)
    {
        UiNode holder = canvas.AddChild("CharacterCreation");
        holder.Stretch();
        UiWindowFrame window = UiKit.Window(holder, "New character", 220, 170, theme);
        window.CloseOption = UiCloseOption.DoNothing;
        window.Node.Name = "CreationPanel";
        UiNode content = window.Content!;
        var screen = new UICharacterCreation { manager = manager, panel = window.Node, sprites = sprites };

        UiNode preview = AppearancePicker.PreviewBox(content, theme);
        // Must be the first layer added: the reordering below finds it as child 0 and moves it
        // over the body. The final order is body, class icon, beard, hair.
        screen.previewClassIcon = AppearancePicker.Layer(preview, "PreviewClassIcon");
        screen.PreviewBody = AppearancePicker.Layer(preview, "PreviewBody");
        // Outfit over the body, then beard and hair, as in the world.
        preview.GetChild(0).SetAsLastSibling();
        // The field PreviewEyes holds the beard layer, so look for beard code under that name.
        screen.PreviewEyes = AppearancePicker.Layer(preview, "PreviewBeard");
        screen.PreviewHair = AppearancePicker.Layer(preview, "PreviewHair");

        // Running top of the next row. "y += 18" is evaluated before the call, so the rows land at
        // 4, 22, 40 and 58, and the name row starts at 76.
        float y = 4;
        screen.previewClass = AppearancePicker.Row(content, theme, "Class", y, screen.ButtonClassPrevious, screen.ButtonClassNext);
        screen.previewBodyValue = AppearancePicker.Row(content, theme, "Body", y += 18, screen.ButtonBodyPrevious, screen.ButtonBodyNext);
        screen.previewBeardValue = AppearancePicker.Row(content, theme, "Beard", y += 18, screen.ButtonBeardPrevious, screen.ButtonBeardNext);
        screen.previewHairValue = AppearancePicker.Row(content, theme, "Hair", y += 18, screen.ButtonHairPrevious, screen.ButtonHairNext);
        y += 18;

        UiKit.Label(content, "Name", 6, y + 2, 40, 9, theme.TextDark);
        screen.nameInput = UiKit.InputField(content, "NameInput", NameHint, 46, y, 92, theme);
        // Read once while building; a later change of the manager's limit does not reach this
        // field.
        screen.nameInput.CharacterLimit = manager.characterNameMaxLength;
        y += 16;
        // Sits right under the name field, at 76 + 16 = 92. The screen receives only the node,
        // since the wording is fixed and just its visibility matters.
        UiText invalid = UiKit.Label(content, "Invalid name", 46, y, 100, 9, theme.HealthRed);
        invalid.Node.Name = "InvalidNameMsg";
        screen.invalidNameMsg = invalid.Node;
        y += 12;
        // The buttons are at 92 + 12 = 104, so the space for the message stays reserved even while
        // it is hidden.
        screen.createButton = UiKit.Button(content, "Create", 6, y, 90, 16, theme);
        screen.createButton.Node.Name = "CreateButton";
        screen.cancelButton = UiKit.Button(content, "Cancel", 104, y, 90, 16, theme);
        screen.cancelButton.Node.Name = "CreationCancelButton";
        window.Node.SetActive(false);
        holder.AddComponent(screen);
        return screen;
    }

    private static UIPub BuildPub(UiNode canvas, UiTheme theme)
    {
        UiNode holder = canvas.AddChild("Advert");
        holder.Stretch();
        UiWindowFrame window = UiKit.Window(holder, "News", 200, 140, theme);
        UiNode image = window.Content!.AddChild("Image");
        image.Stretch(2, 2, 2, 2);
        // The picture ignores the pointer, so it does not take clicks meant for what lies behind
        // it.
        var pub = new UIPub { m_Panel = window.Node, m_Image = image.AddComponent(new UiImage { RaycastTarget = false }) };
        window.Node.SetActive(false);
        return holder.AddComponent(pub);
    }

    /// <summary>
    /// Lets code that knows only IMessagePopup show text in the interface's popup. It keeps no
    /// state besides that popup.
    /// </summary>
    private sealed class PopupAdapter(UIPopup popup) : IMessagePopup
    {
        public void Show(string text) => popup.Show(text);
    }
}
