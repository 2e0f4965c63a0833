using Quorvale.Login;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.UI;
using Quorvale.Players;
using Quorvale.UI.Login;

namespace Quorvale.UI;

/// <summary>
/// The client-wide display options: set from the saved preferences at start, changed by the
/// settings window, read by name plates, buff rows, the movement stick, the minimap and the
/// building cursor. As a component it is the settings window: each toggle inverts its option,
/// saves the new state (1 on, 0 off) and applies it; the window shows an on or off mark per option.
/// </summary>
public sealed partial class UISettings : UiComponent
{
    public static bool showMonsterName { get; set; } = true;
    public static bool showMonsterLevel { get; set; } = true;
    public static bool showMonsterBuff { get; set; } = true;
    public static bool showPlayerBuff { get; set; } = true;
    public static bool fixJoystick { get; set; }
    public static bool showAutoAttack { get; set; } = true;

    /// <summary>The minimap panel is shown; saved as "ShowMap" but off at every launch.</summary>
    public static bool showMap { get; set; }

    /// <summary>The building cursor is shown; not saved.</summary>
    public static bool showBuilder { get; set; }

    public const string ShowMapKey = "ShowMap";

    public UiNode? panel;
    public UiNode? miniMapPanel;
    public NetworkManagerKel? networkManager;

    /// <summary>Where the options are saved.</summary>
    public Preferences? preferences;

    /// <summary>The sound device whose global pause is the sound option; none headless.</summary>
    public AudioDevice? audio;

    public UiNode? buttonBackgroundSoundOK, buttonBackgroundSoundKO;
    public UiNode? buttonBackgroundShowMonsterNameOK, buttonBackgroundShowMonsterNameKO;
    public UiNode? buttonBackgroundShowMonsterLevelOK, buttonBackgroundShowMonsterLevelKO;
    public UiNode? buttonMapOK, buttonMapKO;
    public UiNode? buttonJoystickOK, buttonJoystickKO;
    public UiNode? buttonMonsterBuffOK, buttonMonsterBuffKO;
    public UiNode? buttonPlayerBuffOK, buttonPlayerBuffKO;
    public UiNode? button60fpsOK, button60fpsKO;
    public UiNode? buttonBuilderOK, buttonBuilderKO;
    public UiNode? buttonAutoAttackOK, buttonAutoAttackKO;

    /// <summary>Back to the values of a first start.</summary>
    public static void ResetToDefaults()
    {
        showMonsterName = true;
        showMonsterLevel = true;
        showMonsterBuff = true;
        showPlayerBuff = true;
        fixJoystick = false;
        showAutoAttack = true;
        showMap = false;
        showBuilder = false;
    }

    public void Mute()
    {
        if (audio == null)
        {
            return;
        }
        audio.Paused = !audio.Paused;
        Save(StartPreferences.Sound, !audio.Paused);
    }

    public void ShowMonsterName()
    {
        showMonsterName = !showMonsterName;
        Save(StartPreferences.ShowMonsterName, showMonsterName);
        UpdateMonstersName();
    }

    public void ShowMonsterLevel()
    {
        showMonsterLevel = !showMonsterLevel;
        Save(StartPreferences.ShowMonsterLevel, showMonsterLevel);
        UpdateMonstersName();
    }

    public void ShowMonsterBuff()
    {
        showMonsterBuff = !showMonsterBuff;
        Save(StartPreferences.ShowMonsterBuff, showMonsterBuff);
    }

    public void ShowPlayerBuff()
    {
        showPlayerBuff = !showPlayerBuff;
        Save(StartPreferences.ShowPlayerBuff, showPlayerBuff);
    }

    public void ShowMap()
    {
        showMap = !showMap;
        Save(ShowMapKey, showMap);
        miniMapPanel?.SetActive(showMap);
    }

    public void FixJoystick()
    {
        fixJoystick = !fixJoystick;
        Save(StartPreferences.FixJoystick, fixJoystick);
        Root.Find<UIJoystick>()?.SetFixedStick(fixJoystick);
    }

    /// <summary>The target frame rate becomes 60 when it was the platform default, else the default again.</summary>
    public void UnlockFPS()
    {
        UiScreen screen = Root.Screen;
        screen.TargetFrameRate = screen.TargetFrameRate == -1 ? 60 : -1;
        preferences?.SetInt(StartPreferences.Fps, screen.TargetFrameRate);
        preferences?.Save();
    }

    public void ShowBuilder() => showBuilder = !showBuilder;

    public void AutoAttack()
    {
        showAutoAttack = !showAutoAttack;
        Save(StartPreferences.AutoAttack, showAutoAttack);
    }

    public void Show() => panel?.SetActive(true);

    /// <summary>
    /// Leaves the world: with a local player, disconnects from the server, returns the network
    /// manager to <see cref="NetworkState.Offline"/> and forgets the local player, so every window hides.
    /// </summary>
    public void Logout()
    {
        if (Player.localPlayer == null)
        {
            return;
        }
        networkManager?.StopClient();
        if (networkManager != null)
        {
            networkManager.state = NetworkState.Offline;
        }
        Player.localPlayer = null;
        panel?.SetActive(false);
    }

    /// <summary>Every monster name plate redraws from the current options (only with a local player).</summary>
    public static void UpdateMonstersName()
    {
        if (Player.localPlayer != null)
        {
            Entities.Monsters.Monster.UpdateMonstersName();
        }
    }

    protected override void Update()
    {
        if (Player.localPlayer == null)
        {
            panel?.SetActive(false);
            return;
        }
        if (panel is not { ActiveSelf: true })
        {
            return;
        }
        Mark(buttonBackgroundSoundOK, buttonBackgroundSoundKO, audio is not { Paused: true });
        Mark(buttonBackgroundShowMonsterNameOK, buttonBackgroundShowMonsterNameKO, showMonsterName);
        Mark(buttonBackgroundShowMonsterLevelOK, buttonBackgroundShowMonsterLevelKO, showMonsterLevel);
        Mark(buttonMapOK, buttonMapKO, showMap);
        Mark(buttonJoystickOK, buttonJoystickKO, fixJoystick);
        Mark(buttonMonsterBuffOK, buttonMonsterBuffKO, showMonsterBuff);
        Mark(buttonPlayerBuffOK, buttonPlayerBuffKO, showPlayerBuff);
        Mark(button60fpsOK, button60fpsKO, Root.Screen.TargetFrameRate != -1);
        Mark(buttonBuilderOK, buttonBuilderKO, showBuilder);
        Mark(buttonAutoAttackOK, buttonAutoAttackKO, showAutoAttack);
    }

    private static void Mark(UiNode? on, UiNode? off, bool state)
    {
        on?.SetActive(state);
        off?.SetActive(!state);
    }

    private void Save(string key, bool on)
    {
        preferences?.SetInt(key, on ? 1 : 0);
        preferences?.Save();
    }
}
