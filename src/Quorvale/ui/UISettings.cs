namespace Quorvale.UI;

/// <summary>
/// The client-wide display options: set from the saved preferences at start, changed by the
/// settings window, read by name plates, buff rows, the movement stick and the auto-attack button.
/// </summary>
public sealed partial class UISettings
{
    public static bool showMonsterName = true;
    public static bool showMonsterLevel = true;
    public static bool showMonsterBuff = true;
    public static bool showPlayerBuff = true;
    public static bool fixJoystick;
    public static bool showAutoAttack = true;

    /// <summary>Back to the values of a first start.</summary>
    public static void ResetToDefaults()
    {
        showMonsterName = true;
        showMonsterLevel = true;
        showMonsterBuff = true;
        showPlayerBuff = true;
        fixJoystick = false;
        showAutoAttack = true;
    }
}
