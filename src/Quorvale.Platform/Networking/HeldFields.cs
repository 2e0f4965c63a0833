namespace Quorvale.Platform.Networking;

/// <summary>Field changes of one object component held for a connection: the object, their merged mask, and the fields as the connection has them.</summary>
internal struct HeldFields
{
    public NetworkIdentity Identity;
    public ulong Mask;
    public byte[]? Before;
}
