namespace Quorvale.Platform.Navigation;

/// <summary>How far a computed path gets. The numbers are stable: the game stores and compares them.</summary>
public enum NavPathStatus
{
    /// <summary>The path ends at the requested point.</summary>
    Complete = 0,

    /// <summary>The requested point cannot be reached; the path ends at the reachable point closest to it.</summary>
    Partial = 1,

    /// <summary>No path: the start is not on the walkable area.</summary>
    Invalid = 2,
}
