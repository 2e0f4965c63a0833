using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Protocol;

/// <summary>
/// Client to server, honoured only by a server started with the test commands setting on: sets
/// the sender's own player's gold and position. The end-to-end tests change a character through
/// it before checking that the change survives a restart.
/// </summary>
public struct TestAdminMsg : INetworkMessage<TestAdminMsg>
{
    public long gold;
    public float x;
    public float y;

    public static ushort Code { get; } = NetworkMessage.CodeOf(nameof(TestAdminMsg));

    public static void Write(NetworkWriter writer, in TestAdminMsg message)
    {
        writer.WriteLong(message.gold);
        writer.WriteFloat(message.x);
        writer.WriteFloat(message.y);
    }

    public static TestAdminMsg Read(NetworkReader reader) => new() { gold = reader.ReadLong(), x = reader.ReadFloat(), y = reader.ReadFloat() };
}
