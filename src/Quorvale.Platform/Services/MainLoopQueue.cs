using System.Collections.Concurrent;
using Quorvale.Platform.Engine;

namespace Quorvale.Platform.Services;

/// <summary>
/// Work handed back to the main loop by background tasks (downloads, sign-in requests). Any
/// thread may <see cref="Post"/>; only the loop calls <see cref="Drain"/>, so whatever runs
/// from here sees the game single-threaded and needs no lock.
/// </summary>
public sealed class MainLoopQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Actions waiting for the next drain.</summary>
    public int Pending => _queue.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>
    /// Runs what was queued before the call, in order. Actions posted while draining wait for the
    /// next drain, so a chain of continuations cannot hold a frame forever. A throwing action is
    /// logged and the rest still run.
    /// </summary>
    public int Drain()
    {
        int count = _queue.Count;
        int ran = 0;
        while (ran < count && _queue.TryDequeue(out Action? action))
        {
            ran++;
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error($"main-loop continuation failed: {e}");
            }
        }
        return ran;
    }

    /// <summary>Runs <paramref name="continuation"/> on the main loop once the task has ended (succeeded, failed or cancelled).</summary>
    public void ContinueWith<T>(Task<T> task, Action<Task<T>> continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        task.ContinueWith(t => Post(() => continuation(t)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <inheritdoc cref="ContinueWith{T}(Task{T}, Action{Task{T}})"/>
    public void ContinueWith(Task task, Action<Task> continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        task.ContinueWith(t => Post(() => continuation(t)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
