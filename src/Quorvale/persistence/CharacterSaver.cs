using System.Collections.Concurrent;
using Quorvale.Platform.Engine;

namespace Quorvale.Persistence;

/// <summary>
/// Saves characters off the main loop. The main loop builds a <see cref="CharacterData"/>
/// snapshot and hands it to <see cref="Enqueue"/>, which only puts it in a lock-free queue; one
/// dedicated writer thread, with its own database connection, drains the queue and writes the
/// snapshots in batches of one transaction each.
/// </summary>
/// <remarks>
/// Why a thread of its own: the game loop takes no locks and starts no tasks, yet a save of
/// hundreds of characters (an autosave, a shutdown) is far longer than a frame. One writer is
/// enough (the database takes one writer at a time anyway), keeps every character's saves in the
/// order they were taken, and owns its connection, so the connection needs no lock either.
/// If a batch fails, its characters are written one by one so that one bad snapshot does not
/// cost the others their save; a snapshot that still fails is logged by name and counted.
/// </remarks>
public sealed class CharacterSaver : IAsyncDisposable, IDisposable
{
    /// <summary>Most snapshots written in one transaction.</summary>
    public const int DefaultBatchSize = 64;

    // Units written whole: one snapshot, or a save round (every character of one autosave).
    private readonly ConcurrentQueue<Work> _queue = new();
    private readonly ConcurrentQueue<Action> _completions = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly object _progress = new();
    private readonly IGameDatabase _database;
    private readonly Thread _thread;
    private readonly int _batchSize;
    private long _enqueued;
    private long _done;
    private long _failed;
    private volatile bool _stopping;
    private bool _disposed;

    /// <param name="database">The writer's own connection; the saver disposes it when it stops.</param>
    public CharacterSaver(IGameDatabase database, int batchSize = DefaultBatchSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(batchSize, 1);
        _database = database;
        _batchSize = batchSize;
        _thread = new Thread(Run) { IsBackground = true, Name = "character saver" };
        _thread.Start();
    }

    /// <summary>Snapshots taken and not yet written.</summary>
    public long Pending => Interlocked.Read(ref _enqueued) - Interlocked.Read(ref _done);

    /// <summary>
    /// Snapshots handled so far (written or failed), in queue order: the snapshot whose
    /// <see cref="Enqueue"/> returned n is handled once this reaches n.
    /// </summary>
    public long Completed => Interlocked.Read(ref _done);

    /// <summary>Snapshots that could not be written (each was logged).</summary>
    public long Failed => Interlocked.Read(ref _failed);

    /// <summary>
    /// Queues a snapshot; returns at once. The saver owns the snapshot from now on: do not change
    /// it afterwards (take a new one for the next save). Call it from the thread that disposes
    /// the saver (the main loop), so no snapshot slips in behind the final flush.
    /// </summary>
    /// <returns>The snapshot's place in the queue, compared with <see cref="Completed"/>.</returns>
    public long Enqueue(CharacterData snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        return EnqueueUnit([snapshot]);
    }

    /// <summary>
    /// Queues a save round: the snapshots are written in one transaction (with whatever else is
    /// queued beside them), so a stop in the middle leaves either the whole round or none of it.
    /// The saver owns them from now on, as with <see cref="Enqueue"/>.
    /// </summary>
    /// <returns>The place of the round's last snapshot: all of them are written once <see cref="Completed"/> reaches it.</returns>
    public long EnqueueRound(IReadOnlyCollection<CharacterData> snapshots)
    {
        ArgumentNullException.ThrowIfNull(snapshots);
        if (snapshots.Count == 0)
        {
            return Interlocked.Read(ref _enqueued);
        }
        return EnqueueUnit([.. snapshots]);
    }

    private long EnqueueUnit(CharacterData[] unit)
    {
        ObjectDisposedException.ThrowIf(_disposed || _stopping, this);
        // Counted before it is visible to the writer, so Completed never passes Enqueued.
        long place = Interlocked.Add(ref _enqueued, unit.Length);
        _queue.Enqueue(new Work(unit, null));
        _wake.Set();
        return place;
    }

    /// <summary>
    /// Runs other database work on the writer thread, in order with the snapshots queued before
    /// and after it, so the main loop never waits for the database: what the job returns is
    /// handed to <paramref name="done"/> (or its exception to <paramref name="failed"/>) when the
    /// main loop calls <see cref="RunCompletions"/>.
    /// </summary>
    public void Run<T>(Func<IGameDatabase, T> job, Action<T> done, Action<Exception> failed)
    {
        ObjectDisposedException.ThrowIf(_disposed || _stopping, this);
        _queue.Enqueue(new Work(null, db =>
        {
            try
            {
                T result = job(db);
                _completions.Enqueue(() => done(result));
            }
            catch (Exception e)
            {
                _completions.Enqueue(() => failed(e));
            }
        }));
        _wake.Set();
    }

    /// <summary>Runs, on the calling thread (the main loop), the completions of the jobs finished so far; returns how many.</summary>
    public int RunCompletions()
    {
        int ran = 0;
        while (_completions.TryDequeue(out Action? completion))
        {
            completion();
            ran++;
        }
        return ran;
    }

    /// <summary>Blocks until every snapshot queued before the call is written (or has failed).</summary>
    public void Flush()
    {
        long target = Interlocked.Read(ref _enqueued);
        _wake.Set();
        lock (_progress)
        {
            while (Interlocked.Read(ref _done) < target)
            {
                if (!_thread.IsAlive)
                {
                    return;
                }
                Monitor.Wait(_progress, 100);
            }
        }
    }

    /// <summary>Writes everything queued, stops the writer thread and closes its connection.</summary>
    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }

    /// <summary>Writes everything queued, stops the writer thread and closes its connection.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _stopping = true;
        _wake.Set();
        _thread.Join();
        _disposed = true;
        _wake.Dispose();
        _database.Dispose();
    }

    private void Run()
    {
        var batch = new List<CharacterData>(_batchSize);
        var latest = new Dictionary<(long Id, string? NameKey), int>();
        while (true)
        {
            bool stopping = _stopping;
            while (_queue.TryPeek(out Work head))
            {
                if (head.Job != null)
                {
                    _queue.TryDequeue(out _);
                    head.Job(_database);
                    continue;
                }
                Write(batch, TakeBatch(batch, latest));
            }
            if (stopping)
            {
                return;
            }
            _wake.WaitOne();
        }
    }

    /// <summary>
    /// Takes whole units from the queue until a batch is full (a round larger than a batch is
    /// taken alone, never split); a character queued twice keeps only its latest snapshot.
    /// </summary>
    private int TakeBatch(List<CharacterData> batch, Dictionary<(long Id, string? NameKey), int> latest)
    {
        batch.Clear();
        latest.Clear();
        int taken = 0;
        // One reader (this thread): what it peeks is what it then takes. A job ends the batch.
        while (taken < _batchSize && _queue.TryPeek(out Work next) && next.Unit != null && _queue.TryDequeue(out _))
        {
            foreach (CharacterData snapshot in next.Unit)
            {
                taken++;
                (long, string?) key = snapshot.Id != 0 ? (snapshot.Id, null) : (0, SqlGameDatabase.NameKey(snapshot.Name));
                if (latest.TryGetValue(key, out int index))
                {
                    batch[index] = snapshot;
                }
                else
                {
                    latest.Add(key, batch.Count);
                    batch.Add(snapshot);
                }
            }
        }
        return taken;
    }

    private void Write(List<CharacterData> batch, int taken)
    {
        try
        {
            _database.SaveCharacters(batch);
        }
        catch (Exception batchError)
        {
            Log.Warning($"saving {batch.Count} characters in one go failed ({batchError.GetType().Name}); saving them one by one");
            foreach (CharacterData c in batch)
            {
                try
                {
                    _database.SaveCharacter(c);
                }
                catch (Exception e)
                {
                    Interlocked.Increment(ref _failed);
                    Log.Error($"could not save character {c.Name}: {e.Message}");
                }
            }
        }
        lock (_progress)
        {
            Interlocked.Add(ref _done, taken);
            Monitor.PulseAll(_progress);
        }
    }

    /// <summary>A queued unit of snapshots written whole, or a job run on the writer's connection.</summary>
    private readonly record struct Work(CharacterData[]? Unit, Action<IGameDatabase>? Job);
}
