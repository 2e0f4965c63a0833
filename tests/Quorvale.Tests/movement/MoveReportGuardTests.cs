using System.Numerics;
using Quorvale.Movement;
using Quorvale.Platform.Navigation;

namespace Quorvale.Tests.Movement;

public sealed class MoveReportGuardTests
{
    private const float Interval = 0.1f;

    /// <summary>40 × 40 units in half-unit cells with a wall at x 20 to 20.5 from the bottom up to y 30.</summary>
    public static NavGrid WalledGrid() => new(80, 80, 0.5f, Vector2.Zero, static (x, y) => !(x == 40 && y < 60));

    private static MoveReportGuard GuardAt(Vector2 at, float speed, double now = 0)
    {
        var guard = new MoveReportGuard();
        guard.Reset(at, speed, Interval, now);
        return guard;
    }

    [Theory]
    [InlineData(5f, 5f, true)]
    [InlineData(float.NaN, 5f, false)]
    [InlineData(5f, float.PositiveInfinity, false)]
    [InlineData(float.NegativeInfinity, float.NegativeInfinity, false)]
    [InlineData(-0.01f, 5f, false)]
    [InlineData(5f, 40f, false)]
    [InlineData(20.25f, 10f, false)]
    [InlineData(20.25f, 30.1f, true)]
    public void OnlyFinitePointsOnWalkableCellsArePlausible(float x, float y, bool plausible)
    {
        Assert.Equal(plausible, MoveReportGuard.IsPlausiblePoint(new Vector2(x, y), WalledGrid()));
        Assert.False(MoveReportGuard.IsPlausiblePoint(new Vector2(x, y), null));
    }

    [Fact]
    public void AStepIsBelievedUpToTheBudgetWhichRefillsAtTheSpeed()
    {
        NavGrid grid = WalledGrid();
        MoveReportGuard guard = GuardAt(new Vector2(5, 5), speed: 3);
        float cap = MoveReportGuard.Capacity(3, Interval);
        Assert.Equal(3f * 1.1f * 0.6f + 0.1f, cap, 4);

        Assert.True(guard.TryAdvance(new Vector2(5 + cap - 0.01f, 5), 3, Interval, 0, 1, grid));
        // The budget is spent: the same frame cannot claim another step, and the refused point is not taken.
        Assert.False(guard.TryAdvance(new Vector2(5 + cap + 0.3f, 5), 3, Interval, 0, 1, grid));
        Assert.Equal(new Vector2(5 + cap - 0.01f, 5), guard.Reference);

        // A tenth of a second later a tenth of a second's walk (with the margin) is allowed again, not more.
        Assert.False(guard.TryAdvance(guard.Reference + new Vector2(0.4f, 0), 3, Interval, 0.1, 4, grid));
        Assert.True(guard.TryAdvance(guard.Reference + new Vector2(0.3f, 0), 3, Interval, 0.1, 4, grid));
    }

    [Fact]
    public void ReportsBunchedAfterAStallAreBelievedButAverageSpeedStaysCapped()
    {
        NavGrid grid = WalledGrid();
        MoveReportGuard guard = GuardAt(new Vector2(5, 5), speed: 3);
        guard.TryAdvance(new Vector2(5, 5), 3, Interval, 0, 1, grid);

        // The client walked for 0.6 s at full speed; its six reports arrive in one frame.
        for (int i = 1; i <= 6; i++)
        {
            Assert.True(guard.TryAdvance(new Vector2(5 + 0.3f * i, 5), 3, Interval, 0.6, 18, grid), $"report {i}");
        }

        // Claiming ten seconds of walking over the next second fails long before the end.
        int believed = 0;
        for (int i = 1; i <= 100; i++)
        {
            if (guard.TryAdvance(guard.Reference + new Vector2(0.3f, 0), 3, Interval, 0.6 + i * 0.01, 18 + i, grid))
            {
                believed++;
            }
        }
        Assert.InRange(believed * 0.3f, 3f, 3f * 1.1f * 1.6f + 0.1f);
    }

    [Fact]
    public void AShortStepThroughAWallIsRefusedAndAStepAroundItsEndIsBelieved()
    {
        NavGrid grid = WalledGrid();
        MoveReportGuard through = GuardAt(new Vector2(19.7f, 10), speed: 4);
        Assert.False(through.TryAdvance(new Vector2(20.8f, 10), 4, Interval, 0, 1, grid));
        Assert.Equal(new Vector2(19.7f, 10), through.Reference);

        // Round the top of the wall: the straight line crosses it, the way round is short enough.
        MoveReportGuard around = GuardAt(new Vector2(19.8f, 29.8f), speed: 4);
        float before = around.Budget;
        Assert.True(around.TryAdvance(new Vector2(20.7f, 29.8f), 4, Interval, 0, 1, grid));
        // The way round costs more than the straight line.
        Assert.True(before - around.Budget > 1.2f, $"spent {before - around.Budget}");
    }

    [Fact]
    public void DetourSearchesAreLimitedPerFrame()
    {
        NavGrid grid = WalledGrid();
        MoveReportGuard guard = GuardAt(new Vector2(19.8f, 29.8f), speed: 4);
        for (int i = 0; i < MoveReportGuard.MaxDetoursPerFrame; i++)
        {
            Assert.False(guard.TryAdvance(new Vector2(20.8f, 28f), 4, Interval, 0, 7, grid));
        }
        // The allowance of the frame is used up: even a believable way round waits for the next frame.
        Assert.False(guard.TryAdvance(new Vector2(20.7f, 29.8f), 4, Interval, 0, 7, grid));
        Assert.True(guard.TryAdvance(new Vector2(20.7f, 29.8f), 4, Interval, 0, 8, grid));
    }

    [Fact]
    public void AFrozenPlayerMayOnlyStandStill()
    {
        NavGrid grid = WalledGrid();
        MoveReportGuard guard = GuardAt(new Vector2(5, 5), speed: 0);
        Assert.True(guard.TryAdvance(new Vector2(5, 5), 0, Interval, 5, 150, grid));
        Assert.True(guard.TryAdvance(new Vector2(5.05f, 5), 0, Interval, 6, 180, grid));
        Assert.False(guard.TryAdvance(new Vector2(5.15f, 5), 0, Interval, 60, 1800, grid));
    }
}
