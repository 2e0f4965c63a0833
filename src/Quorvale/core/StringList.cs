using Quorvale.Net;
using Quorvale.Platform.Networking;

namespace Quorvale.Core;

/// <summary>A replicated list of texts (the services of a player's shop).</summary>
public sealed class StringList : SyncList<string>
{
    public StringList()
        : base(ListElements.WriteText, ListElements.ReadText, NetworkSerializers.StringMinSize)
    {
    }
}
