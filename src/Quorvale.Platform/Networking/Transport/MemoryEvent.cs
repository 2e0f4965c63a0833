/*
 * Tags each entry queued in MemoryServerTransport, so Poll raises the matching event.
 */
namespace Quorvale.Platform.Networking.Transport;

internal enum MemoryEvent : byte
{
    Connected,
    Data,
    Disconnected,
}
