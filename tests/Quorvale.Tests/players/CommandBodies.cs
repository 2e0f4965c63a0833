/*
 * Finds a call in Player.RemoteCallTable by its exact signature text and invokes that row's
 * handler on the given player, without sending a message. The extension methods wrap Run,
 * supplying the signature and any argument.
 */
using Quorvale.Platform.Networking.Wire;
using Quorvale.Players;

namespace Quorvale.Tests.Players;

/// <summary>Runs a player command's server body as its handler does when the call arrives: arguments written, then decoded in table order.</summary>
internal static class CommandBodies
{
    public static void Run(Player player, string signature, Action<NetworkWriter>? arguments = null)
    {
        var writer = new NetworkWriter();
        arguments?.Invoke(writer);
        foreach (var row in Player.RemoteCallTable)
        {
            if (row.Signature == signature)
            {
                // The reader sees just the bytes written above, so arguments must match the
                // handler's reads in type and order.
                row.Handler(player, new NetworkReader(writer.ToArraySegment()), player.ConnectionToClient);
                return;
            }
        }
        // A misspelt or renamed signature fails here instead of letting a test go on with nothing
        // run.
        throw new ArgumentException("no call " + signature);
    }

    public static void CmdTakeLootGoldBody(this Player p) => Run(p, "void Player::CmdTakeLootGold()");

    public static void CmdTakeLootItemBody(this Player p, int index) => Run(p, "void Player::CmdTakeLootItem(int)", w => w.WriteInt(index));

    public static void CmdOpenPvpBody(this Player p, bool isOn) => Run(p, "void Player::CmdOpenPvp(bool)", w => w.WriteBool(isOn));
}
