using Quorvale.Platform.Services.Identity;

namespace Quorvale.Platform.Tests.Services;

public sealed class HashingGateTests
{
    [Fact]
    public async Task No_more_than_its_slots_run_at_once_and_the_rest_wait_their_turn()
    {
        var gate = new HashingGate(2);
        using var release = new ManualResetEventSlim();
        int running = 0;
        int most = 0;
        int Work()
        {
            int now = Interlocked.Increment(ref running);
            InterlockedMax(ref most, now);
            release.Wait(TimeSpan.FromSeconds(30));
            Interlocked.Decrement(ref running);
            return now;
        }
        Task<int>[] tasks = [.. Enumerable.Range(0, 6).Select(_ => Task.Run(() => gate.Run(Work)))];

        Assert.True(Pump.TryUntil(() => Volatile.Read(ref running) == 2 && gate.Waiting == 4, () => { }, TimeSpan.FromSeconds(20)),
            $"running {running}, waiting {gate.Waiting}");
        release.Set();
        await Task.WhenAll(tasks);
        Assert.Equal(2, most);
        Assert.Equal(0, gate.Waiting);
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while (value > (seen = Volatile.Read(ref target)) && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }
}
