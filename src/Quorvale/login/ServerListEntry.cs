namespace Quorvale.Login;

/// <summary>One game server of the downloaded list: the name the player picks and the address to connect to.</summary>
public sealed record ServerListEntry(string name, string ip);
