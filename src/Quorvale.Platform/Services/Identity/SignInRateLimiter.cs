namespace Quorvale.Platform.Services.Identity;

/// <summary>
/// Counts failed sign-ins per key (an account, an address) in a fixed window: once a key has
/// <see cref="MaxFailures"/> failures within <see cref="Window"/> of its first one, it is refused
/// until that window has passed. Memory is bounded: past <see cref="MaxTracked"/> keys the
/// expired ones are dropped, and when none has expired new keys are not tracked (the other
/// limiter of a sign-in, the address or the account, still holds).
/// </summary>
public sealed class SignInRateLimiter
{
    private readonly Dictionary<string, (DateTimeOffset Start, int Failures)> _entries = new(StringComparer.Ordinal);
    private readonly TimeProvider _time;

    public SignInRateLimiter(TimeProvider time, int maxFailures = 5, TimeSpan? window = null, int maxTracked = 100_000)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFailures, 1);
        _time = time;
        MaxFailures = maxFailures;
        Window = window ?? TimeSpan.FromMinutes(1);
        MaxTracked = maxTracked;
    }

    public int MaxFailures { get; }

    public TimeSpan Window { get; }

    public int MaxTracked { get; }

    /// <summary>Keys tracked now.</summary>
    public int Count
    {
        get
        {
            lock (_entries)
            {
                return _entries.Count;
            }
        }
    }

    public bool IsBlocked(string key)
    {
        DateTimeOffset now = _time.GetUtcNow();
        lock (_entries)
        {
            return _entries.TryGetValue(key, out var e) && now < e.Start + Window && e.Failures >= MaxFailures;
        }
    }

    public void RecordFailure(string key)
    {
        DateTimeOffset now = _time.GetUtcNow();
        lock (_entries)
        {
            if (_entries.TryGetValue(key, out var e) && now < e.Start + Window)
            {
                _entries[key] = (e.Start, e.Failures + 1);
                return;
            }
            if (!_entries.ContainsKey(key) && _entries.Count >= MaxTracked)
            {
                DropExpired(now);
                if (_entries.Count >= MaxTracked)
                {
                    return;
                }
            }
            _entries[key] = (now, 1);
        }
    }

    /// <summary>Forgets the key's failures (after a good sign-in of that account).</summary>
    public void Reset(string key)
    {
        lock (_entries)
        {
            _entries.Remove(key);
        }
    }

    private void DropExpired(DateTimeOffset now)
    {
        foreach (KeyValuePair<string, (DateTimeOffset Start, int Failures)> pair in _entries)
        {
            if (now >= pair.Value.Start + Window)
            {
                _entries.Remove(pair.Key);
            }
        }
    }
}
