using Quorvale.Platform.Engine;

namespace Quorvale.Platform.Tests.Engine;

/// <summary>How many fixed steps a frame runs: what its time owes, at most the cap, the rest of a late frame's debt dropped.</summary>
public sealed class FixedStepTests
{
    private sealed class StepCounter : EngineSystem
    {
        public int Steps { get; set; }

        protected internal override void FixedStep(float fixedDeltaTime) => Steps++;
    }

    [Theory]
    // frame seconds, cap, steps run, running slowly
    [InlineData(0.02, 5, 1, false)]
    [InlineData(0.05, 5, 2, false)]
    [InlineData(0.1, 5, 5, false)]
    [InlineData(0.1, 3, 3, true)]
    [InlineData(0.25, 3, 3, true)]
    [InlineData(0.25, 5, 5, true)]
    public void ALateFrameCatchesUpAtMostTheCapAndDropsTheRest(double frame, int cap, int expected, bool slow)
    {
        var scene = new Scene(new ManualClock());
        StepCounter counter = scene.AddSystem(new StepCounter());
        scene.Time.MaxFixedStepsPerFrame = cap;
        scene.Step(0);

        scene.Step(frame);
        Assert.Equal(expected, counter.Steps);
        Assert.Equal(slow, scene.Time.RunningSlowly);

        // The dropped debt is not paid later: the next ordinary frame runs what it owes alone.
        counter.Steps = 0;
        scene.Step(0.02);
        Assert.InRange(counter.Steps, 1, 2);
    }
}
