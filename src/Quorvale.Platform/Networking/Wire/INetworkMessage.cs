namespace Quorvale.Platform.Networking.Wire;

/// <summary>
/// A message type: its 16-bit code and its one writer and reader, reachable through the type
/// parameter so that sending and dispatching need neither reflection nor boxing.
/// </summary>
public interface INetworkMessage<TSelf>
    where TSelf : struct, INetworkMessage<TSelf>
{
    /// <summary>The low 16 bits of the stable hash of the type's name (see <see cref="NetworkMessage.CodeOf"/>).</summary>
    static abstract ushort Code { get; }

    /// <summary>Appends the message's fields, without the code.</summary>
    static abstract void Write(NetworkWriter writer, in TSelf message);

    /// <summary>Consumes the message's fields, the code already read.</summary>
    static abstract TSelf Read(NetworkReader reader);
}
