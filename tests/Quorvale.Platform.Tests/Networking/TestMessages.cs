/*
 * Defines two one-value messages for the tests; Write and Read of each must use the same wire
 * type, or the receiver would misread the bytes.
 */
using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Platform.Tests.Networking;

/// <summary>A login carrying one name, for the test authenticator.</summary>
public readonly record struct TestLoginMsg(string? Name) : INetworkMessage<TestLoginMsg>
{
    /// <summary>
    /// Computed once from the type's name, so renaming the type changes its input and both ends
    /// must share the name.
    /// </summary>
    public static ushort Code { get; } = NetworkMessage.CodeOf(nameof(TestLoginMsg));

    public static void Write(NetworkWriter writer, in TestLoginMsg message) => writer.WriteString(message.Name);

    public static TestLoginMsg Read(NetworkReader reader) => new(reader.ReadString());
}

/// <summary>A message only an authenticated connection may send.</summary>
public readonly record struct TestChatMsg(int Value) : INetworkMessage<TestChatMsg>
{
    public static ushort Code { get; } = NetworkMessage.CodeOf(nameof(TestChatMsg));

    public static void Write(NetworkWriter writer, in TestChatMsg message) => writer.WriteInt(message.Value);

    public static TestChatMsg Read(NetworkReader reader) => new(reader.ReadInt());
}
