/*
 * Checks how saved preferences become live settings when the client starts, including the defaults
 * for missing ones and the order of the steps. The constructor moves the static display options
 * off their defaults, a test stores values in a preferences file of its own, and
 * StartPreferences.Apply pushes them out. The ordering tests hand Apply a Recorder, which notes
 * the display options as they stood at each effect. The others hand it ClientStartEffects and read
 * the outcome from the objects behind it. Since the options are static, Dispose puts them back for
 * the next test.
 */
using Quorvale.Login;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.UI;
using Quorvale.UI;
using Quorvale.UI.Login;

namespace Quorvale.Tests.UI.Login;

[Collection(nameof(UiStaticsCollection))]
public sealed class StartPreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh Guid gives each case its own
    /// folder and no saved value leaks into the next.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvale-prefs-" + Guid.NewGuid().ToString("N"));

    private Preferences NewPreferences() => new(Path.Combine(_dir, "preferences.json"));

    public StartPreferencesTests() => Invert();

    public void Dispose()
    {
        UISettings.ResetToDefaults();
        // Directory.Delete throws on a missing folder, and a test that saved nothing may not have
        // one.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, true);
        }
    }

    /// <summary>Every display option away from its default, so a test sees which ones start set.</summary>
    private static void Invert()
    {
        UISettings.showMonsterName = false;
        UISettings.showMonsterLevel = false;
        UISettings.showMonsterBuff = false;
        UISettings.showPlayerBuff = false;
        // The odd one out: this option is off by default, so its inverted value is true.
        UISettings.fixJoystick = true;
        UISettings.showAutoAttack = false;
    }

    private static string Options() =>
        $"name={UISettings.showMonsterName} level={UISettings.showMonsterLevel} mbuff={UISettings.showMonsterBuff} " +
        $"pbuff={UISettings.showPlayerBuff} fix={UISettings.fixJoystick} auto={UISettings.showAutoAttack}";

    /// <summary>Records each effect together with the display options at that moment, which shows the order of the whole start.</summary>
    private sealed class Recorder : IStartPreferenceEffects
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// The text is built during the call, so it freezes the options at that moment; reading
        /// them after Apply would show only the end state.
        /// </summary>
        public void SetHasRateApp(bool value) => Calls.Add($"rate {value} | {Options()}");

        public void SetAudioPaused(bool paused) => Calls.Add($"paused {paused} | {Options()}");

        public void SetTargetFrameRate(int framesPerSecond) => Calls.Add($"fps {framesPerSecond} | {Options()}");

        public void SetFixedStick(bool fixedStick) => Calls.Add($"stick {fixedStick} | {Options()}");

        public void SetLastServer(string name) => Calls.Add($"server {name} | {Options()}");
    }

    [Fact]
    public void A_first_start_applies_every_default_in_order()
    {
        var effects = new Recorder();
        StartPreferences.Apply(NewPreferences(), effects);
        // The rows show when each option changes: name and level turn true between "paused" and
        // "fps", the two buffs between "fps" and "stick", and the last two only after "stick", as
        // the final check shows. With nothing saved the frame rate is -1 and there is no server
        // row.
        Assert.Equal(
        [
            "rate False | name=False level=False mbuff=False pbuff=False fix=True auto=False",
            "paused False | name=False level=False mbuff=False pbuff=False fix=True auto=False",
            "fps -1 | name=True level=True mbuff=False pbuff=False fix=True auto=False",
            "stick False | name=True level=True mbuff=True pbuff=True fix=True auto=False",
        ], effects.Calls);
        Assert.Equal("name=True level=True mbuff=True pbuff=True fix=False auto=True", Options());
    }

    [Fact]
    public void Saved_values_are_applied_and_the_remembered_server_comes_last()
    {
        Preferences prefs = NewPreferences();
        prefs.SetInt("HasAlreadyRateTev", 1);
        prefs.SetInt("Sound", 0);
        prefs.SetInt("ShowMonsterName", 0);
        prefs.SetInt("ShowMonsterLevel", 2);
        prefs.SetInt("Fps", 30);
        prefs.SetInt("ShowMonsterBuff", 0);
        prefs.SetInt("ShowPlayerBuff", 1);
        prefs.SetInt("FixJoystick", 1);
        prefs.SetInt("AutoAttack", 0);
        prefs.SetString("LastServer", "Beta");
        // Undoes the constructor's inversion, so this time the saved values that differ from the
        // defaults are the ones that show: name, monster buff, fixed stick and auto attack.
        UISettings.ResetToDefaults();
        var effects = new Recorder();
        StartPreferences.Apply(prefs, effects);
        Assert.Equal(
        [
            "rate True | name=True level=True mbuff=True pbuff=True fix=False auto=True",
            "paused True | name=True level=True mbuff=True pbuff=True fix=False auto=True",
            "fps 30 | name=False level=True mbuff=True pbuff=True fix=False auto=True",
            "stick True | name=False level=True mbuff=False pbuff=True fix=False auto=True",
            "server Beta | name=False level=True mbuff=False pbuff=True fix=True auto=False",
        ], effects.Calls);
    }

    /// <summary>
    /// The 2 tells a comparison with 1 apart from a test for any non-zero value.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Only_the_value_1_counts_as_already_asked_to_rate(int saved, bool expected)
    {
        Preferences prefs = NewPreferences();
        prefs.SetInt("HasAlreadyRateTev", saved);
        var chooser = new ServerChooser();
        var effects = new ClientStartEffects(AudioDevice.Silent(), new UiScreen(new HeadlessScreenHost(640, 360)), chooser);
        StartPreferences.Apply(prefs, effects);
        Assert.Equal(expected, effects.HasRateApp);
    }

    [Fact]
    public void The_client_effects_pause_audio_set_the_frame_rate_the_stick_and_the_chosen_server()
    {
        Preferences prefs = NewPreferences();
        prefs.SetInt("Sound", 0);
        prefs.SetInt("Fps", 60);
        prefs.SetInt("FixJoystick", 1);
        prefs.SetString("LastServer", "Gamma");
        var host = new HeadlessScreenHost(640, 360);
        using AudioDevice audio = AudioDevice.Silent();
        var chooser = new ServerChooser("Scene default");
        // Starts as null so that a callback that never runs fails the check below, just as a false
        // would.
        bool? stick = null;
        StartPreferences.Apply(prefs, new ClientStartEffects(audio, new UiScreen(host), chooser, s => stick = s));
        Assert.True(audio.Paused);
        Assert.Equal(60, host.TargetFrameRate);
        Assert.True(stick);
        Assert.Equal("Gamma", chooser.SelectedName);
    }
}
