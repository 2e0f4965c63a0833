/*
 * Runs the consumable item kinds through the same request an owner's client sends, and checks what
 * the server's player is left with. InventoryWorld supplies a joined server and client; the
 * constructor registers the item and skill definitions below in it and gives the player three
 * skills. Most tests put a stack in a slot with Use, which sends the request, and then read the
 * slot's amount, the cooldown, the popups and the player's state. A refused use generally shows as
 * an unchanged amount with a popup. The skill definitions are static and outlive a single test,
 * while the items and the world are built anew for each one.
 */
using System.Numerics;
using Quorvale.Entities;
using Quorvale.Items;
using Quorvale.Platform.Networking;
using Quorvale.Players;
using Quorvale.Skills;
using Quorvale.Tests.Common;
using Quorvale.Tests.Players;
using static Quorvale.Tests.Items.InventoryWorld;

namespace Quorvale.Tests.Items;

/// <summary>A potion that counts the uses its clients are told of.</summary>
public sealed class CountedPotion : PotionItem
{
    /// <summary>
    /// Goes up when OnUsed runs, so zero after a request means that the use was not announced.
    /// </summary>
    public int announced;

    public override void OnUsed(Player player) => announced++;
}

/// <summary>An item of no effect that counts the uses its clients are told of.</summary>
public sealed class CountedInert : InertUsableItem
{
    public int announced;

    public override void OnUsed(Player player) => announced++;
}

/// <summary>The consumable kinds and the skill and attribute items, used through the owner's requests.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class ItemKindTests : IDisposable
{
    /// <summary>
    /// learnDefault makes level 1 a gift, so the talent reset leaves this skill at 1 and refunds
    /// only the levels above it.
    /// </summary>
    private static readonly StrikeSkill s_strike = new() { name = "Strike", learnDefault = true, maxLevel = 5, requiredLevel = new(1, 0) };
    /// <summary>
    /// Needs no target, so a scroll can start it for a player who has none, and its cast time of
    /// five seconds keeps the casting state visible after the request has been handled.
    /// </summary>
    private static readonly StrikeSkill s_cleave = new() { name = "Cleave", maxLevel = 5, requiredLevel = new(1, 0), needsTarget = false, castTime = new(5f, 0f) };
    private static readonly StrikeSkill s_outsider = new() { name = "Outsider", maxLevel = 5, requiredLevel = new(1, 0) };
    private static readonly TargetBuffSkill s_blessing = new() { name = "Blessing", buffTime = new(60f, 0f) };

    /// <summary>
    /// The odd 101 makes the halving in a fight show its rounding: 50, not 51.
    /// </summary>
    private readonly CountedPotion _big = new() { name = "Big Potion", maxStack = 10, destroyable = true, usageHealth = 101 };
    private readonly WarpItem _warp = new() { name = "Town Scroll", maxStack = 1, destroyable = true, cooldown = 30, position = new Vector2(7, -3) };
    private readonly LaunchSpellItem _spell = new() { name = "Spell Scroll", maxStack = 10, destroyable = true, skill = "Strike", buff = "Blessing" };
    private readonly LaunchSpellItem _castScroll = new() { name = "Cast Scroll", maxStack = 10, destroyable = true, cooldown = 5, ApplySkillDirectly = false, skill = "Cleave" };
    /// <summary>
    /// No registered skill is called "Nowhere", so the cast cannot begin.
    /// </summary>
    private readonly LaunchSpellItem _lost = new() { name = "Lost Scroll", maxStack = 10, destroyable = true, cooldown = 5, ApplySkillDirectly = false, skill = "Nowhere" };
    private readonly LaunchSpellItem _herald = new() { name = "Herald Scroll", maxStack = 10, destroyable = true, BuffOnEveryOneServer = "Blessing", messageOnUse = " blesses you", unconsume = true, notMurderers = true };
    /// <summary>
    /// A distance multiplier of zero puts the monsters exactly on the reader, so their position can
    /// be compared without a tolerance.
    /// </summary>
    private readonly MonsterScrollItem _summon = new() { name = "Summoning Scroll", maxStack = 10, destroyable = true, spawns = [new() { monster = "Monster", amount = 3, distanceMultiplier = 0 }] };
    private readonly PassSeason _pass = new() { name = "Season Pass", maxStack = 1, destroyable = true };
    private readonly CountedInert _inert = new() { name = "Dye", maxStack = 5, destroyable = true, cooldown = 10 };
    /// <summary>
    /// Rank 3 can be learned only from level 2, which the skill book cases below rely on.
    /// </summary>
    private readonly UpgradeSkillItem _book = new() { name = "Cleave Book", maxStack = 5, destroyable = true, cooldown = 1, skill = "Cleave", rank = 3 };
    private readonly UpgradeSkillItem _swordBook = new() { name = "Sword Book", maxStack = 5, destroyable = true, skill = "Normal Attack (Warrior)", rank = 2 };
    private readonly UpgradeSkillItem _outsiderBook = new() { name = "Outsider Book", maxStack = 5, destroyable = true, skill = "Absent", rank = 1 };
    private readonly ResetAttributePoint _attributeReset = new() { name = "Attribute Reset", maxStack = 5, destroyable = true };
    private readonly ResetSpellsPoints _talentReset = new() { name = "Talent Reset", maxStack = 5, destroyable = true };
    private readonly ExtendBankItem _deed = new() { name = "Bank Deed", maxStack = 5, destroyable = true, extendValue = 10 };
    /// <summary>
    /// With a single row the draw has one possible outcome, so opening the box needs no scripted
    /// random number.
    /// </summary>
    private readonly LootBoxItem _box = new() { name = "Box", maxStack = 5, destroyable = true, cooldown = 2, items = [new() { item = "Relic", chance = 1 }] };
    private readonly InventoryWorld _w;

    public ItemKindTests()
    {
        _w = new InventoryWorld(
            extraItems: [_big, _warp, _spell, _castScroll, _lost, _herald, _summon, _pass, _inert, _book, _swordBook, _outsiderBook, _attributeReset, _talentReset, _deed, _box],
            skills: [s_strike, s_cleave, s_outsider, s_blessing]);
        // Outsider is left out on purpose: the player has the skill, but it is not one of the
        // class, so the talent reset must not touch it.
        P.skillTemplatesWarrior = ["Strike", "Cleave"];
        double now = NetworkTime.Time;
        // The order matters: the scroll test expects Cleave at index 1 of the player's skills.
        P.skills.Add(new Skill(s_strike, now));
        P.skills.Add(new Skill(s_cleave, now));
        P.skills.Add(new Skill(s_outsider, now));
        // Puts the last fight well into the past. A value near the current time would count as
        // being in combat, which halves potions and blocks the warp scroll.
        P.lastPvpTime = -100;
        P.lastCombatTime = -100;
        _w.Step(2);
    }

    /// <summary>
    /// The server's player, on which the rules are applied; the client's view of the same player is
    /// _w.Copy.
    /// </summary>
    private Player P => _w.Player;

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Overwrites the slot with a new stack and has the owner ask to use it. Cooldowns live on the
    /// player and not in the slot, so a second Use of the same item still meets the cooldown of the
    /// first.
    /// </summary>
    private void Use(ScriptableItem data, int amount = 1, int index = 0)
    {
        P.inventory[index] = Slot(data, amount);
        _w.Send(p => p.CmdUseInventoryItem(index));
    }

    /// <summary>
    /// The popups pile up over the whole test, so a test with several uses compares the full list
    /// or only its last entry.
    /// </summary>
    private string[] PopupTexts() => _w.Popups.Select(p => p.Text).ToArray();

    // ----- potions -----

    [Theory]
    // safe, pvp area, open pvp, guild pvp -> allowed
    [InlineData(false, false, false, true)]
    [InlineData(true, false, false, false)]
    [InlineData(true, true, false, true)]
    [InlineData(false, true, false, true)]
    [InlineData(false, false, true, false)]
    [InlineData(true, true, true, false)]
    [InlineData(false, true, true, false)]
    public void Potions_are_refused_on_closed_and_guild_fighting_ground(bool pvpArea, bool openPvp, bool guildPvp, bool allowed)
    {
        // The rows follow one rule: guild fighting ground always refuses, and a pvp area refuses
        // unless it is also open pvp. Open pvp alone changes nothing.
        P.inPvpZone = pvpArea;
        P.inOpenPvpZone = openPvp;
        P.inPvpGuildZone = guildPvp;
        // Read before the use, because the expected value is built from it. The player must start
        // below full health, or the potion would be kept even where it is allowed.
        int health = P.health;
        Use(_big, 2);
        Assert.Equal(allowed ? 1 : 2, P.inventory[0].amount);
        Assert.Equal(allowed ? Math.Min(P.healthMax, health + 101) : health, P.health);
        Assert.Equal(allowed ? [] : ["You can't use potion in pvp"], PopupTexts());
        Assert.Equal(allowed ? 1 : 0, _big.announced);
    }

    [Fact]
    public void Within_the_fight_timer_a_potion_heals_half_rounded_down()
    {
        P.health = 10;
        // Sets the fight timer to this moment. The potion then gives 101 / 2 = 50, and 10 + 50
        // makes 60.
        P.lastPvpTime = NetworkTime.Time;
        Use(_big, 3);
        Assert.Equal(60, P.health);
        Assert.Equal(2, P.inventory[0].amount);
    }

    [Fact]
    public void A_potion_at_full_health_is_not_announced()
    {
        // With nothing to heal the potion has no effect, so it is neither taken from the stack nor
        // announced to the clients.
        P.health = P.healthMax;
        Use(_big, 3);
        Assert.Equal(3, P.inventory[0].amount);
        Assert.Equal(0, _big.announced);
    }

    // ----- warp scroll -----

    [Fact]
    public void A_warp_scroll_warps_keeps_its_amount_and_waits_for_its_cooldown()
    {
        // Any target would do; it is set so that the warp can be seen to clear it.
        P.target = P;
        Use(_warp);
        Assert.Equal(new Vector2(7, -3), P.position);
        Assert.Null(P.target);
        Assert.Equal(1, P.inventory[0].amount);
        // The cooldown is 30 seconds, and the margin of one allows for the time that passes while
        // the request is handled.
        Assert.True(P.GetItemCooldown(_warp.cooldownCategory) > 29);
        // Moves the player back, so that a second warp would show as a change of position. The
        // scroll is still in its slot, but its cooldown must stop it.
        P.agent!.Warp(Vector2.Zero);
        _w.Send(p => p.CmdUseInventoryItem(0));
        Assert.Equal(Vector2.Zero, P.position);
    }

    [Fact]
    public void A_warp_scroll_is_refused_in_combat_without_starting_its_cooldown()
    {
        P.lastCombatTime = NetworkTime.Time;
        Use(_warp);
        Assert.Equal(Vector2.Zero, P.position);
        Assert.Equal([WarpItem.InCombatText], PopupTexts());
        // A refusal leaves the cooldown at zero, so the scroll can be read as soon as the fight is
        // over.
        Assert.Equal(0f, P.GetItemCooldown(_warp.cooldownCategory));
        Assert.True(Player.isWarpItem(_warp));
    }

    // ----- spell scrolls -----

    [Fact]
    public void A_direct_spell_scroll_applies_its_skill_and_buff_and_is_used_up()
    {
        // The counter belongs to a static definition and may already hold uses from other tests,
        // so only the difference is checked.
        int applied = s_strike.applied;
        Use(_spell, 2);
        Assert.Equal(applied + 1, s_strike.applied);
        Assert.Contains(P.buffs, b => b.name == "Blessing" && b.level == 1);
        Assert.Equal(1, P.inventory[0].amount);
    }

    [Fact]
    public void An_indirect_spell_scroll_casts_the_players_own_skill_or_only_cools_down()
    {
        // The scroll casts the player's own copy of the skill, which must therefore be learned
        // first.
        SetLevel("Cleave", 1);
        // No skill is under way, so the index found afterwards comes from the scroll.
        P.currentSkill = -1;
        Use(_castScroll, 2);
        Assert.Equal(1, P.currentSkill); // the player's own machine casts it
        Assert.Equal(Entity.CASTING, P.state);
        Assert.Equal(1, P.inventory[0].amount);
        // A skill the player lacks: the cooldown has started, nothing is used up.
        Use(_lost, 2, index: 1);
        Assert.Equal(2, P.inventory[1].amount);
        // The item sets no cooldown category of its own, and its name serves as the key. The
        // cooldown is 5 seconds, less the time of the request.
        Assert.True(P.GetItemCooldown("Lost Scroll") > 4);
    }

    [Fact]
    public void A_server_wide_scroll_blesses_everyone_online_with_the_readers_name_and_is_kept()
    {
        // Server and client share this process: the online list must name the server's player.
        Player.onlinePlayers[P.name] = P;
        Use(_herald, 2);
        Assert.Contains(P.buffs, b => b.name == "Blessing");
        // The text is the reader's name followed directly by messageOnUse, which is why that
        // message starts with a space.
        Assert.Equal(["Ivy blesses you"], PopupTexts());
        // unconsume keeps the stack whole although the scroll took effect.
        Assert.Equal(2, P.inventory[0].amount);
    }

    [Fact]
    public void A_murderer_may_not_read_a_scroll_that_refuses_murderers()
    {
        var murder = new TargetBuffSkill { name = "Murderer", buffTime = new(60f, 0f) };
        // Blessing is listed again beside the new skill, so that its absence at the end comes from
        // the refusal and not from a missing definition.
        ScriptableSkill.registry.Use([s_strike, s_cleave, s_outsider, s_blessing, murder]);
        // The player is a murderer while carrying the buff of this name; setting the name alone
        // would not be enough, so the next line adds the buff.
        P.murdererBuff = murder.name;
        P.AddOrRefreshBuff(new Buff(0, murder, 1, NetworkTime.Time));
        Use(_herald, 2);
        Assert.Equal([LaunchSpellItem.MurderersText], PopupTexts());
        Assert.DoesNotContain(P.buffs, b => b.name == "Blessing");
    }

    // ----- monster scroll -----

    [Fact]
    public void A_monster_scroll_calls_its_monsters_outside_safe_ground_only()
    {
        int Monsters() => _w.ServerScene.FindObjectsOfType<Quorvale.Entities.Monsters.Monster>().Count;
        // Each flag is tried alone and cleared again before the next, so either one must be enough
        // to refuse the scroll.
        foreach (Action<Player> place in new Action<Player>[] { p => p.inSafeZone = true, p => p.inVillage = true })
        {
            place(P);
            Use(_summon, 2);
            Assert.Equal(0, Monsters());
            Assert.Equal(2, P.inventory[0].amount);
            P.inSafeZone = false;
            P.inVillage = false;
        }
        // One refusal for each of the two places, in the order they were tried.
        Assert.Equal([MonsterScrollItem.NotHereText, MonsterScrollItem.NotHereText], PopupTexts());
        // Away from the origin, so a monster left at the default position would be noticed.
        P.agent!.Warp(new Vector2(2, 1));
        Use(_summon, 2);
        List<Quorvale.Entities.Monsters.Monster> called = _w.ServerScene.FindObjectsOfType<Quorvale.Entities.Monsters.Monster>();
        Assert.Equal(3, called.Count);
        Assert.All(called, m => Assert.Equal((new Vector2(2, 1), "Monster"), (m.position, m.name)));
        // One scroll pays for the three monsters.
        Assert.Equal(1, P.inventory[0].amount);
    }

    // ----- season pass and the kinds of no effect -----

    [Fact]
    public void A_season_pass_makes_premium_once()
    {
        Use(_pass);
        Assert.True(P.preniumSeason);
        Assert.Equal(0, P.inventory[0].amount);
        // The second pass is refused because the season is already premium, and it stays in the
        // slot.
        Use(_pass);
        Assert.Equal([PassSeason.AlreadyText], PopupTexts());
        Assert.Equal(1, P.inventory[0].amount);
    }

    [Fact]
    public void The_kinds_of_no_effect_change_nothing_and_are_not_announced()
    {
        Use(_inert, 3);
        Assert.Equal(3, P.inventory[0].amount);
        // Without an effect the cooldown does not start either, although the dye has one of 10
        // seconds.
        Assert.Equal(0f, P.GetItemCooldown(_inert.cooldownCategory));
        Assert.Equal(0, _inert.announced);
        // The bank deed and the loot box have effects, but not without content: a deed of no slots, a box of no rows.
        foreach (UsableItem kind in new UsableItem[] { new DyeItem(), new ExtendBankItem(), new LearnEmojiItem(), new LearnTitleItem(), new LootBoxItem(), new MoneyItem(), new PlayerGradeItem() })
        {
            int bank = P.inventoryBank.Count;
            // The flag is cleared by hand because Use is called directly here and not through the
            // owner's request; a value left over from an earlier use would spoil the check.
            P.itemUseTookEffect = false;
            kind.Use(P, 0);
            // Slot 0 still holds the three dyes from above, whatever kind is being used, so its
            // amount must stay at 3.
            Assert.Equal((3, bank, false), (P.inventory[0].amount, P.inventoryBank.Count, P.itemUseTookEffect));
        }
        // These two are not usable at all: a request to use them has no Use method to reach.
        Assert.False(typeof(UsableItem).IsAssignableFrom(typeof(QuestItem)));
        Assert.False(typeof(UsableItem).IsAssignableFrom(typeof(RuneItem)));
    }

    // ----- the bank deed and the loot box -----

    [Fact]
    public void A_bank_deed_grows_the_bank_once_up_to_its_largest()
    {
        ExtendBankItem deed = _deed;
        int size = P.inventoryBankSize;
        Use(deed, 2);
        // The size and the list of slots must grow together, and one deed of the two is spent.
        Assert.Equal((size + 10, size + 10, 1), (P.inventoryBankSize, P.inventoryBank.Count, P.inventory[0].amount));
        Assert.Equal((size + 10, size + 10), (_w.Copy.inventoryBankSize, _w.Copy.inventoryBank.Count)); // the owner sees it
        // Near the largest bank the deed fills up to it; at the largest it is refused and kept.
        P.inventoryBankSize = ExtendBankItem.MaxBankSize - 4;
        // Only 4 of the deed's 10 slots fit, yet the deed is used up in full.
        Use(deed, 2);
        Assert.Equal((ExtendBankItem.MaxBankSize, 1), (P.inventoryBankSize, P.inventory[0].amount));
        // Only the size was raised by hand above, so the list was shorter than it; the deed brings
        // the list up to the new size as well.
        Assert.Equal(ExtendBankItem.MaxBankSize, P.inventoryBank.Count);
        Use(deed, 2);
        Assert.Equal((ExtendBankItem.MaxBankSize, 2), (P.inventoryBankSize, P.inventory[0].amount));
        Assert.Equal(ExtendBankItem.BankFullText, PopupTexts()[^1]);
    }

    /// <summary>
    /// The start of each first text picks the box that the test builds, so renaming a row can
    /// change what it tests. The number is the roll handed to the draw.
    /// </summary>
    public static TheoryData<string, float, string> Draws => new()
    {
        { "weights 1 and 3: low", 0.2f, "Potion" },
        { "weights 1 and 3: high", 0.5f, "Pebble" },
        { "weights 1 and 3: the very end", 1f, "Pebble" },
        { "alike: first half", 0.4f, "Potion" },
        { "alike: second half", 0.6f, "Pebble" },
        { "an unknown row weighs nothing", 0f, "Pebble" },
        { "ranges: low", 0.2f, "Potion" },
        { "ranges: high", 0.7f, "Pebble" },
        { "no rows", 0.5f, "" },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void A_loot_box_draws_its_rows_by_weight_or_by_range(string what, float roll, string expected)
    {
        LootBoxItem.Row Row(string item, float chance) => new() { item = item, chance = chance };
        var box = new LootBoxItem();
        if (what.StartsWith("weights", StringComparison.Ordinal))
        {
            // The weights add up to 4, so Potion owns the first quarter. A roll of 0.2 falls
            // inside it, 0.5 falls beyond it, and a roll of exactly 1 must still give the last row
            // instead of nothing.
            box.items = [Row("Potion", 1), Row("Pebble", 3)];
        }
        else if (what.StartsWith("alike", StringComparison.Ordinal))
        {
            box.items = [Row("Potion", 1), Row("Pebble", 3)];
            // The weights are now ignored and each row gets half. The roll of 0.4 tells the two
            // modes apart: by weight it would be Pebble, here it is Potion.
            box.equalityChance = true;
        }
        else if (what.StartsWith("an unknown", StringComparison.Ordinal))
        {
            // The unknown item has the larger weight and comes first, so a roll of 0 would land on
            // it if its weight were counted.
            box.items = [Row("Nowhere", 5), Row("Pebble", 1)];
        }
        else if (what.StartsWith("ranges", StringComparison.Ordinal))
        {
            // Here each row carries its own bounds: 0.2 lies between 0 and 0.3, and 0.7 between
            // 0.3 and 1.
            box.itemsCalc = [new() { item = "Potion", chanceMin = 0, chanceMax = 0.3f }, new() { item = "Pebble", chanceMin = 0.3f, chanceMax = 1 }];
        }
        var random = new ScriptedRandom();
        random.Push(roll);
        // A box without rows matches none of the branches above and draws null, which is compared
        // as an empty text.
        Assert.True(expected == (box.Draw(random)?.name ?? ""), what);
    }

    [Fact]
    public void Opening_a_loot_box_gives_one_item_in_its_place_and_shows_the_reveal()
    {
        LootBoxItem box = _box;
        var ui = new Quorvale.Tests.UI.UiFixture();
        Quorvale.UI.Loot.LootWindows.Built windows = Quorvale.UI.Loot.LootWindows.Build(ui.Root.Node, ui.Root.Theme, _w.ClientScene);
        Quorvale.Common.WindowSession.In(_w.ClientScene).Ui = ui.Root; // the reveal shows in the owner's window
        // A full bag: a stack of two boxes has no room for what one holds, and stays.
        for (int i = 1; i < P.inventory.Count; i++)
        {
            // Fills the slots after the first, so the only room left is what the box itself frees.
            P.inventory[i] = Slot(Relic, 1);
        }
        Use(box, 2);
        // Opening one of two boxes would leave the other in the slot, so the relic would have no
        // place. The box is checked for room before it is spent.
        Assert.Equal(2, P.inventory[0].amount);
        Assert.Equal(Player.NoInventorySpaceText, PopupTexts()[^1]);
        Assert.False(windows.LootBox.panel!.ActiveSelf);
        // The last box makes its own room.
        Use(box, 1);
        // The single box leaves its slot empty, and the relic moves into it.
        Assert.Equal(("Relic", 1), (P.inventory[0].item.name, P.inventory[0].amount));
        Assert.True(P.GetItemCooldown(box.cooldownCategory) > 0);
        // The window needs a step of the interface before its panel can be seen as open.
        ui.Step(0.1);
        Assert.True(windows.LootBox.panel.ActiveSelf);
        Assert.Equal(("Relic", LootBoxItem.NotConverted), (windows.LootBox.itemResult.name, windows.LootBox.convertBlueCoins));
    }

    // ----- skill books and resets -----

    [Theory]
    [InlineData(1, 1, "Cleave rank to low", 1)]
    [InlineData(3, 1, "Cleave rank already know", 3)]
    [InlineData(2, 1, "Cleave Book learn", 3)]
    [InlineData(2, 0, "Can't use this", 2)]
    public void A_skill_book_teaches_exactly_the_next_rank(int level, int talentPoints, string popup, int after)
    {
        // The book teaches rank 3. From level 1 a rank is missing, at 3 it is already known, and
        // at 2 it works only with a talent point to pay for it.
        SetLevel("Cleave", level);
        P.talentPoint = talentPoints;
        Use(_book, 2);
        Assert.Equal([popup], PopupTexts());
        Assert.Equal(after, P.skills[P.GetSkillIndexByName("Cleave")].level);
        // The book and the talent point are spent together, and only when the level went up.
        Assert.Equal(after > level ? 1 : 2, P.inventory[0].amount);
        Assert.Equal(after > level ? talentPoints - 1 : talentPoints, P.talentPoint);
        Assert.True(P.GetItemCooldown(_book.cooldownCategory) > 0); // started whatever followed
        Assert.Equal(_w.Popups[0].Color.g > 0.8f, after > level); // the learning popup is green
    }

    [Fact]
    public void A_skill_book_names_the_warriors_attack_sword_and_an_absent_skill_is_an_error()
    {
        Assert.Equal("Sword", UpgradeSkillItem.ShownName("Normal Attack (Warrior)"));
        // The book names a skill that the player does not have, so it ends in an error and is
        // kept.
        Use(_outsiderBook);
        Assert.Equal(["Error"], PopupTexts());
        Assert.Equal(1, P.inventory[0].amount);
    }

    [Fact]
    public void The_attribute_reset_takes_back_every_point_but_intelligence()
    {
        (P.strengthBase, P.intelligenceBase, P.defenseBase, P.agilityBase, P.staminaBase) = (3, 4, 5, 6, 7);
        // The five values differ, so a reset that mixed up two attributes would be seen.
        Use(_attributeReset, 2);
        Assert.Equal((0, 4, 0, 0, 0), (P.strengthBase, P.intelligenceBase, P.defenseBase, P.agilityBase, P.staminaBase));
        Assert.Equal(1, P.inventory[0].amount);
    }

    [Theory]
    // strike (given by default), cleave (bought), outsider (not of the class), unspent -> points after
    [InlineData(1, 0, 2, 0, 0)]
    [InlineData(3, 0, 0, 0, 2)]
    [InlineData(3, 2, 4, 5, 9)]
    [InlineData(1, 1, 0, 3, 4)]
    public void The_talent_reset_gives_back_exactly_what_was_spent(int strike, int cleave, int outsider, int unspent, int points)
    {
        // The refund is the levels of Strike above the free first one, plus the levels of Cleave,
        // plus the unspent points. For 3, 2, 4 and 5 that is 2 + 2 + 0 + 5 = 9; Outsider's 4
        // levels count for nothing and stay as they are.
        SetLevel("Strike", strike);
        SetLevel("Cleave", cleave);
        SetLevel("Outsider", outsider);
        P.talentPoint = unspent;
        Use(_talentReset, 1);
        Assert.Equal(points, P.talentPoint);
        Assert.Equal((1, 0, outsider), (Level("Strike"), Level("Cleave"), Level("Outsider")));
        Assert.Equal(0, P.inventory[0].amount);
    }

    /// <summary>
    /// Stores the changed entry back through the list's indexer, so that the list itself takes the
    /// new level. The skill must be one the player already has.
    /// </summary>
    private void SetLevel(string skill, int level)
    {
        int i = P.GetSkillIndexByName(skill);
        Skill s = P.skills[i];
        s.level = level;
        P.skills[i] = s;
    }

    private int Level(string skill) => P.skills[P.GetSkillIndexByName(skill)].level;
}
