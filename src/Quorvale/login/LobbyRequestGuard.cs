namespace Quorvale.Login;

/// <summary>
/// One logged-in connection's allowance of lobby requests (character select, create, delete,
/// the generic add-player request): a burst of <see cref="Burst"/>, then
/// <see cref="PerSecond"/> a second, more than any player clicks. A request beyond it is
/// dropped unanswered. Every refused request (dropped, out of range, out of place) spends one
/// of <see cref="RefusalAllowance"/> refusals, earned back slowly; a connection that spends
/// them all keeps sending what it knows is refused, and is closed.
/// </summary>
public sealed class LobbyRequestGuard
{
    public const int Burst = 30;
    public const double PerSecond = 5;
    public const int RefusalAllowance = 50;

    /// <summary>One refusal is forgiven every this many seconds.</summary>
    public const double ForgiveSeconds = 2;

    private double _requests = Burst;
    private double _refusals = RefusalAllowance;
    private double _last = double.NaN;

    /// <summary>Takes one request from the allowance; false when the connection is over it.</summary>
    public bool TryTake(double now)
    {
        Refill(now);
        if (_requests < 1)
        {
            return false;
        }
        _requests--;
        return true;
    }

    /// <summary>Counts a refused request; true when the allowance of refusals is spent (close the connection).</summary>
    public bool Refused(double now)
    {
        Refill(now);
        _refusals--;
        return _refusals <= 0;
    }

    private void Refill(double now)
    {
        if (!double.IsNaN(_last) && now > _last)
        {
            double elapsed = now - _last;
            _requests = Math.Min(Burst, _requests + elapsed * PerSecond);
            _refusals = Math.Min(RefusalAllowance, _refusals + elapsed / ForgiveSeconds);
        }
        if (double.IsNaN(_last) || now > _last)
        {
            _last = now;
        }
    }
}
