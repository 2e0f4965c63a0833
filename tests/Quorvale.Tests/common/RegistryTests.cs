/*
 * Checks how the item and skill registries turn JSON files into definitions, and what they log
 * about files they refuse. A test writes small files under a temporary root, passes that root to
 * Load as a ContentFolder, then reads the registry back by name hash. Where error lines matter, a
 * Log.Capture is opened before Load so that it hears what loading writes. The last test loads the
 * game's own content instead and checks rules that span many definitions. The registries are
 * static and shared by the process, so Dispose resets both after each test.
 */
using Microsoft.Extensions.Logging;
using Quorvale.Items;
using Quorvale.Platform.Engine;
using Quorvale.Skills;

namespace Quorvale.Tests.Common;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps another class of this
/// collection from swapping the static registries in the middle of a test.
/// </summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class RegistryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the fresh Guid gives every test its own folder
    /// and no file is left over from another one.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quorvale-defs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        ScriptableItem.registry.Reset();
        ScriptableSkill.registry.Reset();
        // The folder exists only if Write ran. The game content test writes nothing, and
        // Directory.Delete throws on a missing path.
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, true);
        }
    }

    /// <summary>
    /// The part before the file name becomes folders, so "items/Warrior/Ring.json" creates the
    /// root, items and Warrior on the way.
    /// </summary>
    private void Write(string relative, string json)
    {
        string path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    /// <summary>
    /// Lines of other levels are dropped, so a test can demand an exact list of errors without
    /// depending on information or warning lines.
    /// </summary>
    private static string[] Errors(Log.Capture capture) =>
        capture.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();

    /// <summary>
    /// Two files named Ring in different subfolders clash because the name comes from the file name
    /// alone. Neither is kept, while Potion still loads.
    /// </summary>
    [Fact]
    public void DuplicateNamesAreReportedOnceAndTheRestIsKept()
    {
        Write("items/Warrior/Ring.json", """{ "kind": "EquipmentItem", "maxStack": 1, "category": "Ring" }""");
        Write("items/Archer/Ring.json", """{ "maxStack": 1 }""");
        Write("items/Potion.json", """{ "kind": "UsableItem", "maxStack": 20, "minLevel": 3 }""");
        using var capture = new Log.Capture();

        ScriptableItem.registry.Load(new ContentFolder(_root));
        // Reading the dictionary and looking up the refused name come after the load, and neither
        // may add a second error line.
        _ = ScriptableItem.dict.Count;
        _ = ScriptableItem.registry.TryGet("Ring".GetStableHashCode(), out _);

        Assert.Equal(
            ["Resources folder contains multiple ScriptableItems with the name Ring. If you are using subfolders like 'Warrior/Ring' and 'Archer/Ring', then rename them to 'Warrior/(Warrior)Ring' and 'Archer/(Archer)Ring' instead."],
            Errors(capture));
        Assert.False(ScriptableItem.dict.ContainsKey("Ring".GetStableHashCode()));
        var potion = Assert.IsType<UsableItem>(ScriptableItem.registry.Get("Potion".GetStableHashCode()));
        // The file sets no cooldownCategory, so the expected "Potion" shows that it falls back to
        // the item's name.
        Assert.Equal((20, 3, "Potion"), (potion.maxStack, potion.minLevel, potion.cooldownCategory));
    }

    [Fact]
    public void NamesSharingAHashAreBothRefusedWithOneLine()
    {
        // Guards the premise of the test. With seed 23 and factor 31, "Aa" gives (713 + 65) * 31 +
        // 97 = 24215 and "BB" gives (713 + 66) * 31 + 66 = 24215.
        Assert.Equal("Aa".GetStableHashCode(), "BB".GetStableHashCode());
        Write("skills/Aa.json", """{ "kind": "PassiveSkill" }""");
        Write("skills/BB.json", """{ "kind": "PassiveSkill" }""");
        Write("skills/Cc.json", """{ "kind": "TargetDamageSkill", "damage": { "baseValue": 4, "bonusPerLevel": 1 } }""");
        using var capture = new Log.Capture();

        ScriptableSkill.registry.Load(new ContentFolder(_root));
        _ = ScriptableSkill.dict.Count;

        string line = Assert.Single(Errors(capture));
        Assert.Contains("share the hash " + "Aa".GetStableHashCode() + ": Aa, BB", line, StringComparison.Ordinal);
        Assert.False(ScriptableSkill.dict.ContainsKey("Aa".GetStableHashCode()));
        var cc = Assert.IsType<TargetDamageSkill>(ScriptableSkill.dict["Cc".GetStableHashCode()]);
        // The value grows from level 1: 4 + 1 * (3 - 1) = 6.
        Assert.Equal(6, cc.damage.Get(3));
    }

    [Fact]
    public void ANameInsideTheFileWinsOverTheFileName()
    {
        Write("items/file.json", """{ "name": "Inner Name", "maxStack": 2 }""");
        // One file may hold an array of definitions. The first entry has no kind and still loads
        // as an item, unlike a skill without a kind, which is refused.
        Write("items/list.json", """[ { "name": "First", "maxStack": 1 }, { "kind": "AmmoItem", "name": "Arrow", "maxStack": 200 } ]""");
        ScriptableItem.registry.Load(new ContentFolder(_root));
        Assert.Equal(["Arrow", "First", "Inner Name"], ScriptableItem.dict.Values.Select(d => d.name).Order(StringComparer.Ordinal));
        Assert.IsType<AmmoItem>(ScriptableItem.dict["Arrow".GetStableHashCode()]);
    }

    /// <summary>
    /// The bad file costs one error line and only its own definition; Fine is still registered.
    /// </summary>
    [Fact]
    public void ASkillWithoutKindIsLoggedAndSkipped()
    {
        Write("skills/NoKind.json", """{ "maxLevel": 3 }""");
        Write("skills/Fine.json", """{ "kind": "PassiveSkill" }""");
        using var capture = new Log.Capture();
        ScriptableSkill.registry.Load(new ContentFolder(_root));
        Assert.Single(Errors(capture));
        Assert.Equal(["Fine"], ScriptableSkill.dict.Values.Select(d => d.name));
    }

    [Fact]
    public void TheGameContentLoadsWithoutAnErrorLine()
    {
        using var capture = new Log.Capture();
        ContentFolder content = ContentFolder.Locate();
        ScriptableItem.registry.Load(content);
        ScriptableSkill.registry.Load(content);
        Assert.Empty(Errors(capture));

        Assert.True(ScriptableItem.dict.Count >= 12);
        Assert.Equal([Rarity.Basic, Rarity.Rare, Rarity.Unique], ScriptableItem.dict.Values.Select(d => d.rarity).Distinct().Order());
        Assert.Contains(ScriptableItem.dict.Values, d => d.maxStack > 1);
        Assert.Contains(ScriptableItem.dict.Values, d => d.maxStack == 1);
        Assert.All(ScriptableItem.dict.Values, d => Assert.True(d.maxStack >= 1, d.name));
        Assert.All(ScriptableItem.dict.Values.OfType<EquipmentItem>(), d => Assert.NotEqual("", d.category));
        // Selling an item back for more than it costs would let players make gold from nothing.
        Assert.All(ScriptableItem.dict.Values, d => Assert.True(d.sellPrice <= d.buyPrice, d.name));
        // IsType demands the exact class, so Gold must stay a plain ScriptableItem and not become
        // one of its subclasses.
        Assert.IsType<ScriptableItem>(ScriptableItem.dict["Gold".GetStableHashCode()]);

        foreach (string className in new[] { "Warrior", "Rogue", "Mage" })
        {
            var attack = Assert.IsType<TargetDamageSkill>(ScriptableSkill.dict[$"({className})NormalAttack".GetStableHashCode()]);
            Assert.True(attack.learnDefault);
            Assert.True(attack.castRange.Get(1) > 0f);
            // The class's set: a normal attack, an area or slash, a projectile, a heal or buff, a stun (SkillContentTests).
            Assert.True(ScriptableSkill.dict.Values.Count(s => s.name.StartsWith($"({className})", StringComparison.Ordinal)) >= 5, className);
        }
        Assert.Contains(ScriptableSkill.dict.Values, s => s is BuffSkill);
        // Every tooltip builds, and every weapon requirement names a weapon the content has.
        Assert.All(ScriptableSkill.dict.Values, s => Assert.DoesNotContain("{", s.ToolTip(1, true), StringComparison.Ordinal));
        var categories = ScriptableItem.dict.Values.OfType<WeaponItem>().Select(w => w.category).ToList();
        // The requirement is matched as a prefix of a weapon's category, so a short requirement
        // can cover several categories. Skills with an empty requirement are left out.
        Assert.All(ScriptableSkill.dict.Values.Where(s => s.requiredWeaponCategory.Length > 0),
            s => Assert.Contains(categories, c => c.StartsWith(s.requiredWeaponCategory, StringComparison.Ordinal)));
        var fireball = ScriptableSkill.dict["(Mage)Fireball".GetStableHashCode()];
        // The predecessor must have been resolved to a definition by the time the skill is read.
        Assert.NotNull(fireball.predecessorSkill);
    }
}
