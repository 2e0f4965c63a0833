/*
 * Pins the packed form in which a run of zero bytes becomes a zero and a count byte, while other
 * bytes travel unchanged. Unpack must produce exactly the length it is told, or throw
 * WireFormatException.
 */
using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Platform.Tests.Networking.Wire;

public sealed class ZeroRunTests
{
    [Theory]
    [InlineData("", "")]
    [InlineData("05", "05")]
    [InlineData("00", "00 01")]
    [InlineData("07 00 00 00 08", "07 00 03 08")]
    [InlineData("00 00 09 00", "00 02 09 00 01")]
    public void Zeros_travel_as_runs_and_come_back_as_they_were(string plain, string packed)
    {
        byte[] bytes = Hex.Parse(plain);
        var writer = new NetworkWriter();
        ZeroRuns.Pack(bytes, writer);
        Assert.Equal(Hex.Parse(packed), writer.ToArray());
        var back = new NetworkWriter();
        // The plain length is passed in because the packed bytes do not carry it.
        ZeroRuns.Unpack(writer.AsSpan(), bytes.Length, back);
        Assert.Equal(bytes, back.ToArray());
    }

    [Fact]
    public void Runs_longer_than_a_count_byte_and_random_bytes_round_trip()
    {
        // The fixed seed repeats the same bytes from run to run, so a failure can be reproduced.
        var random = new Random(7);
        foreach (int length in new[] { 255, 256, 600, 5000 })
        {
            var bytes = new byte[length];
            for (int i = 0; i < length; i++)
            {
                // Mostly zeros, in runs of every length, with values between.
                bytes[i] = random.Next(4) == 0 ? (byte)random.Next(256) : (byte)0;
            }
            // For the lengths 255 and 256 this clears 245 and 246 bytes, which still fit one
            // count. At 600 and 5000 it clears 300, so the run has to be split over at least two
            // counts.
            Array.Clear(bytes, 10, Math.Min(300, length - 10)); // one run over 255
            var packed = new NetworkWriter();
            ZeroRuns.Pack(bytes, packed);
            var back = new NetworkWriter();
            ZeroRuns.Unpack(packed.AsSpan(), length, back);
            Assert.Equal(bytes, back.ToArray());
        }
    }

    [Theory]
    [InlineData("00", 1)]          // a run without its count
    [InlineData("00 00", 0)]       // a run of none
    [InlineData("00 05", 4)]       // more than the length
    [InlineData("01 02 03", 2)]    // literals past the length
    [InlineData("00 02", 3)]       // short of the length
    public void Packed_bytes_that_do_not_make_their_length_are_a_wire_fault(string packed, int length) =>
        Assert.Throws<WireFormatException>(() => ZeroRuns.Unpack(Hex.Parse(packed), length, new NetworkWriter()));
}
