/*
 * Runs networking tests in memory for two situations: a client living in the server's own scene,
 * and connections that send malformed frames. The host test checks that both roles work on one
 * object, with a remote client showing the same state on a copy. The other tests send raw bytes,
 * step the world so they are processed, then check that the sender is dropped. Frames open with a
 * two-byte length, low byte first, which counts the two-byte message code and the payload behind
 * it.
 */
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Transport;
using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Platform.Tests.Networking;

[Collection(NetworkingCollection.Name)]
public sealed class HostAndHostileInputTests
{
    [Fact]
    public void A_host_shares_the_server_objects_and_runs_hooks_calls_and_list_callbacks_locally()
    {
        using var world = new NetWorld();
        // Added as a system of the server scene, with the same templates and settings, so the host
        // has no scene of its own.
        NetworkClient host = world.ServerScene.AddSystem(new NetworkClient(new MemoryClientTransport(world.ServerTransport), world.Templates, world.Settings));
        host.ConnectHost(world.Server);
        world.Step(2);
        host.Ready();
        world.Step(2);
        NetWorld.Side remote = world.AddClient();

        GameObject obj = world.Templates.Instantiate(world.ServerScene, "TestPlayer");
        world.Server.AddPlayerForConnection(world.Server.LocalConnection!, obj);
        world.Step(2);
        TestHero player = obj.GetComponent<TestHero>()!;

        Assert.Same(player.Identity, host.LocalPlayer);
        Assert.True(player.IsServer && player.IsClient && player.IsOwned && player.IsLocalPlayer);
        player.level = 4;
        // Checked before any step, so the hook has to run during the assignment itself, with the
        // old value 1 and the new value 4.
        Assert.Equal([(1, 4)], player.LevelHooks);
        player.Numbers.Add(3);
        Assert.Equal([(SyncOperation.Add, 0, 0, 3)], player.ListEvents);

        player.RpcShout("all");
        player.TargetNote(null, 1, "host");
        world.Step(2);
        // Exactly one entry: server and client share this object, so a call delivered to both
        // roles would show up twice.
        Assert.Equal(["all"], player.Shouts);
        Assert.Equal([(1, "host")], player.Notes);
        Assert.Equal(["all"], NetWorld.CopyOn<TestHero>(remote, player)!.Shouts);
        Assert.Equal(4, NetWorld.CopyOn<TestHero>(remote, player)!.level);

        player.CmdSetHealth(9);
        world.Step(2);
        Assert.Equal(9, player.health);
        host.Disconnect();
    }

    /// <summary>
    /// The first row declares 4 bytes and has them, so only its code is wrong; the second declares
    /// 16 but carries 2; the third ends inside the length.
    /// </summary>
    [Theory]
    [InlineData("unknown code", "04 00 34 12 00 00")]
    [InlineData("length past the end", "10 00 01 02")]
    [InlineData("truncated header", "01")]
    [InlineData("truncated ping", "03 00 E9 25 00")]
    public void A_bad_frame_drops_that_connection_with_one_warning(string what, string hex)
    {
        using var world = new NetWorld();
        NetWorld.Side good = world.AddClient();
        NetWorld.Side bad = world.AddClient();
        // Starts after both clients have joined, so the single warning counted below comes from
        // the bad frame.
        using var log = new Log.Capture();

        byte[] frame = Wire.Hex.Parse(hex);
        // The row's length of 3 covers the code and one payload byte; the code itself is taken
        // from the constant, low byte first.
        if (what == "truncated ping")
        {
            // A ping needs eight bytes; give it one.
            frame[2] = (byte)NetworkMessageCodes.Ping;
            frame[3] = (byte)(NetworkMessageCodes.Ping >> 8);
        }
        bad.Client.SendRawFrame(frame);
        world.Step(2);

        Assert.False(bad.Transport.IsConnected);
        Assert.True(good.Transport.IsConnected);
        Assert.Single(log.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Warning);
    }

    [Fact]
    public void A_frame_over_the_size_limit_drops_the_connection()
    {
        using var world = new NetWorld(new NetworkSettings { ViewRange = 0, MaxFrameSize = 1024 });
        NetWorld.Side bad = world.AddClient();
        // One byte more than the 1024 allowed by the settings above.
        bad.Client.SendRawFrame(new byte[1025]);
        world.Step(2);
        Assert.False(bad.Transport.IsConnected);
    }

    [Fact]
    public void Random_and_truncated_frames_never_throw_and_never_disturb_the_other_client()
    {
        using var world = new NetWorld();
        NetWorld.Side good = world.AddClient();
        TestHero player = world.AddPlayer(good);
        TestHero onGood = NetWorld.CopyOn<TestHero>(good, player)!;
        // A fixed seed repeats the same frames on each run, so a failing round can be reproduced.
        var random = new Random(12345);
        using var log = new Log.Capture();

        // A valid command frame to cut short at random points.
        var args = new NetworkWriter();
        args.WriteInt(5);
        var call = new NetworkWriter();
        NetworkServer.WriteRemoteCall(call, player.NetId, player.ComponentIndex, TestHero.CmdSetHealthCode, args);
        var valid = new NetworkWriter();
        valid.WriteUShort((ushort)call.Position);
        valid.WriteBytes(call.AsSpan());
        byte[] validFrame = valid.ToArray();

        int dropped = 0;
        for (int round = 0; round < 200; round++)
        {
            // Even rounds attack as a ready client and odd rounds as one that is not ready yet.
            NetWorld.Side bad = world.AddClient(ready: round % 2 == 0);
            for (int i = 0; i < 5 && bad.Transport.IsConnected; i++)
            {
                byte[] frame;
                if (random.Next(3) == 0)
                {
                    // The upper bound is exclusive, so at least the last byte is missing and the
                    // declared length, if complete, runs past the end.
                    frame = validFrame[..random.Next(1, validFrame.Length)];
                }
                else
                {
                    frame = new byte[random.Next(1, 300)];
                    random.NextBytes(frame);
                    if (random.Next(2) == 0 && frame.Length >= 2)
                    {
                        // A plausible length, so the garbage reaches the message handlers.
                        frame[0] = (byte)(frame.Length - 2);
                        // The high byte matters above 257 bytes: a frame of 299 declares 297,
                        // written as 41 and then 1.
                        frame[1] = (byte)((frame.Length - 2) >> 8);
                    }
                }
                bad.Client.SendRawFrame(frame);
                // Stepping after each frame lets the loop condition notice a drop before the next
                // one is sent.
                world.Step();
            }
            if (!bad.Transport.IsConnected)
            {
                dropped++;
            }
            world.Clients.Remove(bad);
            bad.Client.Disconnect();

            // A new value each round proves that the good client still receives updates, not
            // merely that it is connected.
            player.health = round;
            world.Step(NetWorld.SyncFrames);
            Assert.True(good.Transport.IsConnected);
            Assert.Equal(round, onGood.health);
        }

        // Each round must end in a drop within its five frames at most.
        Assert.Equal(200, dropped);
        Assert.Equal(0, player.health - 199);
        Assert.DoesNotContain(log.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error);
    }
}
