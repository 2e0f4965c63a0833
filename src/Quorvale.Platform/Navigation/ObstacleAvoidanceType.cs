namespace Quorvale.Platform.Navigation;

/// <summary>How carefully an agent steers around other agents. Stored per agent; this layer does not
/// steer agents around each other yet, so every value behaves as <see cref="None"/>.</summary>
public enum ObstacleAvoidanceType
{
    None = 0,
    LowQuality = 1,
    MediumQuality = 2,
    GoodQuality = 3,
    HighQuality = 4,
}
