using Quorvale.Platform.Engine;

namespace Quorvale.Platform.Tests.Engine;

/// <summary>Systems added while a frame runs (networking started from a button) join the rest of that frame.</summary>
public sealed class SystemPhaseTests
{
    private sealed class Counting : EngineSystem
    {
        public List<string> Phases { get; } = [];

        protected internal override void AfterUpdate() => Phases.Add("after");

        protected internal override void NetworkSend() => Phases.Add("send");

        protected internal override void EndOfFrame() => Phases.Add("end");
    }

    private sealed class AddsOnUpdate : EngineSystem
    {
        public Counting? Added { get; private set; }

        protected internal override void AfterUpdate() => Added ??= Scene.AddSystem(new Counting());
    }

    [Fact]
    public void ASystemAddedInAPhaseRunsTheFollowingPhasesOfThatFrame()
    {
        var scene = new Scene(new ManualClock());
        AddsOnUpdate adder = scene.AddSystem(new AddsOnUpdate());
        scene.Step(0.02);
        // Added during "after": it runs there too (after its adder), then the later phases.
        Assert.Equal(["after", "send", "end"], adder.Added!.Phases);
        scene.Step(0.02);
        Assert.Equal(6, adder.Added.Phases.Count);
    }
}
