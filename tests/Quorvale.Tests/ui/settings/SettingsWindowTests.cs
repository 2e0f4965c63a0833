/*
 * Checks that the settings window changes each option at once and stores it for the next launch.
 * Options live in static fields of `UISettings`, while saved values go to a temporary preferences
 * file of the test's own. A test calls the window's methods, then reads the statics, the UI nodes
 * or the file. A restart is imitated by passing new `Preferences` over the same file to
 * `StartPreferences.Apply`, with `RecordingEffects` noting what it asks for. The constructor and
 * `Dispose` reset the statics so no option leaks into another test.
 */
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.UI;
using Quorvale.UI;
using Quorvale.UI.Login;

namespace Quorvale.Tests.UI.Settings;

/// <summary>
/// Keeps this class from running in parallel with others in the collection, since the options it
/// toggles are static.
/// </summary>
[Collection(nameof(UiStaticsCollection))]
public sealed class SettingsWindowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the fresh Guid gives every test its own file.
    /// </summary>
    private readonly string _file = Path.Combine(Path.GetTempPath(), $"quorvale-settings-{Guid.NewGuid():N}.json");
    private readonly UiFixture _ui = new();
    private readonly UISettings _settings;
    private readonly UiNode _miniMap;

    /// <summary>
    /// The defaults are restored before the window is built, and the map starts hidden so that a
    /// first toggle has something to show.
    /// </summary>
    public SettingsWindowTests()
    {
        UISettings.ResetToDefaults();
        _miniMap = _ui.Root.Node.AddChild("MiniMap");
        _miniMap.SetActive(false);
        _settings = _ui.Root.Node.AddChild("Settings").AddComponent(new UISettings
        {
            preferences = new Preferences(_file), audio = AudioDevice.Silent(), miniMapPanel = _miniMap, panel = _ui.Root.Node.AddChild("Panel"),
        });
    }

    /// <summary>
    /// The rate prompt's flag is static on `UILogin`, outside what `ResetToDefaults` is called on,
    /// so it is cleared separately. `File.Delete` doesn't throw when a test has saved nothing and
    /// the file doesn't exist.
    /// </summary>
    public void Dispose()
    {
        UISettings.ResetToDefaults();
        UILogin.hasRateApp = false;
        File.Delete(_file);
    }

    /// <summary>
    /// Opens the file anew, so the value must really have been written and not just kept in the
    /// window's own `Preferences`. -99 stands for a missing key and differs from the stored values
    /// expected here: 0, 1, 60 and -1.
    /// </summary>
    private int Saved(string key) => new Preferences(_file).GetInt(key, -99);

    /// <summary>
    /// Pairs a toggle method, later called by reflection through its name, with the preference key
    /// it must write.
    /// </summary>
    public static TheoryData<string, string> Toggles => new()
    {
        { nameof(UISettings.ShowMonsterName), StartPreferences.ShowMonsterName },
        { nameof(UISettings.ShowMonsterLevel), StartPreferences.ShowMonsterLevel },
        { nameof(UISettings.ShowMonsterBuff), StartPreferences.ShowMonsterBuff },
        { nameof(UISettings.ShowPlayerBuff), StartPreferences.ShowPlayerBuff },
        { nameof(UISettings.FixJoystick), StartPreferences.FixJoystick },
        { nameof(UISettings.AutoAttack), StartPreferences.AutoAttack },
        { nameof(UISettings.ShowMap), UISettings.ShowMapKey },
    };

    /// <summary>
    /// Reads the static behind a toggle. The last arm catches every other name, so a toggle added
    /// to `Toggles` without its own arm here would be checked against `showMap`.
    /// </summary>
    private static bool Flag(string toggle) => toggle switch
    {
        nameof(UISettings.ShowMonsterName) => UISettings.showMonsterName,
        nameof(UISettings.ShowMonsterLevel) => UISettings.showMonsterLevel,
        nameof(UISettings.ShowMonsterBuff) => UISettings.showMonsterBuff,
        nameof(UISettings.ShowPlayerBuff) => UISettings.showPlayerBuff,
        nameof(UISettings.FixJoystick) => UISettings.fixJoystick,
        nameof(UISettings.AutoAttack) => UISettings.showAutoAttack,
        _ => UISettings.showMap,
    };

    /// <summary>
    /// Two presses cover both directions whatever the default is. For an option that starts off,
    /// the file must hold 1 after the first press and 0 after the second.
    /// </summary>
    [Theory]
    [MemberData(nameof(Toggles))]
    public void Each_toggle_inverts_its_option_and_saves_the_new_state(string toggle, string key)
    {
        Action press = () => typeof(UISettings).GetMethod(toggle)!.Invoke(_settings, null);
        bool before = Flag(toggle);
        press();
        Assert.Equal(!before, Flag(toggle));
        Assert.Equal(before ? 0 : 1, Saved(key));
        press();
        Assert.Equal(before, Flag(toggle));
        Assert.Equal(before ? 1 : 0, Saved(key));
    }

    /// <summary>
    /// The stored number means sound on, not muted: the first `Mute` pauses and writes 0, the
    /// second resumes and writes 1.
    /// </summary>
    [Fact]
    public void Muting_writes_0_and_unmuting_1_and_a_stored_0_starts_the_next_launch_muted()
    {
        _settings.Mute();
        Assert.True(_settings.audio!.Paused);
        Assert.Equal(0, Saved(StartPreferences.Sound));
        var next = new RecordingEffects();
        StartPreferences.Apply(new Preferences(_file), next);
        Assert.True(next.Paused);
        _settings.Mute();
        Assert.Equal(1, Saved(StartPreferences.Sound));
    }

    /// <summary>
    /// -1 is the screen's default rate and is stored as such, so switching back overwrites the 60.
    /// </summary>
    [Fact]
    public void The_frame_rate_toggle_alternates_60_and_the_default_and_stores_the_new_value()
    {
        Assert.Equal(-1, _ui.Root.Screen.TargetFrameRate);
        _settings.UnlockFPS();
        Assert.Equal((60, 60), (_ui.Root.Screen.TargetFrameRate, Saved(StartPreferences.Fps)));
        _settings.UnlockFPS();
        Assert.Equal((-1, -1), (_ui.Root.Screen.TargetFrameRate, Saved(StartPreferences.Fps)));
    }

    /// <summary>
    /// The map is the exception among the toggles: its 1 is in the file, yet applying the
    /// preferences leaves `showMap` false.
    /// </summary>
    [Fact]
    public void The_minimap_toggle_shows_its_panel_and_is_saved_but_every_launch_starts_without_it()
    {
        _settings.ShowMap();
        Assert.True(_miniMap.ActiveSelf);
        Assert.Equal(1, Saved(UISettings.ShowMapKey));
        UISettings.ResetToDefaults();
        StartPreferences.Apply(new Preferences(_file), new RecordingEffects());
        Assert.False(UISettings.showMap);
    }

    /// <summary>
    /// The defaults start with the floating stick, so one toggle must activate the fixed one and
    /// hide the other.
    /// </summary>
    [Fact]
    public void The_fixed_stick_toggle_switches_the_sticks()
    {
        UiNode fixedStick = _ui.Root.Node.AddChild("Fixed");
        UiNode floating = _ui.Root.Node.AddChild("Floating");
        _ui.Root.Node.AddChild("Sticks").AddComponent(new UIJoystick { fixedStick = fixedStick.AddComponent(new UiStick()), floatingStick = floating.AddComponent(new UiStick()) });
        _settings.FixJoystick();
        Assert.Equal((true, false), (fixedStick.ActiveSelf, floating.ActiveSelf));
    }

    /// <summary>
    /// `Show` does open the panel; the next step finds no local player and closes it. `Logout` in
    /// between must simply return.
    /// </summary>
    [Fact]
    public void Without_a_local_player_the_window_hides_and_logout_does_nothing()
    {
        _settings.Show();
        Assert.True(_settings.panel!.ActiveSelf);
        _settings.Logout();
        _ui.Step();
        Assert.False(_settings.panel.ActiveSelf);
    }

    /// <summary>
    /// The answer is stored as soon as the request arrives, before the prompt is visible. The panel
    /// is still hidden after 29 s and shown at 30.5 s, and a second request doesn't start another
    /// wait.
    /// </summary>
    [Fact]
    public void The_rate_prompt_shows_once_30_seconds_after_the_first_request_and_never_after_a_restart()
    {
        _ui.Step();
        UiNode panel = _ui.Root.Node.AddChild("RatePanel");
        panel.SetActive(false);
        UIRateApp prompt = _ui.Root.Node.AddChild("Rate").AddComponent(new UIRateApp { panel = panel });
        var preferences = new Preferences(_file);
        UIRateApp.OnServerRequest(_ui.Root, preferences);
        Assert.True(prompt.IsWaiting);
        Assert.Equal(1, Saved(StartPreferences.HasAlreadyRateTev));
        _ui.Step(29);
        Assert.False(panel.ActiveSelf);
        _ui.Step(1.5);
        Assert.True(panel.ActiveSelf);

        panel.SetActive(false);
        UIRateApp.OnServerRequest(_ui.Root, preferences);
        Assert.False(prompt.IsWaiting);

        // A restart reads the stored answer and asks nothing either.
        UILogin.hasRateApp = false;
        var effects = new RecordingEffects();
        StartPreferences.Apply(new Preferences(_file), effects);
        Assert.True(effects.HasRateApp);
    }

    /// <summary>
    /// Keeps the two effects the tests read. The other setters are empty because the interface
    /// requires them but no assertion looks at them.
    /// </summary>
    private sealed class RecordingEffects : IStartPreferenceEffects
    {
        public bool Paused { get; private set; }

        public bool HasRateApp { get; private set; }

        public void SetHasRateApp(bool value) => HasRateApp = value;

        public void SetAudioPaused(bool paused) => Paused = paused;

        public void SetTargetFrameRate(int framesPerSecond)
        {
        }

        public void SetFixedStick(bool isFixed)
        {
        }

        public void SetLastServer(string server)
        {
        }
    }
}
