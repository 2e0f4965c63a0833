/*
 * Checks the authored items against what the game needs from them. A fresh instance is built for
 * each test: the constructor loads the shared item registry from the content folder while a log
 * capture is already listening, and Dispose resets the registry so that later tests do not see
 * these items. The tests read the loaded definitions through the registry and compare them with
 * two raw JSON documents, the player template and the icon sheet. Because the registry is static,
 * the class sits in a test collection whose members xunit runs one after another.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Quorvale.Items;
using Quorvale.Platform.Engine;
using Quorvale.Tests.Common;

namespace Quorvale.Tests.Items;

/// <summary>The authored items: they load, every icon is drawn, every equipment place has wearable items, and the starter kit exists.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class ItemContentTests : IDisposable
{
    /// <summary>
    /// System.Text.Json skips public fields unless told otherwise; places read without this option
    /// would keep default values in such fields.
    /// </summary>
    private static readonly JsonSerializerOptions s_fields = new() { IncludeFields = true };

    private readonly ContentFolder _content = ContentFolder.Locate();
    /// <summary>
    /// Created by a field initialiser, which runs before the constructor body, so the capture is
    /// open when the registry loads.
    /// </summary>
    private readonly Log.Capture _log = new();

    public ItemContentTests() => ScriptableItem.registry.Load(_content);

    public void Dispose()
    {
        _log.Dispose();
        ScriptableItem.registry.Reset();
    }

    /// <summary>
    /// Single throws when the template holds no "Player" component or more than one, so a broken
    /// template stops the test here.
    /// </summary>
    private JsonElement PlayerValues() =>
        JsonDocument.Parse(File.ReadAllText(_content.PathOf("templates/Player.json"))).RootElement
            .GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == "Player").GetProperty("values");

    [Fact]
    public void Every_item_loads_and_every_icon_it_names_is_drawn()
    {
        // The load ran in the constructor, so its errors are in the capture by now.
        Assert.DoesNotContain(_log.Lines, l => l.Level >= LogLevel.Error);
        JsonElement frames = JsonDocument.Parse(File.ReadAllText(_content.PathOf("sprites/items.json"))).RootElement.GetProperty("frames");
        foreach (ScriptableItem item in ScriptableItem.dict.Values.Where(i => i.image.Length > 0))
        {
            Assert.True(frames.TryGetProperty(item.image, out _), $"{item.name}: no icon '{item.image}'");
        }
    }

    [Fact]
    public void Each_class_can_wear_something_in_each_of_its_places_from_level_1_to_30()
    {
        EquipmentInfo[] places = PlayerValues().GetProperty("equipmentInfo").Deserialize<EquipmentInfo[]>(s_fields)!;
        // The length is tested first, so a short list fails with this message instead of an index
        // error. Place 17 counts from zero and needs at least 18 entries.
        Assert.True(places.Length > 17 && places[17].requiredCategory == "Shield", "the block rules read place 17: the shield");
        var equipment = ScriptableItem.dict.Values.OfType<EquipmentItem>().ToList();
        foreach (string cls in new[] { "Warrior", "Rogue", "Mage" })
        {
            // An empty requiredClass leaves the place open to every class.
            foreach (EquipmentInfo place in places.Where(p => p.requiredClass.Length == 0 || p.requiredClass == cls))
            {
                if (place.requiredCategory is "Body" or "Beard" or "Hair" or "Ammo" or "Cloak")
                {
                    continue; // appearance, ammunition and cosmetics are not levelled sets
                }
                List<EquipmentItem> fits = equipment.Where(e => e.category == place.requiredCategory).ToList();
                foreach (int level in new[] { 1, 10, 20, 30 })
                {
                    // The level must match exactly: a helmet of level 9 does not fill the step at
                    // 10.
                    Assert.True(fits.Any(e => e.minLevel == level), $"{cls}: nothing for {place.requiredCategory} at level {level}");
                }
            }
        }
        // The loop skips ammunition and cosmetics, so these two lines make sure that both exist at
        // all.
        Assert.Contains(equipment, e => e is AmmoItem { maxStack: > 1 });
        Assert.Contains(equipment, e => e.isVisualCategory);
    }

    [Fact]
    public void Potions_share_one_cooldown_per_kind_and_cover_every_level()
    {
        var potions = ScriptableItem.dict.Values.OfType<PotionItem>().ToList();
        foreach (string category in new[] { "HealthPotion", "ManaPotion" })
        {
            List<PotionItem> kind = potions.Where(p => p.cooldownCategory == category).ToList();
            Assert.True(kind.Count >= 3, category);
            // The levels sit on both sides of the band edges. A potion for 10 to 19 serves 10 and
            // 19 but not 20, and a maxLevel of zero or less sets no upper limit.
            foreach (int level in new[] { 1, 9, 10, 19, 20, 60 })
            {
                Assert.Contains(kind, p => level >= p.minLevel && (p.maxLevel <= 0 || level <= p.maxLevel));
            }
        }
    }

    [Fact]
    public void The_starter_kit_and_the_unbind_item_exist()
    {
        Assert.True(ScriptableItem.registry.TryGet(Quorvale.Players.Player.UnbindItemName.GetStableHashCode(), out _));
        foreach (JsonElement d in PlayerValues().GetProperty("defaultItems").EnumerateArray())
        {
            string name = d.GetProperty("item").GetString()!;
            Assert.True(ScriptableItem.registry.TryGet(name.GetStableHashCode(), out _), $"starter item '{name}' is not defined");
        }
    }
}
