/*
 * Measures three costs of player combat on a server scene that runs in memory: one complete hit,
 * the hook run alone, and one read of the attributes. Setup fills the item and skill registries,
 * starts the server, and has Make build two identically equipped players. The benchmarks share
 * those players, so whatever a hit changes must be reset before the next one. Cleanup stops the
 * server after the last run.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvale.App;
using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Items;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Navigation;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Transport;
using Quorvale.Players;
using Quorvale.Skills;

namespace Quorvale.Bench;

/// <summary>
/// A hit between two players wearing a full set of eighteen equipment slots (rarity, modes and
/// enchantments) with ten buffs each, and a full read of a player's attributes. Attributes are
/// recomputed on every read, so both walk the equipment, skill and buff lists from scratch.
/// </summary>
[MemoryDiagnoser]
public class PlayerCombatBenchmark
{
    private Scene _scene = null!;
    private NetworkServer _server = null!;
    private Player _attacker = null!;
    private Player _target = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameStartup.RegisterNetworking();
        var items = new List<ScriptableItem>();
        for (int i = 0; i < 18; i++)
        {
            // The modulo terms vary the bonuses between pieces: Gear7 gets defense 3 + 3 = 6,
            // agility 2 + 1 = 3, strength 1 + 2 = 3 and stamina 1.
            items.Add(new EquipmentItem
            {
                name = "Gear" + i, maxStack = 1, minLevel = 10, category = "Slot" + i,
                defenseBonus = 3 + i % 4, agilityBonus = 2 + i % 3, strenghtBonus = 1 + i % 5, staminaBonus = i % 2,
                healthBonus = 10, damageBonus = 2, manaBonus = 3, blockChanceBonus = 0.01f, criticalChanceBonus = 0.005f,
            });
        }
        var buffs = new List<ScriptableSkill>();
        for (int i = 0; i < 10; i++)
        {
            buffs.Add(new TargetBuffSkill
            {
                name = "Buff" + i, buffTime = new(-1f, 0f), damagePctBonus = new(2, 0), defensePctBonus = new(1, 0),
                attackPctBonus = new(1, 0), healthMaxBonus = new(5, 0), criticalChanceBonus = new(0.001f, 0f), speedBonus = new(0.01f, 0f),
            });
        }
        // The passive must stay last, at index 10: Make casts entries 0 to 9 to BuffSkill and
        // takes this one by its index as a learned skill.
        buffs.Add(new PassiveSkill { name = "Passive", learnDefault = true, defenseBonus = new(2, 0), damageBonus = new(1, 0) });
        ScriptableItem.registry.Use(items);
        ScriptableSkill.registry.Use(buffs);

        var templates = new TemplateLibrary();
        templates.Add(new ObjectTemplate
        {
            Name = "BenchPlayer",
            Components = [new() { Type = nameof(NetworkIdentity) }, new() { Type = "CircleCollider2D" }, new() { Type = nameof(Player) }, new() { Type = nameof(PlayerSyncToOwner) }],
        });
        _scene = new Scene(new ManualClock(), new SeededRandom(3));
        _scene.AddSystem(new NavSystem(new NavWorld(new NavGrid(40, 40, 0.5f, new Vector2(-10, -10), static (_, _) => true))));
        _server = _scene.AddSystem(new NetworkServer(new MemoryServerTransport(), templates, new NetworkSettings { ViewRange = 0 }));
        // The server starts before Make is called, because Make spawns each player through it.
        _server.Start();
        _attacker = Make(templates, "A", items, buffs);
        _target = Make(templates, "B", items, buffs);
        // One step before measuring keeps first-frame work, such as each component's Start, out of
        // the timings.
        _scene.Step(1.0 / 30);
    }

    /// <summary>
    /// Builds one fully equipped player; both lists must be in the order Setup made them, since
    /// they are read by index.
    /// </summary>
    private Player Make(TemplateLibrary templates, string name, List<ScriptableItem> items, List<ScriptableSkill> buffs)
    {
        GameObject obj = templates.Instantiate(_scene, "BenchPlayer");
        obj.Name = name;
        Player p = obj.GetComponent<Player>()!;
        p.className = "Warrior";
        p.level = 30;
        p.strengthBase = 5;
        p.defenseBase = 5;
        _server.Spawn(obj);
        p.PrepareCharacterState(newCharacter: true);
        p.skillLevelList[0] = 4;
        for (int i = 0; i < 18; i++)
        {
            // Rarity cycles through 0 to 4 and mode alternates, so Gear7 gets rarity 2 and mode 1.
            p.equipment.Add(new ItemSlot(new Item(items[i]) { rarety = (byte)(i % 5), mode = (byte)(i % 2), enchant = 0x01010101 }, 1));
        }
        for (int i = 0; i < 10; i++)
        {
            p.buffs.Add(new Buff(0, (BuffSkill)buffs[i], 1, 0));
        }
        p.skills.Add(new Skill(buffs[10], 0));
        p.inPvpZone = true;
        // Health is filled last because healthMax is recomputed from equipment, buffs and skills;
        // filled earlier, it would miss their bonuses.
        p.health = p.healthMax;
        return p;
    }

    [GlobalCleanup]
    public void Cleanup() => _server.Stop();

    [Benchmark]
    public int DealDamageAt()
    {
        // Resetting health gives each hit the same starting point; otherwise damage would add up
        // over the many invocations.
        _target.health = 1_000_000;
        _attacker.DealDamageAt(_target, 200);
        return _target.health;
    }

    /// <summary>The "DealDamageAt_" hook run that every hit ends with, alone (no hook registered).</summary>
    [Benchmark]
    public void DealDamageAtHookRun() => Hooks.InvokeMany(typeof(Entity), (Entity)_attacker, Entity.HookDealDamageAt, (Entity)_target, 5);

    [Benchmark]
    public float AttributeRead()
    {
        // The reads are summed and returned so that the JIT cannot drop them as unused.
        Player p = _attacker;
        return p.healthMax + p.manaMax + p.damage + p.strength + p.defense + p.agility + p.stamina
            + p.healthRecoveryRate + p.manaRecoveryRate
            + p.hitChanceCoef + p.dodgeChanceCoef + p.blockChance + p.criticalChance + p.speed + p.scaleSize;
    }
}
