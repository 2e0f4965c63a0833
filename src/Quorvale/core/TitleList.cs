using Quorvale.Net;
using Quorvale.Platform.Networking;

namespace Quorvale.Core;

/// <summary>A replicated list of the titles a player owns.</summary>
public sealed class TitleList : SyncList<string>
{
    public TitleList()
        : base(ListElements.WriteText, ListElements.ReadText, NetworkSerializers.StringMinSize)
    {
    }
}
