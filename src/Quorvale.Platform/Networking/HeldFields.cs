namespace Quorvale.Platform.Networking;

/// <summary>Field changes of one object component held for a connection: their merged mask, and the fields as the connection has them.</summary>
internal struct HeldFields
{
    public ulong Mask;
    public byte[]? Before;
}
