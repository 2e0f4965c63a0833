/*
 * Checks how a player's skill list is filled from its class, for a new character, a stored one and
 * an unknown class. World prepares the game and returns a scene with the loaded templates; the
 * tests create players from the "Player" template. PrepareCharacterState then fills the list,
 * while the stored case goes through CharacterMapping in both directions.
 */
using Quorvale.App;
using Quorvale.Movement;
using Quorvale.Persistence;
using Quorvale.Platform.Engine;
using Quorvale.Players;
using Quorvale.Tests.Common;

namespace Quorvale.Tests.Skills;

/// <summary>A character holds its class's skills from the start: learned-by-default ones at level 1, the others at 0.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class ClassSkillTests
{
    private static (Scene Scene, TemplateLibrary Templates) World()
    {
        GameStartup.Prepare();
        ContentFolder content = ContentFolder.Locate();
        var scene = new Scene(new ManualClock());
        WorldNavigation.Install(scene, content);
        return (scene, TemplateLibrary.LoadFolder(content.PathOf("templates")));
    }

    [Theory]
    [InlineData("Warrior")]
    [InlineData("Rogue")]
    [InlineData("Mage")]
    public void A_new_character_holds_its_class_skills_in_order_with_only_the_default_ones_learned(string className)
    {
        (Scene scene, TemplateLibrary templates) = World();
        Player p = templates.Instantiate(scene, "Player").GetComponent<Player>()!;
        // The class has to be set before the state is prepared, because it decides which skills
        // are added.
        p.className = className;
        p.PrepareCharacterState(newCharacter: true);

        string[] names = p.ClassSkillTemplates();
        Assert.NotEmpty(names);
        // Compares as sequences, so order, missing skills and doubles are all checked.
        Assert.Equal(names, p.skills.Select(s => s.name));
        Assert.All(p.skills, s => Assert.Equal(s.data.learnDefault ? 1 : 0, s.level));
        // The first skill of each tested class must be one that is learned by default.
        Assert.Equal(1, p.skills[0].level);
        Assert.All(p.skills, s => Assert.True(s.IsReady(0)));
    }

    [Fact]
    public void A_stored_character_missing_a_class_skill_gains_it_on_load_and_keeps_its_own_levels_without_doubles()
    {
        (Scene scene, TemplateLibrary templates) = World();
        Player p = templates.Instantiate(scene, "Player").GetComponent<Player>()!;
        (p.name, p.account, p.className) = ("Ann", "subject-1", "Rogue");
        p.PrepareCharacterState(newCharacter: true);
        // The list element is replaced by a changed copy. Level 3 differs from the starting levels
        // 0 and 1, so a reset on load would show.
        p.skills[1] = p.skills[1] with { level = 3 };
        // Leaves the stored data one class skill short, which loading must make good.
        p.skills.RemoveAt(p.skills.Count - 1);
        CharacterData data = CharacterMapping.ToData(p, new CharacterData { Id = 1 }, 0, DateTimeOffset.UnixEpoch);

        Player q = templates.Instantiate(scene, "Player").GetComponent<Player>()!;
        CharacterMapping.Apply(q, data, 0, DateTimeOffset.UnixEpoch);
        Assert.Equal(q.ClassSkillTemplates(), q.skills.Select(s => s.name));
        Assert.Equal(3, q.skills[1].level);
        // Preparing an already complete character again must not add its skills a second time.
        q.PrepareCharacterState(newCharacter: false);
        Assert.Equal(q.ClassSkillTemplates().Length, q.skills.Count);
    }

    [Fact]
    public void A_class_without_a_list_gets_no_skills()
    {
        (Scene scene, TemplateLibrary templates) = World();
        Player p = templates.Instantiate(scene, "Player").GetComponent<Player>()!;
        // No skill list exists for this class; preparation must finish with an empty list instead
        // of throwing.
        p.className = "Bard";
        p.PrepareCharacterState(newCharacter: true);
        Assert.Empty(p.skills);
    }
}
