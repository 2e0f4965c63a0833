using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Protocol.Lobby;

/// <summary>Server to client: a text to show, and whether the server closes the connection after it.</summary>
public partial struct ErrorMsg : INetworkMessage<ErrorMsg>
{
    public string? text;
    public bool causesDisconnect;

    public static ushort Code { get; } = NetworkMessage.CodeOf(nameof(ErrorMsg));

    public static void Write(NetworkWriter writer, in ErrorMsg message) => NetworkSerializers.WriteErrorMsg(writer, in message);

    public static ErrorMsg Read(NetworkReader reader) => NetworkSerializers.ReadErrorMsg(reader);
}
