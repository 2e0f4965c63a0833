using System.Numerics;
using Quorvale.Players;

namespace Quorvale.Persistence;

/// <summary>
/// The player object to and from its stored form. Two clocks meet here: skill and buff ends are
/// network times, which start again with every server process, so a snapshot carries the network
/// time it was taken at (<see cref="CharacterData.Time"/>) and the store keeps what was left; the
/// daily deadlines are real-time waits (the next free entry tomorrow), so they are stored as
/// wall-clock Unix seconds and keep running while the character is offline or the server down.
/// </summary>
public static class CharacterMapping
{
    /// <summary>A snapshot of the player for saving, taken at network time <paramref name="networkNow"/>.</summary>
    /// <param name="appearance">The character as loaded or created: its id and the creation-screen choices the object does not carry.</param>
    public static CharacterData ToData(Player p, CharacterData appearance, double networkNow, DateTimeOffset wallNow)
    {
        PlayerSyncToOwner o = p.ownerState;
        Vector2 at = p.Transform.Position2D;
        var d = new CharacterData
        {
            Id = appearance.Id,
            Name = p.name,
            Account = p.account,
            ClassName = p.className,
            Body = appearance.Body,
            Beard = appearance.Beard,
            Hair = appearance.Hair,
            X = at.X,
            Y = at.Y,
            Level = p.level,
            Experience = p.experience,
            Health = p.health,
            Mana = p.mana,
            Strength = p.strengthBase,
            Intelligence = p.intelligenceBase,
            Defense = p.defenseBase,
            Agility = p.agilityBase,
            Stamina = p.staminaBase,
            Gold = p.gold,
            Coins = p.coins,
            Honor = p.honor,
            CurrentTitle = p.currentTitle,
            AdminLevel = p.m_AdminLevel,
            Time = networkNow,
            Skills = [.. p.skills],
            Buffs = [.. p.buffs],
            Inventory = [.. p.inventory],
            Equipment = [.. p.equipment],
            InventoryBankSize = o.inventoryBankSize,
            InventoryBank = [.. o.inventoryBank],
            InventoryPet = [.. o.inventoryPet],
            Quests = [.. o.quests],
            ExperienceIndex = o.experienceIndex,
            Titles = [.. o.inventoryTitle],
            Emojis = [.. o.inventoryEmojie],
            Deliveries = [.. o.itemDelivery],
            Friends = [.. o.friendList],
            ExperienceSeason = o.experienceSeason,
            PremiumSeason = o.preniumSeason,
            SeasonLoots = [.. o.seasonLoots],
            ItemCooldowns = p.itemCooldowns.ToDictionary(),
            GuildTerritory = o.inGuildTerritory,
            TalentPoints = o.talentPoint,
            NextTimeDailyPetArena = ToWallClock(o.nextTimeDailyPetArena, networkNow, wallNow),
            NextTimeDailyFootball = ToWallClock(o.nextTimeDailyFootball, networkNow, wallNow),
            NextTimeDailyCTF = ToWallClock(o.nextTimeDailyCTF, networkNow, wallNow),
            NextTimeDailyReward = ToWallClock(o.nextTimeDailyReward, networkNow, wallNow),
        };
        for (int i = 0; i < CharacterData.TrainedSkillKinds; i++)
        {
            d.SkillLevels[i] = i < o.levelSkillList.Count ? o.levelSkillList[i] : (byte)0;
            d.SkillExperiences[i] = i < o.experienceSkillList.Count ? o.experienceSkillList[i] : 0;
        }
        return d;
    }

    /// <summary>
    /// Fills a player object that is not spawned yet from a stored character (or from a snapshot
    /// still waiting to be written), at network time <paramref name="networkNow"/>. The object is
    /// expected at the character's position already (built there).
    /// </summary>
    public static void Apply(Player p, CharacterData d, double networkNow, DateTimeOffset wallNow)
    {
        PlayerSyncToOwner o = p.ownerState;
        double shift = networkNow - d.Time;
        p.name = d.Name;
        p.account = d.Account;
        p.className = d.ClassName;
        p.level = d.Level;
        p.experience = d.Experience;
        p.strengthBase = d.Strength;
        p.intelligenceBase = d.Intelligence;
        p.defenseBase = d.Defense;
        p.agilityBase = d.Agility;
        p.staminaBase = d.Stamina;
        p.gold = d.Gold;
        p.coins = d.Coins;
        p.honor = d.Honor;
        p.currentTitle = d.CurrentTitle;
        p.m_AdminLevel = d.AdminLevel;
        Refill(p.skills, d.Skills, s => s with { castTimeEnd = s.castTimeEnd + shift, cooldownEnd = s.cooldownEnd + shift });
        Refill(p.buffs, d.Buffs, b => b.buffTimeEnd == -1 ? b : b with { buffTimeEnd = b.buffTimeEnd + shift });
        Refill(p.inventory, d.Inventory);
        Refill(p.equipment, d.Equipment);
        o.inventoryBankSize = d.InventoryBankSize;
        Refill(o.inventoryBank, d.InventoryBank);
        Refill(o.inventoryPet, d.InventoryPet);
        Refill(o.quests, d.Quests);
        o.experienceIndex = d.ExperienceIndex;
        Refill(o.levelSkillList, d.SkillLevels);
        Refill(o.experienceSkillList, d.SkillExperiences);
        Refill(o.inventoryTitle, d.Titles);
        Refill(o.inventoryEmojie, d.Emojis);
        Refill(o.itemDelivery, d.Deliveries);
        Refill(o.friendList, d.Friends);
        o.experienceSeason = d.ExperienceSeason;
        o.preniumSeason = d.PremiumSeason;
        Refill(o.seasonLoots, d.SeasonLoots);
        p.itemCooldowns.Clear();
        foreach ((int category, double end) in d.ItemCooldowns)
        {
            p.itemCooldowns[category] = end + shift;
        }
        o.inGuildTerritory = d.GuildTerritory;
        o.talentPoint = d.TalentPoints;
        o.nextTimeDailyPetArena = ToNetworkTime(d.NextTimeDailyPetArena, networkNow, wallNow);
        o.nextTimeDailyFootball = ToNetworkTime(d.NextTimeDailyFootball, networkNow, wallNow);
        o.nextTimeDailyCTF = ToNetworkTime(d.NextTimeDailyCTF, networkNow, wallNow);
        o.nextTimeDailyReward = ToNetworkTime(d.NextTimeDailyReward, networkNow, wallNow);
        p.PrepareCharacterState(newCharacter: false);
        // Health and mana last: their maximum depends on level and equipment.
        p.health = d.Health;
        p.mana = d.Mana;
    }

    /// <summary>A network-time deadline (whole seconds; 0 = none) as wall-clock Unix seconds; a passed one stays passed (never 0).</summary>
    public static uint ToWallClock(uint networkDeadline, double networkNow, DateTimeOffset wallNow)
    {
        if (networkDeadline == 0)
        {
            return 0;
        }
        double at = wallNow.ToUnixTimeSeconds() + (networkDeadline - networkNow);
        return (uint)Math.Clamp(Math.Ceiling(at), 1, uint.MaxValue);
    }

    /// <summary>A stored wall-clock deadline back on this process's network clock; a passed one becomes 1 (passed, not "none").</summary>
    public static uint ToNetworkTime(uint wallDeadline, double networkNow, DateTimeOffset wallNow)
    {
        if (wallDeadline == 0)
        {
            return 0;
        }
        double at = networkNow + (wallDeadline - (double)wallNow.ToUnixTimeSeconds());
        return (uint)Math.Clamp(Math.Ceiling(at), 1, uint.MaxValue);
    }

    private static void Refill<T>(Quorvale.Platform.Networking.SyncList<T> list, IEnumerable<T> from, Func<T, T>? convert = null)
    {
        list.Clear();
        foreach (T v in from)
        {
            list.Add(convert == null ? v : convert(v));
        }
    }
}
