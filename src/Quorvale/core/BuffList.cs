using Quorvale.Net;
using Quorvale.Platform.Networking;

namespace Quorvale.Core;

/// <summary>A replicated list of the buff records acting on an entity.</summary>
public sealed class BuffList : SyncList<Buff>
{
    public BuffList()
        : base(NetworkSerializers.WriteBuff, NetworkSerializers.ReadBuff, NetworkSerializers.BuffSize)
    {
    }
}
