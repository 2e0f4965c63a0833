/*
 * Checks the element format of NetIdList: four little-endian bytes per id, read back in order.
 */
using Quorvale.Platform.Networking.Wire;
using Quorvale.Platform.Tests.Networking.Wire;
using Quorvale.Protocol;

namespace Quorvale.Tests.Protocol;

public sealed class NetIdListTests
{
    [Fact]
    public void ElementsTravelAsUnsignedThirtyTwoBitIds()
    {
        // The second id is above int.MaxValue, so it covers the upper half of the unsigned range.
        var list = new NetIdList { 1, 0xFFFFFFFE };
        var writer = new NetworkWriter();
        foreach (uint id in list)
        {
            NetIdList.WriteElement(writer, id);
        }
        Assert.Equal(Hex.Parse("01 00 00 00 fe ff ff ff"), writer.ToArray());

        var reader = new NetworkReader(writer.ToArraySegment());
        var back = new NetIdList { NetIdList.ReadElement(reader), NetIdList.ReadElement(reader) };
        Assert.Equal(list, back);
        // Both ids used up the eight bytes, so a third read must fail.
        Assert.Throws<WireFormatException>(() => NetIdList.ReadElement(reader));
    }
}
