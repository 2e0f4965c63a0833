using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Protocol.Lobby;

/// <summary>Client to server: enter the world with a character of the list.</summary>
public partial struct CharacterSelectMsg : INetworkMessage<CharacterSelectMsg>
{
    /// <summary>Index into the last character list.</summary>
    public int index;

    public static ushort Code { get; } = NetworkMessage.CodeOf(nameof(CharacterSelectMsg));

    public static void Write(NetworkWriter writer, in CharacterSelectMsg message) => NetworkSerializers.WriteCharacterSelectMsg(writer, in message);

    public static CharacterSelectMsg Read(NetworkReader reader) => NetworkSerializers.ReadCharacterSelectMsg(reader);
}
