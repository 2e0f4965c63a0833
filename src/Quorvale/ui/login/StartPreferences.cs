/*
 * Turns stored values into start-up state, partly through the effects object and partly by writing
 * the static UISettings; UILogin.Start runs it before requesting the server list, so a remembered
 * name is in the chooser when the list arrives.
 */
using Quorvale.Platform.Engine;

namespace Quorvale.UI.Login;

/// <summary>The saved preferences the client applies when it starts, each read and applied in turn, in the order below ("ShowMap" is not read at start).</summary>
public static class StartPreferences
{
    /// <summary>
    /// These strings are the storage keys: changing one makes existing saves read as missing, and
    /// Apply's defaults take over.
    /// </summary>
    public const string HasAlreadyRateTev = "HasAlreadyRateTev";
    public const string Sound = "Sound";
    public const string ShowMonsterName = "ShowMonsterName";
    public const string ShowMonsterLevel = "ShowMonsterLevel";
    public const string Fps = "Fps";
    public const string ShowMonsterBuff = "ShowMonsterBuff";
    public const string ShowPlayerBuff = "ShowPlayerBuff";
    public const string FixJoystick = "FixJoystick";
    public const string AutoAttack = "AutoAttack";
    public const string LastServer = "LastServer";

    public static void Apply(Preferences preferences, IStartPreferenceEffects effects)
    {
        effects.SetHasRateApp(preferences.GetInt(HasAlreadyRateTev, 0) == 1);
        // The sense is inverted: a stored 0 pauses, while 1 or a missing key unpauses.
        effects.SetAudioPaused(preferences.GetInt(Sound, 1) == 0);
        UISettings.showMonsterName = preferences.GetInt(ShowMonsterName, 1) != 0;
        UISettings.showMonsterLevel = preferences.GetInt(ShowMonsterLevel, 1) != 0;
        effects.SetTargetFrameRate(preferences.GetInt(Fps, -1));
        UISettings.showMonsterBuff = preferences.GetInt(ShowMonsterBuff, 1) != 0;
        UISettings.showPlayerBuff = preferences.GetInt(ShowPlayerBuff, 1) != 0;
        // Read once so the effect and UISettings agree; a missing key gives false.
        bool fixedStick = preferences.GetInt(FixJoystick, 0) != 0;
        effects.SetFixedStick(fixedStick);
        UISettings.fixJoystick = fixedStick;
        UISettings.showAutoAttack = preferences.GetInt(AutoAttack, 1) != 0;
        // With no saved name, the chooser keeps the one it has.
        if (preferences.HasKey(LastServer))
        {
            effects.SetLastServer(preferences.GetString(LastServer));
        }
    }
}
