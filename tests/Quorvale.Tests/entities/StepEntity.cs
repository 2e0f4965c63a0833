using Quorvale.Entities;
using Quorvale.Presentation;


namespace Quorvale.Tests.Entities;

/// <summary>
/// A fixture kind of entity that writes down each step of its life as it runs, returns a chosen
/// next state from its server step and counts its once-a-second ticks.
/// </summary>
public sealed class StepEntity : Entity
{
    public List<string> Steps { get; } = [];

    public List<(int Old, int New)> LevelHooks { get; } = [];

    public string NextState { get; set; } = IDLE;

    public int RecoverTicks { get; private set; }

    public int DotTicks { get; private set; }

    public int LevelUpsShown { get; private set; }

    /// <summary>Server steps that found the entity moving.</summary>
    public int MovingSteps { get; private set; }

    public override float speed
    {
        get
        {
            Steps.Add("speed");
            return base.speed;
        }
    }

    public override float scaleSize
    {
        get
        {
            Steps.Add("scale");
            return base.scaleSize;
        }
    }

    public override void CleanupBuffs()
    {
        Steps.Add("cleanup");
        base.CleanupBuffs();
    }

    public void ForceState(string value) => SetState(value);

    protected override string UpdateServer()
    {
        Steps.Add("server");
        if (IsMoving())
        {
            MovingSteps++;
        }
        return NextState;
    }

    protected override void UpdateClient() => Steps.Add("client");

    protected override void UpdateOverlays()
    {
        Steps.Add("overlays");
        base.UpdateOverlays();
    }

    protected override void UpdateAnimator(Animator controller) => Steps.Add("late");

    protected override void Recover() => RecoverTicks++;

    protected override void Dot() => DotTicks++;

    protected override void ShowLevelUp()
    {
        LevelUpsShown++;
        base.ShowLevelUp();
    }

    protected override void OnLevelChanged(int oldLevel, int newLevel)
    {
        LevelHooks.Add((oldLevel, newLevel));
        base.OnLevelChanged(oldLevel, newLevel);
    }
}
