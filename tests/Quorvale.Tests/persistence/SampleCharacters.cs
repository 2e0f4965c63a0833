using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Quorvale.Entities;
using Quorvale.Items;
using Quorvale.Persistence;
using Quorvale.Protocol;
using Quorvale.Skills;

namespace Quorvale.Tests.Persistence;

/// <summary>Characters to save: one with every field set to something other than its default, and plain ones in bulk.</summary>
internal static class SampleCharacters
{
    // The wire records are compared by their fields alone: their properties look definitions up
    // (which a bare database test has not loaded) and hold nothing of their own.
    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver
        {
            Modifiers =
            {
                info =>
                {
                    if (info.Type.IsValueType && info.Kind == JsonTypeInfoKind.Object)
                    {
                        for (int i = info.Properties.Count - 1; i >= 0; i--)
                        {
                            if (info.Properties[i].AttributeProvider is not FieldInfo)
                            {
                                info.Properties.RemoveAt(i);
                            }
                        }
                    }
                },
            },
        },
    };

    public static Item Item(int hash, string? summonedName) => new()
    {
        hash = hash,
        summoned = 4_000_000_000u + (uint)hash,
        summonedName = summonedName,
        summonedCP = 12.375f + hash,
        summonedHealth = 321 + hash,
        summonedLevel = 7,
        summonedExperience = 9_000_000_000L + hash,
        shiny = true,
        rarety = 4,
        mode = 2,
        linked = 1,
        dye = 0x12ab34,
        enchant = unchecked((int)0xff010203),
    };

    public static List<ItemSlot> Slots(int count, int seed)
    {
        var slots = new List<ItemSlot>(count);
        for (int i = 0; i < count; i++)
        {
            // Empty slots (amount 0) keep whatever item they hold, and every third name is absent
            // or empty: none and "" must not be confused.
            string? name = (i % 3) switch { 0 => null, 1 => "", _ => "Rex " + i };
            slots.Add(new ItemSlot { item = Item(seed * 1000 + i, name), amount = i % 4 });
        }
        return slots;
    }

    /// <summary>Every field filled; <see cref="CharacterData.Time"/> is not 0 so the time rule is exercised.</summary>
    public static CharacterData Full(string name, string account) => new()
    {
        Name = name,
        Account = account,
        ClassName = "Mage",
        Body = 2,
        Beard = 3,
        Hair = 5,
        X = 123.456f,
        Y = -78.9f,
        Level = 42,
        Experience = 5_000_000_000L,
        Health = 870,
        Mana = 410,
        Strength = 11,
        Intelligence = 12,
        Defense = 13,
        Agility = 14,
        Stamina = 15,
        Gold = 7_000_000_000L,
        Coins = 1234,
        Honor = 65000,
        CurrentTitle = "",
        AdminLevel = 2,
        Time = 1000.5,
        Skills =
        [
            new Skill { hash = 11, level = 3, castTimeEnd = 1002.25, cooldownEnd = 1010.75 },
            new Skill { hash = -12, level = 0, castTimeEnd = 0, cooldownEnd = 0 },
        ],
        Buffs =
        [
            new Buff { hash = 21, level = 2, buffTimeEnd = 1030.5, giverEntity = 4_000_000_001u },
            new Buff { hash = 22, level = 1, buffTimeEnd = -1, giverEntity = 0 },
        ],
        Inventory = Slots(30, 1),
        Equipment = Slots(8, 2),
        InventoryBankSize = 20,
        InventoryBank = Slots(20, 3),
        InventoryPet = Slots(60, 4),
        Quests = [new Quest { hash = 31, progress = 5, completed = false }, new Quest { hash = 32, progress = 9, completed = true }],
        ExperienceIndex = -1,
        SkillLevels = [1, 2, 3, 4, 255],
        SkillExperiences = [10, 20, 30, 40, long.MaxValue],
        Titles = ["Hero", "", null],
        Emojis = [1, 65535],
        Deliveries =
        [
            new ItemDelivery { itemSlot = new ItemSlot { item = Item(41, "Gift"), amount = 2 }, gold = 500 },
            new ItemDelivery { itemSlot = default, gold = -3 },
        ],
        Friends =
        [
            new Friend { online = true, name = "Bram", level = 12, ignored = false },
            new Friend { online = false, name = "", level = 0, ignored = true },
            new Friend { online = false, name = null, level = 1, ignored = false },
        ],
        ExperienceSeason = 450,
        PremiumSeason = true,
        SeasonLoots = [new ItemSeasonSlot { rank = 1, prenium = false }, new ItemSeasonSlot { rank = 2, prenium = true }],
        GuildTerritory = null,
        TalentPoints = 6,
        NextTimeDailyPetArena = 100,
        NextTimeDailyFootball = 200,
        NextTimeDailyCTF = 300,
        NextTimeDailyReward = uint.MaxValue,
        // One running (ends 12.5 s after the snapshot), one passed (not kept).
        ItemCooldowns = new Dictionary<int, double> { [7] = 1013, [9] = 900 },
    };

    /// <summary>What loading a saved character gives back: its ends counted from time 0.</summary>
    public static CharacterData AsLoaded(CharacterData saved)
    {
        CharacterData c = saved.Clone();
        for (int i = 0; i < c.Skills.Count; i++)
        {
            Skill s = c.Skills[i];
            s.castTimeEnd -= saved.Time;
            s.cooldownEnd -= saved.Time;
            c.Skills[i] = s;
        }
        for (int i = 0; i < c.Buffs.Count; i++)
        {
            Buff b = c.Buffs[i];
            if (b.buffTimeEnd != -1)
            {
                b.buffTimeEnd -= saved.Time;
            }
            c.Buffs[i] = b;
        }
        c.ItemCooldowns = c.ItemCooldowns.Where(e => e.Value > saved.Time).ToDictionary(e => e.Key, e => e.Value - saved.Time);
        c.Time = 0;
        return c;
    }

    /// <summary>Every property and every record field, as text; two characters are the same when their texts are.</summary>
    public static string Dump(CharacterData c) => JsonSerializer.Serialize(c, s_json);
}
