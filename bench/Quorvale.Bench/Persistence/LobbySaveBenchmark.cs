using BenchmarkDotNet.Attributes;
using Quorvale.App;
using Quorvale.Entities;
using Quorvale.Items;
using Quorvale.Movement;
using Quorvale.Persistence;
using Quorvale.Platform.Engine;
using Quorvale.Players;
using Quorvale.Skills;

namespace Quorvale.Bench.Persistence;

/// <summary>
/// The lobby's periodic save on the main loop: 500 player objects built from the Player template
/// with full lists (30 inventory, 10 equipment, 40 bank, 60 pet-inventory slots, 20 skills, 5
/// buffs), each mapped to a snapshot and queued (the lobby keeps the same object for a quick return:
/// neither side changes it), which is what the lobby does for every character every save interval. The writer thread runs behind it and is drained
/// between iterations.
/// </summary>
[MemoryDiagnoser]
public class LobbySaveBenchmark
{
    private const int Characters = 500;

    private string _folder = null!;
    private Player[] _players = null!;
    private CharacterData[] _stored = null!;
    private CharacterSaver _saver = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameStartup.Prepare();
        ContentFolder content = ContentFolder.Locate();
        var scene = new Scene(new ManualClock());
        WorldNavigation.Install(scene, content);
        TemplateLibrary templates = TemplateLibrary.LoadFolder(content.PathOf("templates"));
        _folder = Path.Combine(Path.GetTempPath(), "quorvale-bench-" + Guid.NewGuid().ToString("N"));
        _players = new Player[Characters];
        for (int i = 0; i < Characters; i++)
        {
            Player p = templates.Instantiate(scene, "Player").GetComponent<Player>()!;
            p.name = "Player" + i;
            p.account = "account-" + (i / 4);
            p.className = "Warrior";
            Fill(p.inventory, 30, i);
            Fill(p.equipment, 10, i + 1, equipmentOnly: true);
            Fill(p.inventoryBank, 40, i + 2);
            Fill(p.inventoryPet, 60, i + 3);
            int[] skills = [.. ScriptableSkill.registry.dict.Keys];
            int[] buffs = [.. ScriptableSkill.registry.dict.Where(d => d.Value is BuffSkill).Select(d => d.Key)];
            for (int s = 0; s < 20; s++)
            {
                p.skills.Add(new Skill { hash = skills[s % skills.Length], level = 1 + s % 5, castTimeEnd = s, cooldownEnd = s * 2 });
            }
            for (int b = 0; b < 5; b++)
            {
                p.buffs.Add(new Buff { hash = buffs[b % buffs.Length], level = 1, buffTimeEnd = b == 0 ? -1 : 30 + b });
            }
            p.PrepareCharacterState(newCharacter: true);
            _players[i] = p;
        }
        // Stored first, so the queued snapshots update rows (with their ids) as a live server's do.
        _stored = new CharacterData[Characters];
        using (SqliteGameDatabase db = SqliteGameDatabase.OpenInFolder(_folder))
        {
            for (int i = 0; i < Characters; i++)
            {
                db.LoginAccount(_players[i].account);
                CharacterData first = CharacterMapping.ToData(_players[i], new CharacterData(), 0, DateTimeOffset.UnixEpoch);
                db.TryCreateCharacter(first);
                _stored[i] = first;
            }
        }
        _saver = new CharacterSaver(SqliteGameDatabase.OpenInFolder(_folder));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _saver.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>Every character in the world mapped and queued: the main loop's whole share of a periodic save.</summary>
    [Benchmark]
    public void PeriodicSaveOnTheMainLoop()
    {
        DateTimeOffset wall = DateTimeOffset.UnixEpoch.AddDays(20000);
        for (int i = 0; i < _players.Length; i++)
        {
            CharacterData snapshot = CharacterMapping.ToData(_players[i], _stored[i], 1234.5, wall);
            _saver.Enqueue(snapshot);
        }
    }

    [IterationCleanup]
    public void Drain() => _saver.Flush();

    private static void Fill(Quorvale.Platform.Networking.SyncList<ItemSlot> list, int count, int seed, bool equipmentOnly = false)
    {
        // Real definitions: equipment and attributes look their items up.
        int[] hashes = [.. ScriptableItem.registry.dict.Where(d => !equipmentOnly || d.Value is EquipmentItem).Select(d => d.Key)];
        list.Clear();
        for (int i = 0; i < count; i++)
        {
            list.Add(new ItemSlot { amount = 1, item = new Item { hash = hashes[(seed + i) % hashes.Length], rarety = (byte)(i % 5), enchant = i } });
        }
    }
}
