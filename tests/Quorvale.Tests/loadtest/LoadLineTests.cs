/*
 * Checks the load test's text and counting helpers on fixed input, without starting a server or a
 * bot. Walk lines are formatted, parsed and summed, join and slow-frame lines are recognised, and
 * a hand-built message stream is counted by kind.
 */
using Quorvale.LoadTest;

namespace Quorvale.Tests.LoadTest;

/// <summary>The figures a split run takes from its bot processes' lines.</summary>
public sealed class LoadLineTests
{
    [Fact]
    public void A_walk_line_reads_back_as_written_and_the_span_adds_up_to_the_download_per_bot()
    {
        var before = new SwarmSecond(1, 250, 0, 1_000, 2_048_000, 100, 5_000);
        var after = new SwarmSecond(2, 249, 1, 31_000, 12_288_000, 2_600, 9_000, Frames: 29, SlowestFrameMs: 61, ProcessCpuMs: 1_500, SeenMoving: 993);
        string line = WalkLine.Format(after, before, 12_345);

        // The line carries the differences between the two seconds: 31,000 - 1,000 messages and
        // 2,600 - 100 sent. The bytes come out in KiB: (12,288,000 - 2,048,000) / 1,024 = 10,000.
        Assert.Equal(new WalkLine(249, 30_000, 10_000, 2_500), WalkLine.TryParse(line));
        Assert.Null(WalkLine.TryParse("join     20 s  in world    59  failed    0  bots:   1 frames, slowest   1556 ms, process CPU  165 %"));

        // The three lines add up to 60,000 messages, 18,000 KiB and 7,500 sent, each then divided
        // by the 2 seconds.
        WalkLine[] span = [new(250, 30_000, 10_000, 2_500), new(250, 10_000, 2_000, 2_500), new(250, 20_000, 6_000, 2_500)];
        string download = WalkLine.Download(span, 500, 2);
        // 18,000 KiB in 2 s by 500 bots: 18 KiB/s each, 147.5 kbit/s.
        Assert.Contains("9000 KiB/s, 30000 messages/s; per bot in the world 18.00 KiB/s = 147.5 kbit/s; sent 3750 messages/s", download);
    }

    [Theory]
    [InlineData("join     10 s  in world     0  failed    0", true)]
    [InlineData("join     15 s  in world     0  failed    0", false)]
    [InlineData("joined: 250 in the world, 0 failed, after 31.7 s", true)]
    [InlineData("walk     10 s  in world   250", false)]
    [InlineData("failed bots: 66 × timed out in Selecting", true)]
    public void A_child_shows_its_join_every_tenth_second_and_when_it_is_done(string line, bool shown) =>
        Assert.Equal(shown, LoadRun.ShowsJoinProgress(line));

    /// <summary>
    /// A line that reports no slow frame gives 0, even when it mentions other frame times.
    /// </summary>
    [Theory]
    [InlineData("[12:00:01 INF] slow frame: 1111 ms (receive 863.8, fixed steps 30.4, send 29.8 ms)", 1111)]
    [InlineData("slow frame: 263 ms (receive 48.7 ms)", 263)]
    [InlineData("frame times: 150 frames, mean 1.57 ms, p99 44.80 ms, max 96.28 ms", 0)]
    public void A_slow_frame_line_gives_its_milliseconds(string line, double ms) =>
        Assert.Equal(ms, ServerUnderTest.SlowFrameMs(line));

    [Fact]
    public void State_updates_are_counted_by_component_and_lowest_changed_field()
    {
        var w = new Quorvale.Platform.Networking.Wire.NetworkWriter(64);
        // Writes one message by hand. The leading length leaves itself out: code 2, net id 4,
        // component 1, payload size 2 and mask 8 make 17 bytes plus the fields.
        void StateUpdate(byte component, ulong mask, int fieldBytes)
        {
            w.WriteUShort((ushort)(2 + 4 + 1 + 2 + 8 + fieldBytes));
            w.WriteUShort(Quorvale.Platform.Networking.NetworkMessageCodes.StateUpdate);
            w.WriteUInt(77);
            w.WriteByte(component);
            w.WriteUShort((ushort)(8 + fieldBytes));
            w.WriteULong(mask);
            w.WriteBytes(new byte[fieldBytes]);
        }
        // The lowest set bit of 0b101000 is bit 3, the same as in the next mask, so both fall
        // under one kind. Their bytes include the length prefix: twice 19, plus 12 + 4 of fields.
        StateUpdate(0, 0b101000, 12);
        StateUpdate(0, 0b1000, 4);
        StateUpdate(2, 1, 7);
        var kinds = new Dictionary<int, (long Messages, long Bytes)>();

        Assert.Equal(3, CountingClientTransport.CountMessages(w.AsSpan(), kinds));
        Assert.Equal(
            [("StateUpdateMessage component 0 bit 3", 2L, 2L * 19 + 16), ("StateUpdateMessage component 2 bit 0", 1L, 19L + 7)],
            kinds.OrderBy(k => k.Key).Select(k => (CountingClientTransport.KindName(k.Key), k.Value.Messages, k.Value.Bytes)));
    }

    /// <summary>
    /// In "auto" the limit is 100 bots in a process: exactly 100 stay full and 101 become light.
    /// The other two modes ignore the number.
    /// </summary>
    [Theory]
    [InlineData("all", 1000, false)]
    [InlineData("own", 3, true)]
    [InlineData("auto", 100, false)]
    [InlineData("auto", 101, true)]
    public void Bots_are_light_when_asked_or_when_a_process_holds_many(string mode, int perProcess, bool light) =>
        Assert.Equal(light, LoadPlan.LightBots(mode, perProcess));
}
