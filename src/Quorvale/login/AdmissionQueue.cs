namespace Quorvale.Login;

/// <summary>
/// Requests that wait their turn: each frame serves at most a few, in arrival order; one whose
/// sender has gone meanwhile is passed over without taking a turn.
/// </summary>
public sealed class AdmissionQueue<T>
{
    private readonly Queue<T> _waiting = new();

    public int Count => _waiting.Count;

    public void Enqueue(T request) => _waiting.Enqueue(request);

    /// <returns>How many were served.</returns>
    public int Serve(int perFrame, Func<T, bool> stillWanted, Action<T> serve)
    {
        int served = 0;
        while (served < Math.Max(1, perFrame) && _waiting.TryDequeue(out T? next))
        {
            if (!stillWanted(next))
            {
                continue;
            }
            serve(next);
            served++;
        }
        return served;
    }
}
