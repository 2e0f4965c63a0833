/*
 * Pins how WireSerializer holds the write and read pair of a type: using it before Register
 * throws, registering the same pair again is accepted, and a different writer is refused.
 */
using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Platform.Tests.Networking.Wire;

public sealed class WireSerializerTableTests
{
    // A type of this test alone, so its table entry is shared with no other test.
    private readonly struct Probe
    {
        public Probe(int value) => Value = value;

        public int Value { get; }
    }

    private static void WriteProbe(NetworkWriter writer, in Probe value) => writer.WriteInt(value.Value);

    private static Probe ReadProbe(NetworkReader reader) => new(reader.ReadInt());

    [Fact]
    public void PairIsInstalledOnceAndCannotBeReplaced()
    {
        // Has to come before Register: the entry is static and nothing here removes it, so
        // afterwards this access would no longer throw.
        Assert.Throws<InvalidOperationException>(() => WireSerializer<Probe>.Write);

        WireSerializer<Probe>.Register(WriteProbe, ReadProbe);
        WireSerializer<Probe>.Register(WriteProbe, ReadProbe);
        Assert.Throws<InvalidOperationException>(
            () => WireSerializer<Probe>.Register(static (w, in v) => w.WriteLong(v.Value), ReadProbe));

        var writer = new NetworkWriter();
        WireSerializer<Probe>.Write(writer, new Probe(9));
        Assert.Equal(9, WireSerializer<Probe>.Read(new NetworkReader(writer.ToArraySegment())).Value);
    }
}
