namespace Quorvale.Platform.Networking;

/// <summary>The change of a replicated collection; its number is the opcode byte on the wire.</summary>
public enum SyncOperation : byte
{
    Add = 0,
    Insert = 1,
    Set = 2,
    RemoveAt = 3,
    Clear = 4,
    Remove = 5,
}
