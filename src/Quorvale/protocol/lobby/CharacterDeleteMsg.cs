using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Protocol.Lobby;

/// <summary>Client to server: delete a character of the list.</summary>
public partial struct CharacterDeleteMsg : INetworkMessage<CharacterDeleteMsg>
{
    /// <summary>Index into the last character list.</summary>
    public int index;

    public static ushort Code { get; } = NetworkMessage.CodeOf(nameof(CharacterDeleteMsg));

    public static void Write(NetworkWriter writer, in CharacterDeleteMsg message) => NetworkSerializers.WriteCharacterDeleteMsg(writer, in message);

    public static CharacterDeleteMsg Read(NetworkReader reader) => NetworkSerializers.ReadCharacterDeleteMsg(reader);
}
