using Quorvale.Platform.Engine;

namespace Quorvale.Platform.Networking.Wire;

/// <summary>The message frame: the 16-bit code, then the message's own fields.</summary>
public static class NetworkMessage
{
    /// <summary>The code of a message type, from its name; both ends derive it the same way.</summary>
    public static ushort CodeOf(string typeName) => typeName.GetStableHashCode16();

    /// <summary>Appends the code and the fields of <paramref name="message"/>.</summary>
    public static void Pack<T>(NetworkWriter writer, in T message)
        where T : struct, INetworkMessage<T>
    {
        writer.WriteUShort(T.Code);
        T.Write(writer, in message);
    }

    /// <summary>Reads the code that starts every message.</summary>
    public static ushort ReadCode(NetworkReader reader) => reader.ReadUShort();
}
