using BenchmarkDotNet.Attributes;
using Quorvale.Entities;
using Quorvale.Items;
using Quorvale.Persistence;
using Quorvale.Platform.Tests.Services;
using Quorvale.Protocol;
using Quorvale.Skills;

namespace Quorvale.Bench.Persistence;

/// <summary>
/// An autosave of 500 online characters with full lists (30 inventory slots, 8 equipment, a
/// 40-slot bank, a 60-slot pet inventory, 20 skills, buffs, quests, friends...), written over
/// their previous saves. Two figures: the whole save until the writer thread has committed it,
/// and the main loop's part alone, taking the snapshots and queueing them. Each on both back
/// ends: SQLite in a temporary folder, and PostgreSQL in a throwaway cluster on loopback with
/// durable commits (fsync on, as SQLite's synchronous=FULL).
/// </summary>
[MemoryDiagnoser]
public class CharacterSaveBenchmark
{
    private const int Characters = 500;

    private string _folder = null!;
    private CharacterData[] _online = null!;
    private CharacterSaver _saver = null!;
    private PostgresCluster? _cluster;
    private string? _postgres;

    [Params("sqlite", "postgres")]
    public string BackEnd { get; set; } = "sqlite";

    private SqlGameDatabase Open() => BackEnd == "sqlite" ? SqliteGameDatabase.OpenInFolder(_folder) : PostgresGameDatabase.Open(_postgres!);

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "quorvale-bench-" + Guid.NewGuid().ToString("N"));
        if (BackEnd == "postgres")
        {
            _cluster = PostgresCluster.Start(durable: true);
            _postgres = _cluster.CreateDatabase();
        }
        using (SqlGameDatabase db = Open())
        {
            _online = new CharacterData[Characters];
            for (int i = 0; i < Characters; i++)
            {
                string account = "account-" + (i / 4);
                db.LoginAccount(account);
                _online[i] = Build("Player" + i, account, i);
                db.SaveCharacter(_online[i]);
            }
        }
        _saver = new CharacterSaver(Open());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _saver.Dispose();
        _cluster?.Dispose();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, true);
        }
    }

    /// <summary>Snapshots queued and written: the time until the writer has committed all 500.</summary>
    [Benchmark]
    public void SaveAll()
    {
        SnapshotAndEnqueue();
        _saver.Flush();
    }

    /// <summary>The main loop's part: one snapshot per character and a lock-free enqueue.</summary>
    [Benchmark]
    public void SnapshotAndEnqueue()
    {
        foreach (CharacterData c in _online)
        {
            _saver.Enqueue(c.Clone());
        }
    }

    /// <summary>Lets the writer finish between iterations, so the queue never grows across them.</summary>
    [IterationCleanup(Target = nameof(SnapshotAndEnqueue))]
    public void Drain() => _saver.Flush();

    private static CharacterData Build(string name, string account, int seed)
    {
        static List<ItemSlot> Fill(int count, int seed) =>
            Enumerable.Range(0, count).Select(i => new ItemSlot
            {
                amount = 1 + i % 5,
                item = new Item { hash = seed * 7919 + i, rarety = (byte)(i % 5), enchant = i, summonedName = i % 10 == 0 ? "Pet" : null },
            }).ToList();

        var c = new CharacterData
        {
            Name = name,
            Account = account,
            ClassName = "Warrior",
            Level = 1 + seed % 60,
            Gold = seed * 100L,
            Inventory = Fill(30, seed),
            Equipment = Fill(8, seed + 1),
            InventoryBankSize = 40,
            InventoryBank = Fill(40, seed + 2),
            InventoryPet = Fill(60, seed + 3),
            Deliveries = [new ItemDelivery { itemSlot = Fill(1, seed)[0], gold = 10 }],
        };
        for (int i = 0; i < 20; i++)
        {
            c.Skills.Add(new Skill { hash = i, level = 1 + i % 3, cooldownEnd = i });
        }
        for (int i = 0; i < 5; i++)
        {
            c.Buffs.Add(new Buff { hash = 100 + i, level = 1, buffTimeEnd = i == 0 ? -1 : 30 + i });
            c.Quests.Add(new Quest { hash = 200 + i, progress = i });
            c.Friends.Add(new Friend { name = "Friend" + i, level = i });
            c.Titles.Add("Title" + i);
            c.SeasonLoots.Add(new ItemSeasonSlot { rank = i, prenium = i % 2 == 0 });
        }
        return c;
    }
}
