/*
 * Runs the WireSamples table through two checks: a written value must read back identical and use
 * up its bytes, and the same bytes cut short at any point must be refused with
 * WireFormatException. A sample added to the table is covered without a change here.
 */
using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Tests.Protocol;

public sealed class WireRoundTripTests
{
    [Theory]
    [MemberData(nameof(WireSamples.Names), MemberType = typeof(WireSamples))]
    public void ValueReadsBackFieldByFieldAndConsumesExactlyItsBytes(string name)
    {
        WireSamples.Sample sample = WireSamples.All[name];
        byte[] bytes = WireSamples.WriteToArray(sample);

        var reader = new NetworkReader(bytes);
        object back = sample.Read(reader);

        FieldEquivalence.AssertSameState(sample.Value, back);
        // Leftover bytes would be misread as the start of the next field in a larger record.
        Assert.Equal(0, reader.Remaining);
        // Writing what was read gives the same bytes: none and empty survived as themselves.
        Assert.Equal(bytes, WireSamples.WriteToArray(sample, back));
    }

    [Theory]
    [MemberData(nameof(WireSamples.NonEmptyNames), MemberType = typeof(WireSamples))]
    public void ValueCutShortAtAnyByteIsAWireError(string name)
    {
        WireSamples.Sample sample = WireSamples.All[name];
        byte[] bytes = WireSamples.WriteToArray(sample);

        // Length 0 is included; the full length is not, because it would read correctly.
        for (int length = 0; length < bytes.Length; length++)
        {
            var reader = new NetworkReader(new ArraySegment<byte>(bytes, 0, length));
            // Record.Exception returns null when nothing is thrown, which lets the assertion
            // report the sample and the length that failed.
            Exception? error = Record.Exception(() => sample.Read(reader));
            Assert.True(error is WireFormatException, $"{name} cut to {length} of {bytes.Length} bytes gave {error?.GetType().Name ?? "no error"}");
        }
    }
}
