using Quorvale.Entities.Monsters;
using Quorvale.Items;
using Quorvale.Platform.Rendering;
using Quorvale.Players;
using Quorvale.Skills;

namespace Quorvale.Tests.Presentation.Plates;

/// <summary>The skill bar's pet slots (the last two) and a monster's plate text.</summary>
public sealed class PetBonusAndPlateTextTests
{
    /// <summary>
    /// Returns the constructor's values unchanged, so a row can combine any skills and levels.
    /// </summary>
    public sealed class Pet(ScriptableSkill? first, ScriptableSkill? second, int minLevel, int petLevel) : IPetSkillBonus
    {
        public ScriptableSkill? skillBonus => first;
        public ScriptableSkill? skillBonus2 => second;
        public int levelMinSkillBonus2 => minLevel;
        public int level => petLevel;
    }

    private static readonly ScriptableSkill s_bite = new PassiveSkill { name = "Bite" };
    private static readonly ScriptableSkill s_howl = new PassiveSkill { name = "Howl" };

    /// <summary>
    /// The second bonus needs the pet's level to reach its minimum: 5 of 5 is enough, 4 is not. An
    /// absent skill empties its slot, and one missing bonus does not affect the other. A null pet
    /// empties both slots whether or not the flag says there is a pet.
    /// </summary>
    public static TheoryData<string, Pet?, bool, string, string> Cases => new()
    {
        { "no pet empties both", null, false, "", "" },
        { "a pet with both bonuses at its level", new Pet(s_bite, s_howl, 5, 5), true, "Bite", "Howl" },
        { "the second bonus waits for the pet's level", new Pet(s_bite, s_howl, 5, 4), true, "Bite", "" },
        { "a pet without a first bonus", new Pet(null, s_howl, 1, 9), true, "", "Howl" },
        { "a pet without bonuses", new Pet(null, null, 1, 9), true, "", "" },
        { "a companion that lends no skills", null, true, "", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_last_two_slots_follow_the_pets_bonus_skills(string _, Pet? pet, bool hasPet, string first, string second)
    {
        // Filled slots make clearing visible: a slot left alone would still read "Skill8" or
        // "Skill9".
        SkillbarEntry[] bar = [.. Enumerable.Range(0, 10).Select(i => new SkillbarEntry("Skill" + i, Key.One))];
        Player.ApplyPetBonusSkills(bar, pet, hasPet);
        Assert.Equal((first, second), (bar[8].reference, bar[9].reference));
        Assert.All(bar.Take(8), (e, i) => Assert.Equal("Skill" + i, e.reference));
    }

    /// <summary>
    /// The "(Clone)" suffix is cut off, a level of 0 is left out even when levels are shown, and
    /// the space appears only between two shown parts.
    /// </summary>
    [Theory]
    [InlineData("Slime", 2, true, true, "Slime 2")]
    [InlineData("Slime(Clone)", 2, true, true, "Slime 2")]
    [InlineData("Slime", 2, false, true, "2")]
    [InlineData("Slime", 2, true, false, "Slime")]
    [InlineData("Slime", 0, true, true, "Slime")]
    [InlineData("Slime", 2, false, false, "")]
    public void A_monster_plate_shows_name_and_level_by_the_settings(string name, int level, bool showName, bool showLevel, string expected) =>
        Assert.Equal(expected, Monster.PlateText(name, level, showName, showLevel));
}
