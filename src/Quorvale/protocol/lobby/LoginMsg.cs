using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Protocol.Lobby;

/// <summary>Client to server, first thing on a new connection: the identity token, account, password hash and client version.</summary>
public partial struct LoginMsg : INetworkMessage<LoginMsg>
{
    public string? idToken;
    public string? account;
    public string? password;
    public string? version;

    public static ushort Code { get; } = NetworkMessage.CodeOf(nameof(LoginMsg));

    public static void Write(NetworkWriter writer, in LoginMsg message) => NetworkSerializers.WriteLoginMsg(writer, in message);

    public static LoginMsg Read(NetworkReader reader) => NetworkSerializers.ReadLoginMsg(reader);
}
