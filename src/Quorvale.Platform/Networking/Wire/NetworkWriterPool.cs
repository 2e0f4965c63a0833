namespace Quorvale.Platform.Networking.Wire;

/// <summary>
/// Writers kept for reuse so building a message allocates nothing in steady state. Rent one,
/// write, hand the bytes to the transport, return it. Returned writers are reset.
/// </summary>
public static class NetworkWriterPool
{
    // Enough for the deepest nesting of writers one frame uses; beyond that writers are dropped.
    private const int MaxPooled = 64;

    private static readonly Stack<NetworkWriter> s_pool = new();
    private static readonly Lock s_lock = new();

    public static NetworkWriter Rent()
    {
        lock (s_lock)
        {
            if (s_pool.TryPop(out NetworkWriter? writer))
            {
                return writer;
            }
        }
        return new NetworkWriter();
    }

    public static void Return(NetworkWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.Reset();
        lock (s_lock)
        {
            if (s_pool.Count < MaxPooled)
            {
                s_pool.Push(writer);
            }
        }
    }
}
