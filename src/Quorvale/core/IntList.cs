using Quorvale.Platform.Networking;

namespace Quorvale.Core;

/// <summary>A replicated list of 32-bit numbers (the inventory indices a player offers in a trade).</summary>
public sealed class IntList : SyncList<int>
{
    public IntList()
        : base(ListElements.WriteInt, ListElements.ReadInt, sizeof(int))
    {
    }
}
