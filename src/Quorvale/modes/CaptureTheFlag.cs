using Quorvale.Platform.Engine;
using Quorvale.Skills;
using Quorvale.UI.Hud;

namespace Quorvale.Modes;

/// <summary>Fills the slots through which the interact button finds a flag and the flag-taking cast takes it.</summary>
public static class CaptureTheFlag
{
    public static void Install()
    {
        InteractionRules.FlagOf = static obj => FlagOn(obj)?.Identity;
        GetFlagSkill.TakeFlag = static player => player.TakeRequestedFlag();
    }

    // The flag on the object or one of its parents.
    private static FlagCTF? FlagOn(GameObject obj) => obj.GetComponentInParent<FlagCTF>();
}
