using System.Globalization;
using Quorvale.Common;
using Quorvale.Items;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;

namespace Quorvale.Players;

// Skill bar and item bar, saved per character in the preferences under the character's name.
public sealed partial class Player
{
    /// <summary>Templates of the aim line, the range circle and the target marker of aimed skills (content; empty = not shown).</summary>
    public string lineMarkerTemplate = "";
    public string circleMarkerTemplate = "";
    public string targetFollowerTemplate = "";

    /// <summary>
    /// The class's own normal attack, which always sits in slot 0 of the skill bar: the first
    /// skill of the class's list (every class has its own); "" for a class without a list.
    /// </summary>
    public string NormalAttackSkill => ClassSkillTemplates() is { Length: > 0 } list ? list[0] : "";

    public static string SkillbarKey(string characterName, int slot) =>
        characterName + "_skillbar2_" + slot.ToString(CultureInfo.InvariantCulture);

    public static string ItembarKey(string characterName, int slot) =>
        characterName + "_itembar_" + slot.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Client: restores the skill bar's slots 0 to length − 3 from the preferences where the
    /// player knows that skill at level 1 or more (the last two follow the pet and are never
    /// restored); slot 0 then becomes the class's own normal attack.
    /// </summary>
    public void LoadSkillbar()
    {
        if (!NetworkClient.Active)
        {
            Log.Warning("[Client] function 'void Player::LoadSkillbar()' called when client was not active");
            return;
        }
        string character = name;
        Log.Info("loading skillbar for " + character);
        Preferences? prefs = GamePreferences.In(Scene);
        for (int i = 0; prefs != null && i <= skillbar.Length - 3; i++)
        {
            string key = SkillbarKey(character, i);
            if (!prefs.HasKey(key))
            {
                continue;
            }
            string entry = prefs.GetString(key, "");
            int index = GetSkillIndexByName(entry);
            if (index >= 0 && skills[index].level >= 1)
            {
                skillbar[i].reference = entry;
            }
        }
        if (skillbar.Length > 0)
        {
            skillbar[0].reference = NormalAttackSkill;
        }
    }

    /// <summary>Writes every skill-bar slot under the character's name and saves the preferences.</summary>
    public void SaveSkillbar()
    {
        string character = name;
        if (GamePreferences.In(Scene) is not { } prefs)
        {
            return;
        }
        for (int i = 0; i < skillbar.Length; i++)
        {
            prefs.SetString(SkillbarKey(character, i), skillbar[i].reference ?? "");
        }
        prefs.Save();
    }

    /// <summary>Client: restores each item-bar slot whose saved item the inventory still holds.</summary>
    public void LoadItembar()
    {
        if (!NetworkClient.Active)
        {
            Log.Warning("[Client] function 'void Player::LoadItembar()' called when client was not active");
            return;
        }
        string character = name;
        Log.Info("loading itembar for " + character);
        Preferences? prefs = GamePreferences.In(Scene);
        for (int i = 0; prefs != null && i < itembar.Length; i++)
        {
            string key = ItembarKey(character, i);
            if (!prefs.HasKey(key))
            {
                continue;
            }
            string entry = prefs.GetString(key, "");
            if (inventory.GetItemAmountInInventory(entry) > 0)
            {
                itembar[i] = entry;
            }
        }
    }

    /// <summary>Writes every item-bar slot under the character's name and saves the preferences.</summary>
    public void SaveItembar()
    {
        string character = name;
        if (GamePreferences.In(Scene) is not { } prefs)
        {
            return;
        }
        for (int i = 0; i < itembar.Length; i++)
        {
            prefs.SetString(ItembarKey(character, i), itembar[i] ?? "");
        }
        prefs.Save();
    }
}
