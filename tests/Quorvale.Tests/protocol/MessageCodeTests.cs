/*
 * Pins the 16-bit codes that tell lobby messages apart on the wire. One table pairs type names
 * with declared codes; two tests check it against written-out numbers, against the name hash and
 * for duplicates. The last test packs a message and reads it back through its code.
 */
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking.Wire;
using Quorvale.Protocol.Lobby;

namespace Quorvale.Tests.Protocol;

public sealed class MessageCodeTests
{
    private static readonly (string Name, ushort Code)[] s_messages =
    [
        (typeof(LoginMsg).Name, LoginMsg.Code),
        (typeof(LoginSuccessMsg).Name, LoginSuccessMsg.Code),
        (typeof(ErrorMsg).Name, ErrorMsg.Code),
        (typeof(CharactersAvailableMsg).Name, CharactersAvailableMsg.Code),
        (typeof(CharacterSelectMsg).Name, CharacterSelectMsg.Code),
        (typeof(CharacterDeleteMsg).Name, CharacterDeleteMsg.Code),
        (typeof(CharacterCreateMsg).Name, CharacterCreateMsg.Code),
        (typeof(CharacterCreateFinishMsg).Name, CharacterCreateFinishMsg.Code),
    ];

    [Fact]
    public void EachMessageTypeCarriesTheCodeItsNameHashesTo()
    {
        // The table another client is written against; the codes also follow from the names.
        var documented = new Dictionary<string, ushort>
        {
            ["LoginMsg"] = 63631, ["LoginSuccessMsg"] = 20400, ["ErrorMsg"] = 7568,
            ["CharactersAvailableMsg"] = 58489, ["CharacterSelectMsg"] = 28723, ["CharacterDeleteMsg"] = 44324,
            ["CharacterCreateMsg"] = 33843, ["CharacterCreateFinishMsg"] = 1312,
        };
        // Dictionaries compare by content, not order, so a message present on one side only fails
        // as well as a wrong code.
        Assert.Equal(documented, s_messages.ToDictionary(m => m.Name, m => m.Code));
        // The mask keeps the low 16 bits of the hash, so renaming a message type changes the code
        // it must declare.
        Assert.All(s_messages, m => Assert.Equal((ushort)(m.Name.GetStableHashCode() & 0xFFFF), m.Code));
    }

    [Fact]
    public void NoTwoMessagesShareACode()
    {
        Assert.Equal(s_messages.Length, s_messages.Select(m => m.Code).Distinct().Count());
    }

    [Fact]
    public void ReceivedFrameDispatchesOnItsLeadingCode()
    {
        var writer = new NetworkWriter();
        NetworkMessage.Pack(writer, new CharacterDeleteMsg { index = 4 });
        var reader = new NetworkReader(writer.ToArraySegment());

        // ReadCode has to run first: it moves the reader past the two code bytes, leaving Read at
        // the start of the body.
        Assert.Equal(CharacterDeleteMsg.Code, NetworkMessage.ReadCode(reader));
        Assert.Equal(4, CharacterDeleteMsg.Read(reader).index);
    }
}
