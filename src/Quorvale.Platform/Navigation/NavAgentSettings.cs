namespace Quorvale.Platform.Navigation;

/// <summary>
/// How an agent moves. A <see cref="NavAgentComponent"/> owns one from its creation and hands the
/// same object to its agent when it wakes, so a setting written before waking and one written
/// after land in the same place and the agent reads them on its next step.
/// </summary>
public sealed class NavAgentSettings
{
    /// <summary>Maximum speed in world units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Turning speed in degrees per second; kept for the game, turns are immediate on the plane.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>Units per second squared, for speeding up and for braking. 0 or less changes speed at once.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>The agent stops this far (along its path) from its destination.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Slow down on approach so the agent comes to rest at the stopping point.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>The agent's radius; the grid's clearance is what keeps agents off walls.</summary>
    public float Radius { get; set; } = 0.5f;

    public ObstacleAvoidanceType ObstacleAvoidanceType { get; set; } = ObstacleAvoidanceType.None;

    public int AvoidancePriority { get; set; } = 50;

    /// <summary>Search again when carving blocks the rest of the current path.</summary>
    public bool AutoRepath { get; set; } = true;
}
