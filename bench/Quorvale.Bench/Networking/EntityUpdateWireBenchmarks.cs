/*
 * Times BenchEntity's serializer alone, with no server or connection involved. Setup makes one
 * entity, dirties two of its fields and keeps the bytes of a full state and of an update, which
 * the read benchmarks then replay. All four benchmarks share the entity and return the final
 * position, which also keeps the work from being optimized away.
 */
using BenchmarkDotNet.Attributes;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Bench.Networking;

/// <summary>Writing and reading a whole entity-like state and a two-field update with reused buffers.</summary>
[MemoryDiagnoser]
public class EntityUpdateWireBenchmarks
{
    private readonly NetworkWriter _writer = new();
    private readonly NetworkReader _reader = new();
    private BenchEntity _entity = null!;
    private byte[] _full = [];
    private byte[] _update = [];

    [GlobalSetup]
    public void Setup()
    {
        WirePrimitives.Register();
        GameObject obj = new Scene(new ManualClock()).CreateObject("bench");
        obj.AddComponent<NetworkIdentity>();
        _entity = obj.AddComponent<BenchEntity>();
        // Both values differ from the initial 100 and 0, and mark bits 6 and 1, so the update
        // below has mask 66.
        _entity.health = 5;
        _entity.lastCombatTime = 2;
        _writer.Reset();
        _entity.SerializeReplicatedFields(_writer, true);
        _full = _writer.ToArray();
        _writer.Reset();
        _entity.SerializeReplicatedFields(_writer, false);
        _update = _writer.ToArray();
    }

    [Benchmark(Description = "write full state (12 fields)")]
    public int WriteFull()
    {
        _writer.Reset();
        _entity.SerializeReplicatedFields(_writer, true);
        return _writer.Position;
    }

    [Benchmark(Description = "write update (mask + 2 fields)")]
    public int WriteUpdate()
    {
        _writer.Reset();
        // Nothing here clears the dirty bits, so each call writes the same two fields again.
        _entity.SerializeReplicatedFields(_writer, false);
        return _writer.Position;
    }

    [Benchmark(Description = "read full state (12 fields)")]
    public int ReadFull()
    {
        _reader.SetBuffer(_full);
        _entity.DeserializeReplicatedFields(_reader, true);
        return _reader.Position;
    }

    [Benchmark(Description = "read update (mask + 2 fields)")]
    public int ReadUpdate()
    {
        _reader.SetBuffer(_update);
        // The bytes hold the values the entity already has, so repeated reads leave its state
        // unchanged.
        _entity.DeserializeReplicatedFields(_reader, false);
        return _reader.Position;
    }
}
