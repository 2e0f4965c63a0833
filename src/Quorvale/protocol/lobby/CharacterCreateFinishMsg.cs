/*
 * Identifies the message by a code taken from the struct's own name, so renaming the struct
 * changes what CodeOf is given, and leaves its wire form to the matching NetworkSerializers pair.
 */
using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Protocol.Lobby;

/// <summary>Server to client: the character has been created.</summary>
public partial struct CharacterCreateFinishMsg : INetworkMessage<CharacterCreateFinishMsg>
{
    public static ushort Code { get; } = NetworkMessage.CodeOf(nameof(CharacterCreateFinishMsg));

    public static void Write(NetworkWriter writer, in CharacterCreateFinishMsg message) => NetworkSerializers.WriteCharacterCreateFinishMsg(writer, in message);

    public static CharacterCreateFinishMsg Read(NetworkReader reader) => NetworkSerializers.ReadCharacterCreateFinishMsg(reader);
}
