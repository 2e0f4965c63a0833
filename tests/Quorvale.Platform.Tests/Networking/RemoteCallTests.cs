/*
 * Tests remote calls from their registration and wire form to who may send, receive and run them.
 * Most tests build a NetWorld, call a method on the server's TestHero or on a client's copy from
 * CopyOn, step the world, and then look at the state on each side and at the captured log. Calls
 * travel only when frames are stepped, so checks on their effect come after Step. Refused calls
 * must leave both state and connection untouched.
 */
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Platform.Tests.Networking;

[Collection(NetworkingCollection.Name)]
public sealed class RemoteCallTests
{
    [Fact]
    public void A_command_from_the_owner_runs_on_the_server_and_one_from_anyone_else_is_dropped()
    {
        using var world = new NetWorld();
        NetWorld.Side owner = world.AddClient();
        NetWorld.Side other = world.AddClient();
        TestHero player = world.AddPlayer(owner);
        using var log = new Log.Capture();

        // The other client has a copy of the player as an observer, so it can issue the command,
        // but it does not own the object.
        NetWorld.CopyOn<TestHero>(other, player)!.CmdSetHealth(666);
        // Each frame steps the server before the clients, so a command leaving in the clients'
        // part of the first frame is read by the server in the second.
        world.Step(2);
        Assert.Equal(0, player.health);
        Assert.True(other.Transport.IsConnected);
        // The one warning has to name the call, so that a log reader can tell which command was
        // refused.
        Assert.Single(log.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Warning && l.Text.Contains("CmdSetHealth", StringComparison.Ordinal));

        NetWorld.CopyOn<TestHero>(owner, player)!.CmdSetHealth(42);
        world.Step(2);
        Assert.Equal(42, player.health);
    }

    [Fact]
    public void A_flood_of_dropped_commands_logs_one_line_per_call_every_few_seconds()
    {
        using var world = new NetWorld();
        NetWorld.Side owner = world.AddClient();
        NetWorld.Side other = world.AddClient();
        TestHero player = world.AddPlayer(owner);
        using var log = new Log.Capture();
        TestHero copy = NetWorld.CopyOn<TestHero>(other, player)!;

        // All 200 commands are issued before a single frame runs, yet the server may log just one
        // line for them.
        for (int i = 0; i < 200; i++)
        {
            copy.CmdSetHealth(i);
        }
        world.Step(2);
        int Dropped() => log.Lines.Count(l => l.Text.Contains("does not own it", StringComparison.Ordinal));
        Assert.Equal(1, Dropped());

        // Still refused, still quiet, until the interval has passed.
        copy.CmdSetHealth(1);
        world.Step(2);
        Assert.Equal(1, Dropped());
        // Five seconds at 60 frames a second is 300 frames; the extra one takes the clock past the
        // interval, so the next refusal is logged again.
        world.Step((int)Math.Ceiling(5.0 / NetWorld.Frame) + 1);
        copy.CmdSetHealth(2);
        world.Step(2);
        // Four refusals would be too many and one too few: the flood and the later command give a
        // line each, the one in between gives none.
        Assert.Equal(2, Dropped());
        Assert.Equal(0, player.health);
        Assert.True(other.Transport.IsConnected);
    }

    [Fact]
    public void A_broadcast_reaches_every_observer_and_an_owner_call_only_its_connection()
    {
        using var world = new NetWorld();
        NetWorld.Side owner = world.AddClient();
        NetWorld.Side other = world.AddClient();
        TestHero player = world.AddPlayer(owner);

        player.RpcShout("hello");
        // A null string must arrive as null and not as an empty one, and after "hello", since the
        // calls keep their order.
        player.RpcShout(null);
        player.TargetNote(null, 7, "mine");
        player.TargetNote(world.ConnectionOf(other), 8, "yours");
        world.Step(2);

        TestHero onOwner = NetWorld.CopyOn<TestHero>(owner, player)!;
        TestHero onOther = NetWorld.CopyOn<TestHero>(other, player)!;
        Assert.Equal(["hello", null], onOwner.Shouts);
        Assert.Equal(["hello", null], onOther.Shouts);
        Assert.Equal([(7, "mine")], onOwner.Notes);
        Assert.Equal([(8, "yours")], onOther.Notes);
        // A broadcast runs on the clients only; the server's own object does not record the shout.
        Assert.Empty(player.Shouts);
    }

    [Fact]
    public void Calls_arriving_on_the_wrong_side_log_the_standard_texts_and_run_nothing()
    {
        using var world = new NetWorld();
        NetWorld.Side a = world.AddClient();
        TestHero player = world.AddPlayer(a);
        using var log = new Log.Capture();

        // The server sends a command to a client; the client sends a broadcast and an owner call to the server.
        var w = new NetworkWriter();
        var args = new NetworkWriter();
        args.WriteInt(5);
        // The normal senders refuse to send from the wrong side, so the calls are written by hand
        // and pushed through the connections. The object has the same net id on both sides, which
        // lets each call find its target there.
        NetworkServer.WriteRemoteCall(w, player.NetId, player.ComponentIndex, TestHero.CmdSetHealthCode, args);
        world.ConnectionOf(a).SendMessageBytes(w.AsSpan());
        // Clears the previous arguments, so that the next call's block holds only its own.
        args.Reset();
        args.WriteString("x");
        NetworkServer.WriteRemoteCall(w, player.NetId, player.ComponentIndex, TestHero.RpcShoutCode, args);
        a.Client.Connection!.SendMessageBytes(w.AsSpan());
        args.Reset();
        args.WriteInt(1);
        args.WriteString("y");
        NetworkServer.WriteRemoteCall(w, player.NetId, player.ComponentIndex, TestHero.TargetNoteCode, args);
        a.Client.Connection!.SendMessageBytes(w.AsSpan());
        world.Step(2);

        Assert.Contains(log.Lines, l => l.Text == "Command CmdSetHealth called on client.");
        Assert.Contains(log.Lines, l => l.Text == "RPC RpcShout called on server.");
        Assert.Contains(log.Lines, l => l.Text == "TargetRPC TargetNote called on server.");
        // The command carried 5, so a health still at 0 shows that its handler did not run on the
        // client.
        Assert.Equal(0, NetWorld.CopyOn<TestHero>(a, player)!.health);
        Assert.Empty(player.Shouts);
        Assert.Empty(player.Notes);
        // A call on the wrong side is logged and ignored, and does not cost the client its
        // connection.
        Assert.True(a.Transport.IsConnected);
    }

    [Fact]
    public void Sending_from_the_wrong_side_is_refused_with_the_guard_warning()
    {
        using var world = new NetWorld();
        NetWorld.Side a = world.AddClient();
        TestHero player = world.AddPlayer(a);
        using var log = new Log.Capture();

        // This is the server's object, where no client is active; the next line makes the opposite
        // mistake by broadcasting from a client's copy.
        player.CmdSetHealth(1);
        NetWorld.CopyOn<TestHero>(a, player)!.RpcShout("no");

        // The guard acts in the sending method itself, so its warnings are there without a frame
        // being stepped.
        Assert.Contains(log.Lines, l => l.Text == "[Client] function 'void TestHero::CmdSetHealth(int)' called when client was not active");
        Assert.Contains(log.Lines, l => l.Text == "[Server] function 'void TestHero::RpcShout(string)' called when server was not active");
    }

    [Fact]
    public void The_envelope_is_net_id_component_code_and_a_counted_argument_block()
    {
        var w = new NetworkWriter();
        var args = new NetworkWriter();
        args.WriteInt(0x01020304);
        NetworkServer.WriteRemoteCall(w, 0x0A0B0C0D, 2, 0xBEEF, args);
        // Numbers go out lowest byte first, so net id 0x0A0B0C0D becomes 0D 0C 0B 0A. The
        // four-byte count before the arguments is their length plus one: one int takes 4 bytes, so
        // the count is 5.
        Assert.Equal(
            Convert.ToHexString([.. BitConverter.GetBytes(NetworkMessageCodes.RemoteCall), 0x0D, 0x0C, 0x0B, 0x0A, 0x02, 0xEF, 0xBE, 0x05, 0, 0, 0, 0x04, 0x03, 0x02, 0x01]),
            Convert.ToHexString(w.ToArray()));
        NetworkServer.WriteRemoteCall(w, 1, 0, 0xBEEF, null);
        // Without arguments the count is 0 and nothing follows it, which the length-plus-one rule
        // keeps apart from an empty block. Only the last four bytes are compared, as the rest is
        // covered above.
        Assert.Equal("00000000", Convert.ToHexString(w.ToArray()[^4..]));
    }

    [Fact]
    public void Registering_a_second_signature_with_a_taken_code_fails_naming_both()
    {
        (string a, string b) = CodeCollision.Find(i => $"void TestHero::Cmd{i}(int)");
        // Takes the code first. The second signature has different text but the same 16-bit code,
        // so registering it below must fail, as a received code could not tell the two apart.
        RemoteCalls.Register(typeof(TestHero), a, RemoteCallKind.Command, static (_, _, _) => { });
        var e = Assert.Throws<InvalidOperationException>(() =>
            RemoteCalls.RegisterAll(typeof(TestHero), [new RemoteCallEntry(b, RemoteCallKind.Command, static (_, _, _) => { })]));
        Assert.Contains($"'{a}'", e.Message, StringComparison.Ordinal);
        Assert.Contains($"'{b}'", e.Message, StringComparison.Ordinal);

        // The same signature again is harmless; a table registers in order.
        Assert.Equal(a.GetStableHashCode16(), RemoteCalls.Register(typeof(TestHero), a, RemoteCallKind.Command, static (_, _, _) => { }));
        ushort[] codes = RemoteCalls.RegisterAll(typeof(TestHero),
        [
            new RemoteCallEntry("void TestHero::CmdTableOne()", RemoteCallKind.Command, static (_, _, _) => { }),
            new RemoteCallEntry("void TestHero::RpcTableTwo()", RemoteCallKind.Broadcast, static (_, _, _) => { }),
        ]);
        // The codes come back in the order of the entries, so a caller can match them by position.
        Assert.Equal(["void TestHero::CmdTableOne()".GetStableHashCode16(), "void TestHero::RpcTableTwo()".GetStableHashCode16()], codes);
        Assert.True(RemoteCalls.TryGet(codes[0], out RemoteCallInfo info));
        // The name is the method part of the signature, without type and parameters, and a command
        // is marked as requiring ownership.
        Assert.Equal(("CmdTableOne", true), (info.Name, info.RequiresOwnership));
    }
}
