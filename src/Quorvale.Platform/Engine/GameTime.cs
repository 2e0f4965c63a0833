namespace Quorvale.Platform.Engine;

/// <summary>The time as one frame of a scene sees it.</summary>
public sealed class GameTime
{
    /// <summary>Seconds since the scene started, at the start of this frame.</summary>
    public double Time { get; internal set; }

    /// <summary>Seconds the last frame took (capped so a stall does not teleport everything).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Length of one fixed step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Most fixed steps run in one frame; beyond that the scene is running slowly.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 5;

    /// <summary>Set when the last frame could not run all the fixed steps it owed.</summary>
    public bool RunningSlowly { get; internal set; }

    /// <summary>Frames stepped so far.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Largest delta a frame is allowed to report.</summary>
    public float MaximumDeltaTime { get; set; } = 0.25f;
}
