using Quorvale.Platform.Networking;
using Quorvale.Protocol;

namespace Quorvale.Entities;

/// <summary>A replicated list of the buff records acting on an entity.</summary>
public sealed class BuffList : SyncList<Buff>
{
    public BuffList()
        : base(NetworkSerializers.WriteBuff, NetworkSerializers.ReadBuff, NetworkSerializers.BuffSize)
    {
    }
}
