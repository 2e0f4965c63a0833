namespace Quorvale.Login;

/// <summary>
/// The downloaded server list: the servers in list order, the advert image addresses (empty links
/// left out) and whether the guest sign-in is offered (the key "apple7" is present, whatever its value).
/// </summary>
public sealed record ServerListDocument(IReadOnlyList<ServerListEntry> Servers, IReadOnlyList<string> AdvertLinks, bool ShowGuestSignIn);
