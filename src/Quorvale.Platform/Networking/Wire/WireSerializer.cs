namespace Quorvale.Platform.Networking.Wire;

/// <summary>
/// The per-type table of writers and readers: one writer and one reader per wire type,
/// installed once at start-up and only read afterwards. Replicated fields, lists and remote-call
/// arguments look their element type up here, so generic code never needs reflection.
/// </summary>
public static class WireSerializer<T>
{
    private static WireWriter<T>? s_write;
    private static WireReader<T>? s_read;

    public static bool IsRegistered => s_write is not null;

    public static WireWriter<T> Write =>
        s_write ?? throw new InvalidOperationException($"No wire writer is installed for {typeof(T).Name}.");

    public static WireReader<T> Read =>
        s_read ?? throw new InvalidOperationException($"No wire reader is installed for {typeof(T).Name}.");

    /// <summary>
    /// Installs the pair. Installing the same pair again is allowed (start-up may run twice in
    /// one test process); replacing it with another pair is a programming error.
    /// </summary>
    public static void Register(WireWriter<T> write, WireReader<T> read)
    {
        ArgumentNullException.ThrowIfNull(write);
        ArgumentNullException.ThrowIfNull(read);
        if (s_write is not null && (!s_write.Equals(write) || !s_read!.Equals(read)))
        {
            throw new InvalidOperationException($"A different wire writer and reader are already installed for {typeof(T).Name}.");
        }
        s_write = write;
        s_read = read;
    }
}
