namespace Quorvale.Platform.Services.Identity;

/// <summary>
/// Lets a bounded number of password hashes run at once (half the processors by default, at
/// least one); the others wait asynchronously for a slot, holding no thread meanwhile.
/// </summary>
public sealed class HashingGate : IDisposable
{
    private readonly SemaphoreSlim _slots;

    public HashingGate(int slots = 0)
    {
        Slots = slots > 0 ? slots : Math.Max(1, Environment.ProcessorCount / 2);
        _slots = new SemaphoreSlim(Slots, Slots);
    }

    public int Slots { get; }

    public void Dispose() => _slots.Dispose();

    private int _waiting;

    /// <summary>Requests waiting for a slot now.</summary>
    public int Waiting => Volatile.Read(ref _waiting);

    public async Task<T> Run<T>(Func<T> work, CancellationToken cancel = default)
    {
        Interlocked.Increment(ref _waiting);
        try
        {
            await _slots.WaitAsync(cancel).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref _waiting);
        }
        try
        {
            return work();
        }
        finally
        {
            _slots.Release();
        }
    }
}
