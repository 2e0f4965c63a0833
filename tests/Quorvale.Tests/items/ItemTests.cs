/*
 * Pins down the value types for items and slots and the figures worked out from their definitions:
 * equality for stacking, prices, enchant costs, stack limits, tooltips and the diamond gained from
 * equipment. An item holds a hash of its definition's name and looks the rest up in the static
 * registry, so the definitions used here must be registered first. The shared ones, such as potion
 * and sword, come from the TestDefinitions base class, and tests adjust them or register their own
 * before building an item.
 */
using Quorvale.Common;
using Quorvale.Items;
using Quorvale.Platform.Engine;
using Quorvale.Tests.Common;

namespace Quorvale.Tests.Items;

[Collection(nameof(DefinitionsCollection))]
public sealed class ItemTests : TestDefinitions
{
    /// <summary>
    /// Each value but None stands for one field that the stacking test changes, so a failing row
    /// names the field at fault.
    /// </summary>
    public enum Change { None, Shiny, Mode, Linked, Dye, Enchant, Hash, Summoned, SummonedName, NullName, SummonedCP, SummonedHealth, SummonedLevel, SummonedExperience, Rarety }

    [Theory]
    [InlineData(Change.None, true)]
    [InlineData(Change.Shiny, true)]
    [InlineData(Change.Mode, true)]
    [InlineData(Change.Linked, true)]
    [InlineData(Change.Dye, true)]
    [InlineData(Change.Enchant, true)]
    [InlineData(Change.Hash, false)]
    [InlineData(Change.Summoned, false)]
    [InlineData(Change.SummonedName, false)]
    [InlineData(Change.NullName, false)] // none and the empty text differ
    [InlineData(Change.SummonedCP, false)]
    [InlineData(Change.SummonedHealth, false)]
    [InlineData(Change.SummonedLevel, false)]
    [InlineData(Change.SummonedExperience, false)]
    [InlineData(Change.Rarety, false)]
    public void StackingEqualityCountsOnlyDefinitionCreatureAndRarity(Change change, bool equal)
    {
        var a = new Item(potion);
        // Item is a value type, so this is a copy and the changes below leave a untouched.
        Item b = a;
        switch (change)
        {
            case Change.Shiny: b.shiny = true; break;
            case Change.Mode: b.mode = 1; break;
            case Change.Linked: b.linked = 1; break;
            case Change.Dye: b.dye = 0xFF0000; break;
            case Change.Enchant: b.enchant = 0x01020304; break;
            case Change.Hash: b.hash = pebble.name.GetStableHashCode(); break;
            case Change.Summoned: b.summoned = 7; break;
            case Change.SummonedName: b.summonedName = "Rex"; break;
            case Change.NullName: b.summonedName = null; break;
            case Change.SummonedCP: b.summonedCP = 0.5f; break;
            case Change.SummonedHealth: b.summonedHealth = 3; break;
            case Change.SummonedLevel: b.summonedLevel = 2; break;
            case Change.SummonedExperience: b.summonedExperience = 9; break;
            case Change.Rarety: b.rarety = 2; break;
        }
        Assert.Equal(equal, a.Equals(b));
        // The boxed overload must agree with the typed one, because callers that hold an object go
        // through it.
        Assert.Equal(equal, a.Equals((object)b));
        // Equal items must share a hash code. Unequal ones may collide, so nothing is asked of
        // them.
        if (equal)
        {
            Assert.Equal(a.GetHashCode(), b.GetHashCode());
        }
    }

    [Fact]
    public void NewItemHoldsOnlyTheHash()
    {
        var item = new Item(sword);
        Assert.Equal(sword.name.GetStableHashCode(), item.hash);
        Assert.Equal(default(Item) with { hash = item.hash, summonedName = "" }, item);
        // The equality above ignores the shine, link, dye and enchant, so these are compared one
        // by one; otherwise a wrong starting value would pass unseen.
        Assert.Equal((0, 0, false, (byte)0, 0, 0, ""), (item.summonedHealth, item.summonedLevel, item.shiny, item.linked, item.dye, item.enchant, item.summonedName));
    }

    [Theory]
    [InlineData(100, 33)]
    [InlineData(2, 0)]
    public void SellPriceIsAThirdButTheTooltipShowsTheAuthoredValue(long authored, long paid)
    {
        var definition = new ScriptableItem { name = "Trinket", maxStack = 1, sellPrice = authored, toolTip = "{SELLPRICE}" };
        ScriptableItem.registry.Use([definition]);
        var item = new Item(definition);
        // Whole-number division drops the rest: 100 / 3 pays 33, and 2 / 3 pays nothing. The
        // tooltip on the definition still shows 100 or 2.
        Assert.Equal(paid, item.sellPrice);
        Assert.Equal(authored.ToString(System.Globalization.CultureInfo.InvariantCulture), definition.ToolTip());
    }

    /// <summary>
    /// A devil pays one and a half times the price with the fraction cut off: 101 gives 151.5 and
    /// so 151, and 3 gives 4.5 and so 4.
    /// </summary>
    [Theory]
    [InlineData(101, false, 101)]
    [InlineData(101, true, 151)]
    [InlineData(3, true, 4)]
    public void BuyPriceRealOfADevilIsHalfAgainTruncatedInFloat(long price, bool devil, long expected) =>
        Assert.Equal(expected, new ScriptableItem { buyPrice = price }.buyPriceReal(devil));

    /// <summary>
    /// The rows fit 2000 for each level of the item, times 1.1 for each enchant already on it,
    /// summed over the four bytes. Level 10 with three enchants costs 20000 × 1.331 = 26620; level
    /// 1 with 2 + 3 costs 2000 × 1.1^5, which comes to 3221.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 20000)]
    [InlineData(10, 0x00000001, 22000)]
    [InlineData(10, 0x00010101, 26620)]
    [InlineData(1, 0x00000203, 3221)]
    [InlineData(1, 0x01000100, 2420)]
    public void CostNextEnchantInFloat(int minLevel, int enchant, long expected)
    {
        sword.minLevel = minLevel;
        var item = new Item(sword) { enchant = enchant };
        Assert.Equal(expected, item.costNextEnchant);
    }

    /// <summary>
    /// A potion has no enchant cost, so a fixed high number is returned in place of a price; code
    /// that shows or charges the cost has to expect it.
    /// </summary>
    [Fact]
    public void CostNextEnchantOfAnythingButEquipmentIsTheMarker() =>
        Assert.Equal(99999999, new Item(potion).costNextEnchant);

    [Fact]
    public void EnchantBytesLowestFirst()
    {
        // The int packs four counters of one byte each. Read from the lowest byte, 0x04030201
        // gives 1, 2, 3 and 4, which add up to 10.
        var item = new Item(sword) { enchant = 0x04030201 };
        Assert.Equal((1, 2, 3, 4, 10), (item.strenghtEnchant, item.defenseEnchant, item.agilityEnchant, item.staminaEnchant, item.totalEnchant));
        // With every bit set each byte reads as 255 and not as -1, so the total is 1020.
        Assert.Equal(255 * 4, new Item(sword) { enchant = -1 }.totalEnchant);
    }

    /// <summary>
    /// The potion stacks to 20, and the return value is what really went in: 18 takes 2 of 10. A
    /// negative request adds nothing, so it cannot be used to remove items.
    /// </summary>
    [Theory]
    [InlineData(18, 10, 2, 20)]
    [InlineData(0, 25, 20, 20)]
    [InlineData(5, -3, 0, 5)]
    [InlineData(23, 5, 0, 23)] // over-full: no room, and nothing is lost
    [InlineData(20, 0, 0, 20)]
    public void IncreaseAmountStopsAtTheStackLimit(int amount, int request, int added, int after)
    {
        ItemSlot slot = Slot(potion, amount);
        Assert.Equal(added, slot.IncreaseAmount(request));
        Assert.Equal(after, slot.amount);
    }

    /// <summary>
    /// The return value is what was really taken: asking 4 for 10 yields 4 and leaves 0. A negative
    /// request takes nothing and does not add.
    /// </summary>
    [Theory]
    [InlineData(4, -3, 0, 4)]
    [InlineData(4, 10, 4, 0)]
    [InlineData(4, 3, 3, 1)]
    public void DecreaseAmountTakesAtMostWhatIsThere(int amount, int request, int taken, int after)
    {
        ItemSlot slot = Slot(potion, amount);
        Assert.Equal(taken, slot.DecreaseAmount(request));
        Assert.Equal(after, slot.amount);
    }

    /// <summary>
    /// Rarities 1 to 4 have colours of their own; 0 and the out-of-range 5 both fall back to white.
    /// The colour tag wraps the whole text after its tokens are filled in.
    /// </summary>
    [Theory]
    [InlineData(0, "<color=#ffffffff>")]
    [InlineData(1, "<color=#85E595ff>")]
    [InlineData(2, "<color=#859AE5ff>")]
    [InlineData(3, "<color=#C75AD2ff>")]
    [InlineData(4, "<color=#FF9A00ff>")]
    [InlineData(5, "<color=#ffffffff>")]
    public void SlotTooltipIsColouredByRarity(byte rarety, string tag)
    {
        potion.toolTip = "{AMOUNT}x";
        var slot = new ItemSlot(new Item(potion) { rarety = rarety }, 3);
        Assert.Equal(tag + "3x</color>", slot.ToolTip());
    }

    [Fact]
    public void RarityColoursMatchTheTags()
    {
        Assert.Equal("85E595FF", new Item(potion) { rarety = 1 }.getRaretyColor().ToHexRGBA());
        Assert.Equal("859AE5FF", new Item(potion) { rarety = 2 }.getRaretyColor().ToHexRGBA());
        Assert.Equal("C75AD2FF", new Item(potion) { rarety = 3 }.getRaretyColor().ToHexRGBA());
        Assert.Equal("FF9A00FF", new Item(potion) { rarety = 4 }.getRaretyColor().ToHexRGBA());
        // A rarity without a colour of its own gives white, in line with the tooltip's fallback.
        Assert.Equal(Color.white, new Item(potion) { rarety = 9 }.getRaretyColor());
    }

    [Fact]
    public void EmptySlotTooltipLooksNothingUp()
    {
        // No definition is registered under this hash, so a lookup would throw. The amount of zero
        // must end the tooltip before that happens.
        var slot = new ItemSlot(new Item { hash = 123456 }, 0);
        Assert.Equal("", slot.ToolTip());
    }

    [Fact]
    public void DefinitionTooltipReplacesEveryToken()
    {
        var definition = new ScriptableItem
        {
            name = "Gem", color = new Color(1f, 0.5f, 0f, 1f), buyPrice = 7, sellPrice = 3, sellable = true,
            toolTip = "{NAME}/{NAME} {DESTROYABLE} {SELLABLE} {TRADABLE} {BUYPRICE} {SELLPRICE}",
        };
        // A token used twice is replaced both times, and the name carries its colour, where 0.5
        // becomes 80 in hex. The two flags left unset read as No.
        Assert.Equal("<color=#FF8000FF>Gem</color>/<color=#FF8000FF>Gem</color> No Yes No 7 3", definition.ToolTip());
    }

    [Fact]
    public void ItemTooltipFillsSummonedValuesAndRunsHooksOnACopy()
    {
        potion.toolTip = "{SUMMONEDLEVEL} {SUMMONEDHEALTH} {SUMMONEDEXPERIENCE}";
        // The hook adds its text after the tokens have been filled, so " r3" stands at the end.
        Hooks.Register<Item, System.Text.StringBuilder>(typeof(Item), "ToolTip_Rarity", static (item, tip) => tip.Append(" r").Append(item.rarety));
        // The experience is larger than an int can hold, so it must stay a long all the way into
        // the text.
        var item = new Item(potion) { summonedLevel = 2, summonedHealth = 40, summonedExperience = 5_000_000_000, rarety = 3 };
        Assert.Equal("2 40 5000000000 r3", item.ToolTip());
    }

    [Fact]
    public void MissingDefinitionRaisesKeyNotFoundWithTheHash()
    {
        var item = new Item { hash = -42 };
        // Building an item with an unknown hash is allowed; the error comes only when a value from
        // the definition is read.
        var error = Assert.Throws<KeyNotFoundException>(() => item.name);
        Assert.Equal("There is no ScriptableItem with hash=-42. Make sure that all ScriptableItems are in the Resources folder so they are loaded properly.", error.Message);
    }

    /// <summary>
    /// Rarity 0 gives the plain name and a higher one adds its number plus one, so 2 gives "Green
    /// Diamond 3". Rarity 3 yields a diamond only for crafting, and 4 yields none either way. A
    /// name missing from the registry gives null instead of an error.
    /// </summary>
    [Theory]
    [InlineData(0, false, "Green Diamond")]
    [InlineData(2, false, "Green Diamond 3")]
    [InlineData(3, false, null)]
    [InlineData(3, true, "Green Diamond 4")]
    [InlineData(4, true, null)]
    [InlineData(4, false, null)]
    [InlineData(1, false, null)] // "Green Diamond 2" is not in the registry
    public void DiamondOfEquipmentByRarity(byte rarety, bool forCraft, string? expected) =>
        Assert.Equal(expected, new Item(greenGear) { rarety = rarety }.GetDiamondDestroy(forCraft)?.name);

    /// <summary>
    /// Asks with the crafting flag on, the more generous of the two, and a potion still yields
    /// nothing.
    /// </summary>
    [Fact]
    public void DiamondOfANonEquipmentIsNone() => Assert.Null(new Item(potion).GetDiamondDestroy(true));
}
