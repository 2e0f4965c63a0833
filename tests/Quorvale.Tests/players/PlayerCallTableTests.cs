/*
 * Checks the player's remote call table from both ends: the generator that turns the table text
 * into source, and the registry the resulting calls end up in. The first test compares the
 * checked-in output with a new run of the generator, and the others pin the counts, ownership and
 * order of the calls, the uniqueness of their codes and the errors raised for a clash or a
 * malformed table.
 */
using Quorvale.CodeGen;
using Quorvale.Entities;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Players;

namespace Quorvale.Tests.Players;

public sealed class PlayerCallTableTests
{
    private static string Root => Repository.Root;

    [Fact]
    public void The_generated_file_matches_the_table()
    {
        // Both paths are relative to the repository root. The comparison is exact, so a difference
        // in whitespace or line endings also counts as stale.
        string table = File.ReadAllText(Path.Combine(Root, CallTableGenerator.TablePath));
        string generated = File.ReadAllText(Path.Combine(Root, CallTableGenerator.OutputPath));
        Assert.True(CallTableGenerator.Generate(table) == generated, "Player.RemoteCalls.g.cs is stale: run dotnet run --project tools/CodeGen");
    }

    [Fact]
    public void The_table_holds_119_commands_3_broadcasts_and_22_owner_calls_all_commands_owner_only()
    {
        IReadOnlyList<ushort> codes = Player.RegisterRemoteCalls();
        // The total is 119 + 3 + 22; adding a call means changing this number, the count of its
        // kind and the test's name.
        Assert.Equal(144, codes.Count);
        // Looks up each returned code, so one that was handed out but never registered throws
        // here.
        var kinds = codes.Select(c => RemoteCalls.TryGet(c, out RemoteCallInfo i) ? i : throw new InvalidOperationException()).ToList();
        Assert.Equal(119, kinds.Count(k => k.Kind == RemoteCallKind.Command));
        Assert.Equal(3, kinds.Count(k => k.Kind == RemoteCallKind.Broadcast));
        Assert.Equal(22, kinds.Count(k => k.Kind == RemoteCallKind.Owner));
        Assert.All(kinds.Where(k => k.Kind == RemoteCallKind.Command), k => Assert.True(k.RequiresOwnership));
        Assert.All(kinds, k => Assert.Equal(typeof(Player), k.ComponentType));
        // Pins a position as well as a signature: index 129 is the 130th call, so inserting a call
        // ahead of it breaks this line.
        Assert.Equal("void Player::TargetAddGlobalMessage(NetworkConnection,string,string,bool,int,byte)", kinds[129].Signature);
    }

    [Fact]
    public void No_two_calls_of_the_process_share_a_code()
    {
        // Codes are 16-bit hashes, so two different signatures can collide by chance; this
        // compares the player's calls with those of the entity and the pet.
        var all = Player.RegisterRemoteCalls().Concat(
        [
            Entity.RpcForceWarpCode, Entity.RpcOnDamageReceivedCode, Entity.TargetOnDamageReceivedCode,
            Entity.RpcSkillCastStartedCode, Entity.RpcSkillCastFinishedCode, Entity.RpcLevelUpCode, Entity.RpcLevelUpSkillCode, Entity.RpcShowFlashCode,
            Quorvale.Entities.Summons.Pet.CmdSetAutoAttackCode, Quorvale.Entities.Summons.Pet.CmdSetDefendOwnerCode,
        ]).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
    }

    [Fact]
    public void A_second_signature_with_a_taken_code_fails_registration()
    {
        ushort taken = Player.CmdRespawnCode;
        string clash = "";
        // Searches for a real collision by numbering a made-up name. With 65,536 possible codes,
        // an evenly spread hash needs about that many tries on average.
        for (int i = 0; ; i++)
        {
            string candidate = "void Player::CmdClash" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "()";
            if (candidate.GetStableHashCode16() == taken)
            {
                clash = candidate;
                break;
            }
        }
        var e = Assert.Throws<InvalidOperationException>(() =>
            RemoteCalls.Register(typeof(Player), clash, RemoteCallKind.Command, static (_, _, _) => { }));
        // The error must name both signatures, so that whoever meets it knows which two calls
        // collide.
        Assert.Contains("void Player::CmdRespawn()", e.Message);
        Assert.Contains(clash, e.Message);
    }

    [Fact]
    public void The_generator_refuses_a_bad_table()
    {
        // Three faults, each alone in its text: a float parameter, the same command twice, and a
        // line starting with an unknown kind.
        Assert.Throws<FormatException>(() => CallTableGenerator.Parse("command CmdA(float x)"));
        Assert.Throws<FormatException>(() => CallTableGenerator.Parse("command CmdA()\ncommand CmdA()"));
        Assert.Throws<FormatException>(() => CallTableGenerator.Parse("rpc CmdA()"));
    }
}
