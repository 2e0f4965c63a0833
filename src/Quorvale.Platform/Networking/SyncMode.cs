namespace Quorvale.Platform.Networking;

/// <summary>Who receives a networked component's state.</summary>
public enum SyncMode : byte
{
    /// <summary>Every connection that observes the object.</summary>
    Observers,

    /// <summary>Only the owning connection.</summary>
    Owner,
}
