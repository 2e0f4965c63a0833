using System.Globalization;
using Quorvale.Common;
using Quorvale.Items;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;

namespace Quorvale.Players;

// Skill bar and item bar, saved per character in the preferences under the character's name.
public sealed partial class Player
{
    /// <summary>The normal attack always sits in slot 0 of the skill bar.</summary>
    public const string NormalAttackSkill = "Normal Attack (Warrior)";

    public static string SkillbarKey(string characterName, int slot) =>
        characterName + "_skillbar2_" + slot.ToString(CultureInfo.InvariantCulture);

    public static string ItembarKey(string characterName, int slot) =>
        characterName + "_itembar_" + slot.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Client: restores the skill bar's slots 0 to length − 3 from the preferences where the
    /// player knows that skill at level 1 or more (the last two follow the pet and are never
    /// restored); slot 0 then becomes the normal attack, whatever the class.
    /// </summary>
    public void LoadSkillbar()
    {
        if (!NetworkClient.active)
        {
            Log.Warning("[Client] function 'void Player::LoadSkillbar()' called when client was not active");
            return;
        }
        string character = name;
        Log.Info("loading skillbar for " + character);
        Preferences prefs = GamePreferences.Current;
        for (int i = 0; i <= skillbar.Length - 3; i++)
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
        Preferences prefs = GamePreferences.Current;
        for (int i = 0; i < skillbar.Length; i++)
        {
            prefs.SetString(SkillbarKey(character, i), skillbar[i].reference ?? "");
        }
        prefs.Save();
    }

    /// <summary>Client: restores each item-bar slot whose saved item the inventory still holds.</summary>
    public void LoadItembar()
    {
        if (!NetworkClient.active)
        {
            Log.Warning("[Client] function 'void Player::LoadItembar()' called when client was not active");
            return;
        }
        string character = name;
        Log.Info("loading itembar for " + character);
        Preferences prefs = GamePreferences.Current;
        for (int i = 0; i < itembar.Length; i++)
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
        Preferences prefs = GamePreferences.Current;
        for (int i = 0; i < itembar.Length; i++)
        {
            prefs.SetString(ItembarKey(character, i), itembar[i] ?? "");
        }
        prefs.Save();
    }
}
