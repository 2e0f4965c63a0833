/*
 * Tells messages apart by a code computed from the struct's name, while the NetworkSerializers
 * pair defines the bytes that Write emits and Read must consume.
 */
using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Protocol.Lobby;

/// <summary>Server to client: the login is accepted.</summary>
public partial struct LoginSuccessMsg : INetworkMessage<LoginSuccessMsg>
{
    public static ushort Code { get; } = NetworkMessage.CodeOf(nameof(LoginSuccessMsg));

    public static void Write(NetworkWriter writer, in LoginSuccessMsg message) => NetworkSerializers.WriteLoginSuccessMsg(writer, in message);

    public static LoginSuccessMsg Read(NetworkReader reader) => NetworkSerializers.ReadLoginSuccessMsg(reader);
}
