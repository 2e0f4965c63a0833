/*
 * Assembles the settings window and the rate prompt in code and hands back the component that
 * drives each. Build creates the frame first, then the UISettings that its buttons call, then one
 * row per option, storing each row's two marks in the matching UISettings fields. Both windows
 * start hidden, and their components are attached to separate nodes under the canvas, so they can
 * work while the window is inactive. UISettings.Update later decides which mark of each pair is
 * visible.
 */
using Quorvale.Login;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.UI;
using Quorvale.Presentation;
using Quorvale.UI.Animation;

namespace Quorvale.UI;

/// <summary>Builds the settings window: one row per option (a toggle button and its on/off mark) and the logout button.</summary>
public static class SettingsWindow
{
    /// <summary>
    /// Height of a button; rows are placed RowHeight + 2 apart, and the window's height is computed
    /// from the same step.
    /// </summary>
    public const float RowHeight = 13;

    public static UISettings Build(UiNode canvas, UiTheme theme, NetworkManagerKel manager, Preferences preferences, AudioDevice? audio,
        UiNode? miniMapPanel, GameSounds? sounds)
    {
        // Room for eleven steps, ten option rows and the logout button: 24 + 11 * 15 = 189. Adding
        // a row means raising the 11 as well.
        UiWindowFrame window = UiKit.Window(canvas, "Settings", 170, 24 + (11 * (RowHeight + 2)), theme);
        window.Node.Name = "SettingsWindow";
        window.Node.AddComponent(new GroupFadeAnimation { whenShown = true, animationSpeed = 4, startDelay = 0f });
        window.Node.AddComponent(new SoundWhenShown { sounds = sounds });
        UiNode content = window.Content!;
        // Must exist before the rows are built, since their listeners are bound to this instance.
        // A null audio is allowed: Mute then does nothing and the sound row is marked on.
        var settings = new UISettings
        {
            panel = window.Node,
            miniMapPanel = miniMapPanel,
            networkManager = manager,
            preferences = preferences,
            audio = audio,
        };
        // Top of the next row, shared with Row, which moves it down by 15 on each call: 3, 18, 33
        // and so on.
        float y = 3;
        // Adds one option row at the current y, returning the "On" mark and passing the "Off" mark
        // out. The order of the calls below is therefore the order on screen.
        UiNode Row(string name, string label, Action toggle, out UiNode off)
        {
            UiButton button = UiKit.Button(content, label, 4, y, 120, RowHeight, theme);
            // The name is the stem for all three nodes of a row: "Sound", "SoundOn" and
            // "SoundOff".
            button.Node.Name = name;
            button.Node.AddComponent(new ButtonSound());
            button.OnClick.AddAuthoredListener(toggle);
            UiText on = UiKit.Label(content, "On", 128, y + 2, 30, 9, new UiColor(0.17f, 0.55f, 0.2f, 1f), UiTextAlign.MiddleCenter);
            on.Node.Name = name + "On";
            // Sits exactly on top of the "On" label; the two are readable only because
            // UISettings.Mark activates one and deactivates the other.
            UiText offText = UiKit.Label(content, "Off", 128, y + 2, 30, 9, theme.HealthRed, UiTextAlign.MiddleCenter);
            offText.Node.Name = name + "Off";
            y += RowHeight + 2;
            off = offText.Node;
            return on.Node;
        }
        // The OK field receives the "On" node and the KO field the "Off" node; swapping them would
        // show the option's state reversed.
        settings.buttonBackgroundSoundOK = Row("Sound", "Sound", settings.Mute, out settings.buttonBackgroundSoundKO);
        settings.buttonBackgroundShowMonsterNameOK = Row("MonsterName", "Monster names", settings.ShowMonsterName, out settings.buttonBackgroundShowMonsterNameKO);
        settings.buttonBackgroundShowMonsterLevelOK = Row("MonsterLevel", "Monster levels", settings.ShowMonsterLevel, out settings.buttonBackgroundShowMonsterLevelKO);
        settings.buttonMonsterBuffOK = Row("MonsterBuff", "Monster buffs", settings.ShowMonsterBuff, out settings.buttonMonsterBuffKO);
        settings.buttonPlayerBuffOK = Row("PlayerBuff", "Player buffs", settings.ShowPlayerBuff, out settings.buttonPlayerBuffKO);
        settings.buttonMapOK = Row("Map", "Minimap", settings.ShowMap, out settings.buttonMapKO);
        settings.buttonJoystickOK = Row("Joystick", "Fixed stick", settings.FixJoystick, out settings.buttonJoystickKO);
        settings.button60fpsOK = Row("Fps", "60 frames a second", settings.UnlockFPS, out settings.button60fpsKO);
        settings.buttonBuilderOK = Row("Builder", "Building cursor", settings.ShowBuilder, out settings.buttonBuilderKO);
        settings.buttonAutoAttackOK = Row("AutoAttack", "Auto attack", settings.AutoAttack, out settings.buttonAutoAttackKO);
        // After ten rows y is 153, so the button starts at 155 and ends at 168.
        UiButton logout = UiKit.Button(content, "Logout", 4, y + 2, 154, RowHeight, theme);
        logout.Node.Name = "Logout";
        logout.OnClick.AddAuthoredListener(settings.Logout);
        // The window's own component sits on an always-active holder: it hides the panel without a player.
        canvas.AddChild("Settings").AddComponent(settings);
        // Hidden until UISettings.Show; the marks are brought up to date by the first update that
        // finds the panel active, not here.
        window.Node.SetActive(false);
        return settings;
    }

    /// <summary>The rate-the-game prompt, hidden until the server asks and 30 s have passed.</summary>
    public static UIRateApp BuildRatePrompt(UiNode canvas, UiTheme theme)
    {
        UiWindowFrame window = UiKit.Window(canvas, "Enjoying Quorvale?", 170, 70, theme);
        window.Node.Name = "RatePrompt";
        UiNode content = window.Content!;
        UiKit.Label(content, "Tell your friends about the game!", 4, 4, 154, 20, theme.TextDark, UiTextAlign.MiddleCenter);
        UiButton later = UiKit.Button(content, "Later", 4, 28, 154, RowHeight, theme);
        later.Node.Name = "RateLater";
        // Closes the window only; the record that the player was asked is written in
        // UIRateApp.OnServerRequest, when the request arrives.
        later.OnClick.AddAuthoredListener(window.Close);
        var prompt = new UIRateApp { panel = window.Node };
        // On a node of its own, so the delay started by UIRateApp.Show can run while the prompt's
        // window is inactive.
        canvas.AddChild("RateApp").AddComponent(prompt);
        window.Node.SetActive(false);
        return prompt;
    }
}
