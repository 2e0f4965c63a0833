using Quorvale.Net;
using Quorvale.Platform.Networking;

namespace Quorvale.Core;

/// <summary>A replicated list of the player's friends and ignored players.</summary>
public sealed class FriendList : SyncList<Friend>
{
    public FriendList()
        : base(NetworkSerializers.WriteFriend, NetworkSerializers.ReadFriend, NetworkSerializers.FriendMinSize)
    {
    }
}
