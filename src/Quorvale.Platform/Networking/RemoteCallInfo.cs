namespace Quorvale.Platform.Networking;

/// <summary>One registered remote call.</summary>
public sealed record RemoteCallInfo(
    ushort Code,
    string Signature,
    string Name,
    RemoteCallKind Kind,
    Type ComponentType,
    RemoteCallHandler Handler,
    bool RequiresOwnership);

/// <summary>One row of a declarative table of calls for <see cref="RemoteCalls.RegisterAll"/>.</summary>
public readonly record struct RemoteCallEntry(string Signature, RemoteCallKind Kind, RemoteCallHandler Handler, bool RequiresOwnership = true);
