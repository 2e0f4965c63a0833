using System.Collections;

namespace Quorvale.Platform.Services;

/// <summary>
/// A request running in the background that a routine waits for: <c>yield return request;</c>
/// resumes the routine on the first frame after the answer is in (the request is a nested
/// iterator that waits a frame while not done). <see cref="IsDone"/> and <see cref="Result"/>
/// are read on the main loop; nothing of the request calls back into game code from another thread.
/// </summary>
public abstract class HttpRequest<TResult> : IEnumerator where TResult : class
{
    private readonly Task<TResult> _task;
    private TResult? _result;

    private protected HttpRequest(string address, Task<TResult> task)
    {
        Address = address;
        _task = task;
    }

    public string Address { get; }

    public bool IsDone
    {
        get
        {
            if (_result == null && _task.IsCompleted)
            {
                _result = _task.IsCompletedSuccessfully ? _task.Result : Failed(_task.Exception?.GetBaseException().Message ?? "Request cancelled");
            }
            return _result != null;
        }
    }

    /// <summary>The answer; only once <see cref="IsDone"/>.</summary>
    public TResult Result => IsDone ? _result! : throw new InvalidOperationException("the request has not finished");

    /// <summary>The result for a request whose task itself failed (never expected: the fetch catches its errors).</summary>
    private protected abstract TResult Failed(string error);

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => !IsDone;

    void IEnumerator.Reset()
    {
    }
}
