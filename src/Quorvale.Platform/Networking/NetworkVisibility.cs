namespace Quorvale.Platform.Networking;

/// <summary>A per-object override of who may observe it.</summary>
public enum NetworkVisibility : byte
{
    /// <summary>The proximity rule decides.</summary>
    Default,

    /// <summary>The object leaves every client while the server keeps simulating it.</summary>
    ForceHidden,
}
