/*
 * Pins the byte form of the primitive values and the buffer handling of NetworkWriter and
 * NetworkReader. The table test writes a value, compares the bytes with documented hex, then reads
 * them back through a new reader over the same bytes. The other tests cover reading bools, packing
 * without padding, buffer growth and reset, the segment bounds of a reader, and the writer pool.
 */
using System.Numerics;
using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Platform.Tests.Networking.Wire;

public sealed class PrimitiveFormTests
{
    /// <summary>
    /// A row holds a label, a write, the matching read, the value expected back and the wire bytes,
    /// lowest byte first: -2 as an int is 0xFFFFFFFE and so "fe ff ff ff". The row for float -0
    /// compares bits, because -0f equals 0f and a lost sign would pass unseen.
    /// </summary>
    public static TheoryData<string, Action<NetworkWriter>, Func<NetworkReader, object>, object, string> Forms => new()
    {
        { "bool true", w => w.WriteBool(true), r => r.ReadBool(), true, "01" },
        { "bool false", w => w.WriteBool(false), r => r.ReadBool(), false, "00" },
        { "byte", w => w.WriteByte(0xAB), r => r.ReadByte(), (byte)0xAB, "ab" },
        { "sbyte -1", w => w.WriteSByte(-1), r => r.ReadSByte(), (sbyte)-1, "ff" },
        { "short -2", w => w.WriteShort(-2), r => r.ReadShort(), (short)-2, "fe ff" },
        { "ushort", w => w.WriteUShort(0x1234), r => r.ReadUShort(), (ushort)0x1234, "34 12" },
        { "int -2", w => w.WriteInt(-2), r => r.ReadInt(), -2, "fe ff ff ff" },
        { "int", w => w.WriteInt(0x01020304), r => r.ReadInt(), 0x01020304, "04 03 02 01" },
        { "uint max", w => w.WriteUInt(uint.MaxValue), r => r.ReadUInt(), uint.MaxValue, "ff ff ff ff" },
        { "long", w => w.WriteLong(0x0102030405060708), r => r.ReadLong(), 0x0102030405060708L, "08 07 06 05 04 03 02 01" },
        { "long min", w => w.WriteLong(long.MinValue), r => r.ReadLong(), long.MinValue, "00 00 00 00 00 00 00 80" },
        { "ulong", w => w.WriteULong(0xF0E0D0C0B0A09080), r => r.ReadULong(), 0xF0E0D0C0B0A09080UL, "80 90 a0 b0 c0 d0 e0 f0" },
        { "float 1.5", w => w.WriteFloat(1.5f), r => r.ReadFloat(), 1.5f, "00 00 c0 3f" },
        { "float -0", w => w.WriteFloat(-0f), r => BitConverter.SingleToInt32Bits(r.ReadFloat()), unchecked((int)0x80000000), "00 00 00 80" },
        { "double -1", w => w.WriteDouble(-1.0), r => r.ReadDouble(), -1.0, "00 00 00 00 00 00 f0 bf" },
        { "vector x then y", w => w.WriteVector2(new Vector2(1f, -2f)), r => r.ReadVector2(), new Vector2(1f, -2f), "00 00 80 3f 00 00 00 c0" },
        { "net id", w => w.WriteNetId(7), r => r.ReadNetId(), 7u, "07 00 00 00" },
        { "net id none", w => w.WriteNetId(0), r => r.ReadNetId(), 0u, "00 00 00 00" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void PrimitiveIsWrittenLittleEndianAndReadBack(
        string name, Action<NetworkWriter> write, Func<NetworkReader, object> read, object expected, string hex)
    {
        var writer = new NetworkWriter();
        write(writer);
        Assert.Equal(Hex.Parse(hex), writer.ToArray());

        var reader = new NetworkReader(writer.ToArraySegment());
        Assert.Equal(expected, read(reader));
        // Bytes left over would mean that the read is narrower than the write. The row's label is
        // the failure message.
        Assert.True(reader.Remaining == 0, name);
    }

    [Theory]
    [InlineData((byte)0x01)]
    [InlineData((byte)0x02)]
    [InlineData((byte)0xFF)]
    public void AnyNonZeroByteReadsAsTrue(byte value)
    {
        Assert.True(new NetworkReader([value]).ReadBool());
    }

    [Fact]
    public void ValuesFollowOneAnotherWithoutAlignment()
    {
        var writer = new NetworkWriter();
        writer.WriteByte(1);
        writer.WriteInt(2);
        writer.WriteBool(true);
        writer.WriteDouble(0);
        // Padding before the int or the double would make this more than 14.
        Assert.Equal(1 + 4 + 1 + 8, writer.Position);
        Assert.Equal(Hex.Parse("01 02 00 00 00 01 00 00 00 00 00 00 00 00"), writer.ToArray());
    }

    [Fact]
    public void WriterGrowsPastItsInitialCapacityAndResetReusesTheBuffer()
    {
        // Four bytes do not fit in three, so the very first WriteInt has to grow the buffer.
        // Reading all 100 values back shows that growing keeps what was written before.
        var writer = new NetworkWriter(initialCapacity: 3);
        for (int i = 0; i < 100; i++)
        {
            writer.WriteInt(i);
        }
        Assert.Equal(400, writer.Position);
        var reader = new NetworkReader(writer.ToArraySegment());
        for (int i = 0; i < 100; i++)
        {
            Assert.Equal(i, reader.ReadInt());
        }

        // After this the content is the two new bytes alone, with nothing left of the 400 before
        // them.
        writer.Reset();
        writer.WriteUShort(0xBEEF);
        Assert.Equal(Hex.Parse("ef be"), writer.ToArray());
    }

    [Fact]
    public void ReaderStaysInsideItsSegment()
    {
        // The bytes after the segment belong to the next message of a batch; a read must not spill into them.
        byte[] batch = Hex.Parse("aa 01 00 00 00 bb bb bb");
        // Offset 1, count 3 gives the reader 01 00 00. The fourth byte of the int exists in the
        // array but lies outside the segment, so the read must throw.
        var reader = new NetworkReader(new ArraySegment<byte>(batch, 1, 3));
        Assert.Throws<WireFormatException>(() => reader.ReadInt());

        // The same reader serves again after a failed read: SetBuffer starts it at the new
        // segment, which now holds the whole int.
        reader.SetBuffer(new ArraySegment<byte>(batch, 1, 4));
        Assert.Equal(1, reader.ReadInt());
        Assert.Equal(0, reader.Remaining);
    }

    [Fact]
    public void PooledWriterComesBackReset()
    {
        NetworkWriter writer = NetworkWriterPool.Rent();
        writer.WriteInt(42);
        NetworkWriterPool.Return(writer);

        NetworkWriter again = NetworkWriterPool.Rent();
        // Whether the pool hands out the same instance is not checked, just that the four bytes
        // written before the return are gone.
        Assert.Equal(0, again.Position);
        NetworkWriterPool.Return(again);
    }
}
