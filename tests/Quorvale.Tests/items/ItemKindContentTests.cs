/*
 * Loads the authored items, skills and loot tables together and checks the references between
 * them. The constructor clears the game's static state and then fills three static registries,
 * which the tests read directly; Dispose clears that state again for the next test class. Names
 * are followed from scrolls, books and loot rows to the skill, monster or item they stand for, and
 * the town scroll is compared with the world map.
 */
using System.Numerics;
using Quorvale.Items;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Maps;
using Quorvale.Skills;
using Quorvale.Tests.Common;
using Quorvale.Tests.Players;

namespace Quorvale.Tests.Items;

/// <summary>The content's scrolls, books, resets and loot tables load and name what exists.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class ItemKindContentTests : IDisposable
{
    public ItemKindContentTests()
    {
        // Clearing comes before loading; done afterwards it could wipe what was just loaded.
        PlayerTestWorld.ClearGameStatics();
        ContentFolder content = ContentFolder.Locate();
        ScriptableItem.registry.Load(content);
        ScriptableSkill.registry.Load(content);
        ScriptableLoots.registry.Load(content);
    }

    public void Dispose() => PlayerTestWorld.ClearGameStatics();

    [Fact]
    public void Every_kind_the_issue_asks_for_is_in_the_content()
    {
        IEnumerable<ScriptableItem> all = ScriptableItem.dict.Values;
        Assert.Contains(all, d => d is WarpItem);
        Assert.Contains(all, d => d is LaunchSpellItem);
        Assert.Contains(all, d => d is MonsterScrollItem);
        Assert.Contains(all, d => d is ResetAttributePoint);
        Assert.Contains(all, d => d is ResetSpellsPoints);
        var books = all.OfType<UpgradeSkillItem>().ToList();
        foreach (string cls in new[] { "Warrior", "Rogue", "Mage" })
        {
            // The class is recognised by the start of the skill's name, such as "(Mage)", so a
            // skill with the class at its end does not count here.
            Assert.Contains(books, b => b.skill.StartsWith("(" + cls + ")", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Scrolls_and_books_name_skills_buffs_and_monsters_that_exist_and_have_icons()
    {
        TemplateLibrary templates = PlayerTestWorld.MakeTemplates();
        foreach (ScriptableItem d in ScriptableItem.dict.Values)
        {
            // Kinds without a case have no names to follow and go straight on to the icon check.
            switch (d)
            {
                case UpgradeSkillItem book:
                    Assert.True(ScriptableSkill.Find(book.skill) != null, book.name);
                    break;
                case LaunchSpellItem spell:
                    // An empty name means the scroll has no such effect. A name that is given must
                    // resolve, and a null result fails the type pattern, so an unknown buff is
                    // caught as well as a skill of another kind.
                    Assert.True(spell.buff.Length == 0 || ScriptableSkill.Find(spell.buff) is BuffSkill, spell.name);
                    Assert.True(spell.skill.Length == 0 || ScriptableSkill.Find(spell.skill) != null, spell.name);
                    break;
                case MonsterScrollItem scroll:
                    Assert.NotEmpty(scroll.spawns);
                    Assert.All(scroll.spawns, s => Assert.True(templates.TryGet(s.monster, out _), s.monster));
                    break;
            }
            if (d is WarpItem or LaunchSpellItem or MonsterScrollItem or UpgradeSkillItem or ResetAttributePoint or ResetSpellsPoints)
            {
                // Items in general may lack an icon, but these kinds must name one.
                Assert.False(string.IsNullOrEmpty(d.image), d.name);
            }
        }
    }

    [Fact]
    public void The_town_scroll_lands_inside_the_town()
    {
        TileMap map = TileMapReader.Load(ContentFolder.Locate().PathOf(Path.Combine("maps", "world.tmj")));
        MapObject town = map.FindObject("zone", "Quorvale")!;
        // Single also fails if the content holds two warp items called "Town Scroll".
        Vector2 to = ScriptableItem.dict.Values.OfType<WarpItem>().Single(w => w.name == "Town Scroll").position;
        Vector2 spawn = map.FindObject("spawn", "player")!.Position;
        // The scroll stores its own coordinates, so moving the player's spawn on the map means
        // changing the scroll too; the two must be exactly equal.
        Assert.Equal(spawn, to);
        Assert.True(town.ContainsPoint(to), $"{to} outside the town");
    }

    [Fact]
    public void Loot_tables_name_usable_items_and_fill_the_low_bands_of_the_monsters()
    {
        foreach (ScriptableLoots table in ScriptableLoots.registry.dict.Values)
        {
            // An unknown item name gives null, which fails the pattern too. Equipment is refused
            // in these tables.
            Assert.All(table.dropChances, r => Assert.True(ScriptableItem.Find(r.item) is UsableItem and not EquipmentItem, r.item));
            // A chance is a fraction up to 1: a row of 0 could not drop, and 25 written for 25
            // percent is rejected.
            Assert.All(table.dropChances, r => Assert.InRange(r.probability, 0.001f, 1f));
        }
        foreach (int level in new[] { 2, 6, 12, 17, 22, 27 })
        {
            Assert.True(ScriptableLoots.HasDropForLevel(level), $"level {level}");
        }
    }
}
