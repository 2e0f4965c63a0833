/*
 * Pins how strings and arrays are counted on the wire and which received counts are refused. A
 * string carries a two-byte count of its UTF-8 length plus one, with 0 for null; an array carries
 * a four-byte element count, with -1 for null. The writing tests compare exact bytes and check
 * that a refused string leaves the writer as it was. The receiving tests feed hand-made hex to a
 * reader and expect a value or a WireFormatException, sorted by Outcome.
 */
using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Platform.Tests.Networking.Wire;

public sealed class StringAndArrayLimitTests
{
    /// <summary>
    /// In the last row é takes two bytes and € three, so the count is 5 + 1 = 6. Null and the empty
    /// text differ in the count alone, 0 against 1.
    /// </summary>
    [Theory]
    [InlineData(null, "00 00")]
    [InlineData("", "01 00")]
    [InlineData("a", "02 00 61")]
    [InlineData("é€", "06 00 c3 a9 e2 82 ac")]
    public void StringIsCountedAsUtf8BytesPlusOneWithNoneAndEmptyDistinct(string? text, string hex)
    {
        var writer = new NetworkWriter();
        writer.WriteString(text);
        Assert.Equal(Hex.Parse(hex), writer.ToArray());
        Assert.Equal(text, new NetworkReader(writer.ToArraySegment()).ReadString());
    }

    [Fact]
    public void LongestStringIsWrittenWithCount32768()
    {
        string text = new('x', WireLimits.MaxStringBytes);
        var writer = new NetworkWriter();
        writer.WriteString(text);
        Assert.Equal(2 + 32_767, writer.Position);
        // The count is 32,767 + 1 = 0x8000, stored low byte first. It has the top bit set, so
        // reading it as a signed short would give a negative number.
        Assert.Equal(Hex.Parse("00 80"), writer.ToArray()[..2]);
        Assert.Equal(text, new NetworkReader(writer.ToArraySegment()).ReadString());
    }

    // The byte length is what counts, not the char count: 10,923 three-byte chars are 32,769 bytes.
    [Theory]
    [InlineData("x", 32_768)]
    [InlineData("€", 10_923)]
    [InlineData("x", 100_000)]
    public void StringOverTheLimitIsRefusedAndWritesNothing(string unit, int repeat)
    {
        string text = string.Concat(Enumerable.Repeat(unit, repeat));
        var writer = new NetworkWriter();
        // Something already in the writer shows that a refused string leaves neither a count nor
        // part of its text behind, and does not disturb earlier content.
        writer.WriteInt(5);

        var error = Assert.Throws<InvalidOperationException>(() => writer.WriteString(text));
        Assert.Contains("32768", error.Message, StringComparison.Ordinal);
        Assert.Equal(Hex.Parse("05 00 00 00"), writer.ToArray());
    }

    [Fact]
    public void TextWithALoneSurrogateIsRefusedAndWritesNothing()
    {
        // Such a text can only come from a bug of ours; sending a replacement char would hide it.
        var writer = new NetworkWriter();
        // ThrowsAny accepts types derived from ArgumentException, such as the encoder's own
        // fallback exception, where Throws would insist on the exact type.
        Assert.ThrowsAny<ArgumentException>(() => writer.WriteString("ab\uD800"));
        Assert.Equal(0, writer.Position);
    }

    /// <summary>
    /// What a row of received bytes should lead to, shared by the string and the array cases. It is
    /// public because it is a parameter type of public test methods.
    /// </summary>
    public enum Outcome
    {
        Null,
        Empty,
        Value,
        /// <summary>
        /// The read throws WireFormatException and gives no value.
        /// </summary>
        Rejected,
    }

    // Received strings: the count is checked against the limit and against the bytes left
    // before any text is built; the text must be well-formed UTF-8.
    [Theory]
    [InlineData("count 0 is none", "00 00", Outcome.Null)]
    [InlineData("count 1 is empty", "01 00", Outcome.Empty)]
    [InlineData("one byte", "02 00 41", Outcome.Value)]
    [InlineData("count beyond the bytes left", "05 00 41 42", Outcome.Rejected)]
    [InlineData("count 32769 is over the limit", "01 80 41", Outcome.Rejected)]
    [InlineData("count 65535", "ff ff", Outcome.Rejected)]
    [InlineData("no count at all", "01", Outcome.Rejected)]
    [InlineData("invalid byte sequence", "03 00 c3 28", Outcome.Rejected)]
    [InlineData("overlong encoding of NUL", "03 00 c0 80", Outcome.Rejected)]
    [InlineData("encoded surrogate", "04 00 ed a0 80", Outcome.Rejected)]
    [InlineData("cut in the middle of a char", "03 00 e2 82", Outcome.Rejected)]
    public void ReceivedStringCases(string name, string hex, Outcome outcome)
    {
        var reader = new NetworkReader(Hex.Parse(hex));
        if (outcome == Outcome.Rejected)
        {
            Assert.Throws<WireFormatException>(() => reader.ReadString());
            return;
        }
        string? text = reader.ReadString();
        switch (outcome)
        {
            case Outcome.Null:
                Assert.Null(text);
                break;
            case Outcome.Empty:
                Assert.Equal(string.Empty, text);
                break;
            default:
                // Only a non-empty text is asked for here; the exact content is compared in the
                // round trip tests above.
                Assert.False(string.IsNullOrEmpty(text), name);
                break;
        }
        // An accepted string uses up its input to the end. For null and empty that is just the two
        // count bytes.
        Assert.Equal(0, reader.Remaining);
    }

    [Fact]
    public void ReceivedStringWithCount32768IsAccepted()
    {
        byte[] bytes = new byte[2 + 32_767];
        // With bytes[0] left at zero the count reads as 0x8000, or 32,768, which stands for the
        // 32,767 bytes of text that follow.
        bytes[1] = 0x80;
        bytes.AsSpan(2).Fill((byte)'y');
        Assert.Equal(32_767, new NetworkReader(bytes).ReadString()!.Length);
    }

    // Received arrays of 32-bit numbers (each element at least four bytes): -1 is none, other
    // negative counts and counts whose elements cannot fit are refused before allocating.
    [Theory]
    [InlineData("-1 is none", "ff ff ff ff", Outcome.Null)]
    [InlineData("0 is empty", "00 00 00 00", Outcome.Empty)]
    [InlineData("two elements", "02 00 00 00 01 00 00 00 02 00 00 00", Outcome.Value)]
    [InlineData("-2", "fe ff ff ff", Outcome.Rejected)]
    [InlineData("int.MinValue", "00 00 00 80", Outcome.Rejected)]
    [InlineData("int.MaxValue", "ff ff ff 7f", Outcome.Rejected)]
    [InlineData("1000 with 20 bytes left", "e8 03 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00", Outcome.Rejected)]
    [InlineData("5 elements need 20 bytes, 19 left", "05 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00", Outcome.Rejected)]
    [InlineData("count cut short", "01 00 00", Outcome.Rejected)]
    public void ReceivedArrayCases(string name, string hex, Outcome outcome)
    {
        var reader = new NetworkReader(Hex.Parse(hex));
        int elementsRead = 0;
        // Counts its calls, so that the rejected cases can tell a refusal up front from a failure
        // halfway through the elements.
        WireReader<int> readElement = r =>
        {
            elementsRead++;
            return r.ReadInt();
        };
        if (outcome == Outcome.Rejected)
        {
            // The second argument is the smallest size of one element, which the reader needs to
            // judge the count: 5 elements take 5 * 4 = 20 bytes and 19 are left. For int.MaxValue
            // the product does not fit in 32 bits; wrapped, it would be -4 and look as if it
            // fitted.
            Assert.Throws<WireFormatException>(() => reader.ReadArray(readElement, sizeof(int)));
            // A count that cannot fit is refused before any element is read.
            Assert.Equal(0, elementsRead);
            return;
        }
        int[]? values = reader.ReadArray(readElement, sizeof(int));
        switch (outcome)
        {
            case Outcome.Null:
                Assert.Null(values);
                break;
            case Outcome.Empty:
                Assert.NotNull(values);
                Assert.Empty(values);
                break;
            default:
                // Any row with the outcome Value must therefore hold exactly the elements 1 and 2;
                // a new row with other numbers needs its own check.
                Assert.Equal(new[] { 1, 2 }, values);
                Assert.True(reader.Remaining == 0, name);
                break;
        }
    }

    [Fact]
    public void HugeCountOfLargeElementsFailsAsAWireErrorNotAnAllocation()
    {
        // If the reader allocated before checking, this would be an out-of-memory error instead.
        var reader = new NetworkReader(Hex.Parse("ff ff ff 7f 00 00 00 00"));
        // Four bytes follow the count, not enough for one long. The elements are decimals of 16
        // bytes in memory, so an array of the claimed length would take about 32 GB.
        Assert.Throws<WireFormatException>(() => reader.ReadArray(static r => new decimal(r.ReadLong()), sizeof(long)));
    }

    [Fact]
    public void ArrayHelpersKeepNoneAndEmptyApartAndWriteElementsInOrder()
    {
        var writer = new NetworkWriter();
        // The type argument is spelled out because null gives the compiler nothing to infer it
        // from.
        writer.WriteArray<int>(null, static (w, in v) => w.WriteInt(v));
        writer.WriteArray<int>([], static (w, in v) => w.WriteInt(v));
        writer.WriteArray(["a", null, ""], static (w, in v) => w.WriteString(v));
        // A span is written in the same form as an array: the count 2, then 07 00 and f9 ff.
        writer.WriteSpan<short>([7, -7], static (w, in v) => w.WriteShort(v));
        Assert.Equal(
            Hex.Parse("ff ff ff ff 00 00 00 00 03 00 00 00 02 00 61 00 00 01 00 02 00 00 00 07 00 f9 ff"),
            writer.ToArray());

        var reader = new NetworkReader(writer.ToArraySegment());
        Assert.Null(reader.ReadArray(static r => r.ReadInt()));
        Assert.Equal(Array.Empty<int>(), reader.ReadArray(static r => r.ReadInt()));
        // The smallest string is its two-byte count alone, hence 2. A larger minimum could refuse
        // valid arrays: these three strings take 3 + 2 + 2 = 7 bytes, less than 3 * 3.
        Assert.Equal(new[] { "a", null, "" }, reader.ReadArray(static r => r.ReadString(), 2));
        Assert.Equal(new short[] { 7, -7 }, reader.ReadArray(static r => r.ReadShort(), 2));
        Assert.Equal(0, reader.Remaining);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void RawByteReadsAreBoundsChecked(int count)
    {
        var reader = new NetworkReader(Hex.Parse("01 02 03 04"));
        // A negative count and one past the four bytes held must both surface as a wire fault, not
        // as a range exception of the runtime.
        Assert.Throws<WireFormatException>(() => reader.ReadBytes(count).ToArray());
    }
}
