using BenchmarkDotNet.Attributes;
using Quorvale.Platform.Engine;

namespace Quorvale.Bench;

/// <summary>One frame of a scene holding 10,000 live components that each do a little work.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private Scene _scene = null!;

    [Params(10_000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene(new ManualClock(), new SeededRandom(1));
        for (int i = 0; i < Components / 2; i++)
        {
            GameObject obj = _scene.CreateObject("mover");
            obj.AddComponent<Mover>();
            obj.AddComponent<Ticker>();
        }
        // Let every component start, so the measured frames are steady state.
        _scene.Step(0.016);
        _scene.Step(0.016);
    }

    [Benchmark]
    public void Frame() => _scene.Step(1.0 / 60.0);

    public sealed class Mover : Component
    {
        protected internal override void Update()
        {
            var p = Transform.LocalPosition;
            Transform.LocalPosition = p with { X = p.X + Time.DeltaTime };
        }
    }

    public sealed class Ticker : Component
    {
        public int Frames;

        protected internal override void LateUpdate() => Frames++;
    }
}
