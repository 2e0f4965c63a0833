using System.Globalization;
using Quorvale.UI;

namespace Quorvale.Entities.Monsters;

// A monster's name plate: its name (cut before "(Clone)") while monster names are shown, then its
// level while levels are shown, after a space when a name is shown.
public partial class Monster
{
    public override void UpdateNameOverlay()
    {
        if (nameOverlay != null)
        {
            nameOverlay.Text = PlateText(name, level, UISettings.showMonsterName, UISettings.showMonsterLevel);
        }
    }

    public static string PlateText(string name, int level, bool showName, bool showLevel)
    {
        int clone = name.IndexOf("(Clone)", StringComparison.Ordinal);
        string shown = showName ? (clone >= 0 ? name[..clone] : name) : string.Empty;
        if (showLevel && level > 0)
        {
            string lvl = level.ToString(CultureInfo.InvariantCulture);
            return shown.Length > 0 ? shown + " " + lvl : lvl;
        }
        return shown;
    }

    /// <summary>Every monster in view redraws its plate (the settings' monster name and level options changed).</summary>
    public static void UpdateMonstersName()
    {
        foreach (Monster monster in onlineMonsters)
        {
            monster.UpdateNameOverlay();
        }
    }
}
