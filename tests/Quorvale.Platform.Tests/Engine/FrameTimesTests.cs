/*
 * Checks the engine's timing tools: the frame time histogram, the per-part frame times, the thread
 * nice value, the thread processor clock and the slow frame line. The two recorders are tested by
 * recording known frames, comparing the text of TakeWindow and checking that the next window
 * starts empty. The two thread tests expect real behaviour on Linux and a plain "not available"
 * answer elsewhere.
 */
using Quorvale.Platform.Engine;

namespace Quorvale.Platform.Tests.Engine;

public sealed class FrameTimesTests
{
    [Fact]
    public void Quantiles_come_from_the_histogram_and_a_window_starts_afresh()
    {
        var times = new FrameTimes();
        for (int i = 0; i < 98; i++)
        {
            times.Record(2.0);
        }
        // With 98 frames of 2 ms before it, this is the 99th of 100 in order, so p99 lands on 40
        // and only the maximum sees 1500. The mean is (196 + 40 + 1500) / 100 = 17.36.
        times.Record(40.0);
        times.Record(1500.0);

        Assert.Equal(100, times.Frames);
        Assert.Equal((98 * 2.0 + 40 + 1500) / 100, times.MeanMs, 6);
        Assert.InRange(times.Quantile(0.5), 2.0, 2.1);
        Assert.InRange(times.Quantile(0.99), 40.0, 40.1);
        // The top quantile is the exact maximum, not a bucket edge, hence Equal instead of a
        // range.
        Assert.Equal(1500.0, times.Quantile(1.0));
        Assert.Equal(1500.0, times.MaxMs);

        string line = times.TakeWindow();
        Assert.Equal("frame times: 100 frames, mean 17.36 ms, p99 40.10 ms, max 1500.00 ms", line); // a quantile reads its bucket's upper edge
        Assert.Equal(0, times.Frames);
        Assert.Equal(0, times.Quantile(0.99));
        times.Record(120.5);
        Assert.InRange(times.Quantile(0.99), 120.5, 121.0);
        Assert.StartsWith("frame cpu: 1 frames, ", times.TakeWindow("frame cpu"));
    }

    [Fact]
    public void Frame_parts_give_the_means_of_all_frames_and_of_the_slowest_hundredth()
    {
        var parts = new FramePartTimes(2);
        Assert.Equal("frame parts: mean (no frames)", parts.TakeWindow(["a", "b"]));
        // 198 quick frames and two slow ones (the slowest hundredth of 200), recorded out of order
        // and past the arrays' first size.
        for (int i = 0; i < 200; i++)
        {
            if (i == 50)
            {
                parts.Record(40, [30, 10], 5);
            }
            else if (i == 120)
            {
                parts.Record(60, [10, 50], 15);
            }
            else
            {
                parts.Record(2, [1, 1], 0);
            }
        }
        Assert.Equal(200, parts.Frames);
        // The number of parts must match the two given to the constructor.
        Assert.Throws<ArgumentOutOfRangeException>(() => parts.Record(1, [1], 0));
        // Part a sums to 198 + 30 + 10 = 238 over 200 frames, so 1.19; b to 198 + 10 + 50 = 258,
        // so 1.29. The slowest two frames, 40 and 60 ms, average (30 + 10) / 2 = 20 for a and (10
        // + 50) / 2 = 30 for b; "from" gives the shorter of the two.
        Assert.Equal("frame parts: mean a 1.19, b 1.29, collector 0.10 ms; slowest 1% (2 frames from 40.0 ms) a 20.00, b 30.00, collector 10.00 ms",
            parts.TakeWindow(["a", "b"]));
        Assert.Equal(0, parts.Frames);
        // A hundredth of one frame still counts as one frame, so the slowest group is not empty.
        parts.Record(3, [2, 1], 0);
        Assert.Equal("frame parts: mean a 2.00, b 1.00, collector 0.00 ms; slowest 1% (1 frames from 3.0 ms) a 2.00, b 1.00, collector 0.00 ms",
            parts.TakeWindow(["a", "b"]));
    }

    [Fact]
    public void A_thread_gets_the_nice_value_it_asks_for_and_the_others_keep_theirs()
    {
        if (!OperatingSystem.IsLinux())
        {
            Assert.False(ThreadNice.Available);
            Assert.Equal("not available on this system", ThreadNice.TrySet(5));
            return;
        }
        Assert.True(ThreadNice.Available);
        int mine = ThreadNice.Current();
        // A thread of its own: a higher value is granted to anyone, and it is that thread's alone.
        (string? Refusal, int Before, int After) seen = default;
        var thread = new Thread(() =>
        {
            int before = ThreadNice.Current();
            // 19 is the highest nice value, so a start of 17 gives 19, not 22. The NotEqual check
            // below needs a start under 19.
            int target = Math.Min(19, before + 5);
            seen = (ThreadNice.TrySet(target), before, ThreadNice.Current());
        });
        thread.Start();
        // The thread writes seen, so it must have ended before the values are read.
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
        Assert.Null(seen.Refusal);
        Assert.Equal(Math.Min(19, seen.Before + 5), seen.After);
        Assert.NotEqual(seen.Before, seen.After);
        Assert.Equal(mine, ThreadNice.Current());
        // 20 and -21 lie just outside the accepted range of -20 to 19.
        Assert.Throws<ArgumentOutOfRangeException>(() => ThreadNice.TrySet(20));
        Assert.Throws<ArgumentOutOfRangeException>(() => ThreadNice.TrySet(-21));
    }

    [Fact]
    public void The_thread_processor_clock_runs_with_the_threads_own_work()
    {
        if (!OperatingSystem.IsLinux())
        {
            Assert.False(ThreadCpuClock.Available);
            Assert.Equal(0, ThreadCpuClock.NowMs());
            return;
        }
        Assert.True(ThreadCpuClock.Available);
        double before = ThreadCpuClock.NowMs();
        // Work until the clock has moved: it must, and never backwards.
        double last = before;
        ulong x = 1;
        // Ends once the clock has advanced 1 ms; the iteration limit makes a stuck clock fail the
        // test instead of hanging it.
        for (int i = 0; i < 200_000_000 && last - before < 1; i++)
        {
            x = x * 6364136223846793005UL + 1442695040888963407UL;
            // Reads the clock once every 65536 iterations, so the time goes into the arithmetic
            // and not into reading the clock.
            if ((i & 0xFFFF) == 0)
            {
                double now = ThreadCpuClock.NowMs();
                Assert.True(now >= last, $"{now} after {last}");
                last = now;
            }
        }
        Assert.True(last - before >= 1, $"the clock moved {last - before} ms ({x})");
    }

    [Fact]
    public void A_slow_frame_is_told_with_the_time_of_each_part()
    {
        var scene = new Scene(new ManualClock());
        scene.Step(0.1);
        Assert.All(scene.LastFrameParts, ms => Assert.True(ms >= 0));
        // Index 5 is the send part. Writing into the scene's own array gives the line a known
        // value to print.
        scene.LastFrameParts[5] = 812.0;
        string line = GameLoop.SlowFrameLine(900, scene);
        Assert.StartsWith("slow frame: 900 ms (receive ", line);
        Assert.Contains(", send 812.0, ", line);
        Assert.EndsWith(" ms)", line);
        Assert.Equal(Scene.FrameParts.Length, scene.LastFrameParts.Length);
    }
}
