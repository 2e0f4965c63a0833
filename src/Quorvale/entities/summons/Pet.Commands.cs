using System.Runtime.InteropServices;
using Quorvale.Platform.Networking;

namespace Quorvale.Entities.Summons;

// The owner's two switches on its pet, sent from the pet status panel. The pet is spawned owned by
// its owner's connection, so the networking layer accepts them only from that connection.
public sealed partial class Pet
{
    private const string ClassName = nameof(Pet);

    // The calls in registration order; filled by the code fields below, which come after it.
    private static readonly List<RemoteCallEntry> s_remoteCalls = [];

    public static readonly ushort CmdSetAutoAttackCode = Declare(nameof(CmdSetAutoAttack),
        static (b, r, _) => ((Pet)b).OnCmdSetAutoAttack(r.ReadBool()));

    public static readonly ushort CmdSetDefendOwnerCode = Declare(nameof(CmdSetDefendOwner),
        static (b, r, _) => ((Pet)b).OnCmdSetDefendOwner(r.ReadBool()));

    /// <summary>Registers the pet's calls; start-up does, once (again is harmless).</summary>
    public static new void RegisterRemoteCalls() => RemoteCalls.RegisterAll(typeof(Pet), CollectionsMarshal.AsSpan(s_remoteCalls));

    /// <summary>Owner's client: fight (or not) whatever the owner attacks.</summary>
    public void CmdSetAutoAttack(bool value) => SendCommand(CmdSetAutoAttackCode, value);

    /// <summary>Owner's client: fight (or not) whoever attacks the owner.</summary>
    public void CmdSetDefendOwner(bool value) => SendCommand(CmdSetDefendOwnerCode, value);

    private void OnCmdSetAutoAttack(bool value) => autoAttack = value;

    private void OnCmdSetDefendOwner(bool value) => defendOwner = value;

    private static ushort Declare(string method, RemoteCallHandler handler)
    {
        var entry = new RemoteCallEntry(RemoteCalls.Signature("void", ClassName, method, "bool"), RemoteCallKind.Command, handler);
        s_remoteCalls.Add(entry);
        return RemoteCalls.CodeOf(entry.Signature);
    }
}
