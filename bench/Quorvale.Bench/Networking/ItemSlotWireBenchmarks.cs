using BenchmarkDotNet.Attributes;
using Quorvale.Items;
using Quorvale.Platform.Networking.Wire;
using Quorvale.Protocol;

namespace Quorvale.Bench.Networking;

/// <summary>
/// Writing and reading one inventory slot, the most frequent record on the wire. With a reused
/// writer and reader the steady state must allocate nothing; a non-empty creature name costs
/// the one string the reader has to build.
/// </summary>
[MemoryDiagnoser]
public class ItemSlotWireBenchmarks
{
    private readonly NetworkWriter _writer = new();
    private readonly NetworkReader _reader = new();
    private ItemSlot _slot;
    private ItemSlot _namedSlot;
    private byte[] _slotBytes = [];
    private byte[] _namedSlotBytes = [];

    [GlobalSetup]
    public void Setup()
    {
        _slot = new ItemSlot
        {
            item = new Item { hash = 123_456, summonedName = string.Empty, rarety = 3, dye = 0x00FF00, enchant = 0x01020304 },
            amount = 17,
        };
        _namedSlot = _slot;
        _namedSlot.item.summonedName = "Rex";
        _slotBytes = Serialize(_slot);
        _namedSlotBytes = Serialize(_namedSlot);
    }

    [Benchmark]
    public int WriteItemSlot()
    {
        _writer.Reset();
        NetworkSerializers.WriteItemSlot(_writer, in _slot);
        return _writer.Position;
    }

    [Benchmark]
    public int WriteItemSlotNamed()
    {
        _writer.Reset();
        NetworkSerializers.WriteItemSlot(_writer, in _namedSlot);
        return _writer.Position;
    }

    [Benchmark]
    public int ReadItemSlot()
    {
        _reader.SetBuffer(_slotBytes);
        return NetworkSerializers.ReadItemSlot(_reader).amount;
    }

    [Benchmark]
    public int ReadItemSlotNamed()
    {
        _reader.SetBuffer(_namedSlotBytes);
        return NetworkSerializers.ReadItemSlot(_reader).amount;
    }

    private static byte[] Serialize(ItemSlot slot)
    {
        var writer = new NetworkWriter();
        NetworkSerializers.WriteItemSlot(writer, in slot);
        return writer.ToArray();
    }
}
