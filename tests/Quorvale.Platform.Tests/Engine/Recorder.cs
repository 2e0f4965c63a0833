using Quorvale.Platform.Engine;

namespace Quorvale.Platform.Tests.Engine;

/// <summary>A component that writes every lifecycle step it gets into a shared journal.</summary>
public class Recorder : Component
{
    public List<string> Journal { get; set; } = [];

    public string Label { get; set; } = "r";

    public Action<Recorder>? OnUpdate { get; set; }

    protected internal override void Awake() => Journal.Add($"{Label}.Awake");

    protected internal override void OnEnable() => Journal.Add($"{Label}.OnEnable");

    protected internal override void OnDisable() => Journal.Add($"{Label}.OnDisable");

    protected internal override void Start() => Journal.Add($"{Label}.Start");

    protected internal override void Update()
    {
        Journal.Add($"{Label}.Update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate() => Journal.Add($"{Label}.LateUpdate");

    protected internal override void OnDestroy() => Journal.Add($"{Label}.OnDestroy");
}

/// <summary>A recorder whose label and journal are set before it is attached, so Awake is recorded too.</summary>
public sealed class TemplateTarget : Component
{
    public int hitPoints;

    public float Speed { get; set; }

    public string[] Names { get; set; } = [];

    public int AwakeSawHitPoints { get; private set; } = -1;

    protected internal override void Awake() => AwakeSawHitPoints = hitPoints;
}

internal static class TestScenes
{
    public static Scene New() => new(new ManualClock(), new SeededRandom(1));

    public static T Add<T>(this GameObject obj, List<string> journal, string label) where T : Recorder, new()
    {
        // Attach inactive so the label is set before Awake runs.
        bool wasActive = obj.ActiveSelf;
        obj.SetActive(false);
        T r = obj.AddComponent<T>();
        r.Journal = journal;
        r.Label = label;
        obj.SetActive(wasActive);
        return r;
    }
}
