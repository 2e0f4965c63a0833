/*
 * Carries the character previews that Load builds from the account's players; Write and Read pass
 * them through NetworkSerializers.
 */
using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Protocol.Lobby;

/// <summary>Server to client: the account's characters.</summary>
public partial struct CharactersAvailableMsg : INetworkMessage<CharactersAvailableMsg>
{
    /// <summary>
    /// Null until assigned; order matters, as select and delete messages name a character by index.
    /// </summary>
    public CharacterPreview[]? characters;

    public static ushort Code { get; } = NetworkMessage.CodeOf(nameof(CharactersAvailableMsg));

    public static void Write(NetworkWriter writer, in CharactersAvailableMsg message) => NetworkSerializers.WriteCharactersAvailableMsg(writer, in message);

    public static CharactersAvailableMsg Read(NetworkReader reader) => NetworkSerializers.ReadCharactersAvailableMsg(reader);
}
