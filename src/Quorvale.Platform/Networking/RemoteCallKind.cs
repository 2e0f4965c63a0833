namespace Quorvale.Platform.Networking;

public enum RemoteCallKind : byte
{
    /// <summary>Client to server, on an object the sender owns.</summary>
    Command,

    /// <summary>Server to every observer of the object, the owner included.</summary>
    Broadcast,

    /// <summary>Server to the owner, or to one given connection.</summary>
    Owner,
}
