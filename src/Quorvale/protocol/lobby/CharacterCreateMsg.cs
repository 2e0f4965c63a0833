using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Protocol.Lobby;

/// <summary>Client to server: create a character with a name and the chosen class and looks.</summary>
public partial struct CharacterCreateMsg : INetworkMessage<CharacterCreateMsg>
{
    public string? name;
    public int classIndex;
    public int bodyIndex;
    public int beardIndex;
    public int hairIndex;

    public static ushort Code { get; } = NetworkMessage.CodeOf(nameof(CharacterCreateMsg));

    public static void Write(NetworkWriter writer, in CharacterCreateMsg message) => NetworkSerializers.WriteCharacterCreateMsg(writer, in message);

    public static CharacterCreateMsg Read(NetworkReader reader) => NetworkSerializers.ReadCharacterCreateMsg(reader);
}
