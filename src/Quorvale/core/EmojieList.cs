using Quorvale.Platform.Networking;

namespace Quorvale.Core;

/// <summary>A replicated list of the emoji ids a player owns.</summary>
public sealed class EmojieList : SyncList<ushort>
{
    public EmojieList()
        : base(ListElements.WriteUShort, ListElements.ReadUShort, sizeof(ushort))
    {
    }
}
