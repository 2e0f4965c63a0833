namespace Quorvale.Platform.Services;

/// <summary>
/// The answer to a text GET. <see cref="Error"/> is set when no answer came (bad address,
/// connection, name lookup, time-out, body too large). An HTTP error status is still an answer:
/// its body is in <see cref="Text"/>.
/// </summary>
public sealed record HttpTextResult(string? Error, int StatusCode, string Text)
{
    public bool IsTransportError => Error != null;

    public bool IsSuccessStatus => Error == null && StatusCode is >= 200 and <= 299;
}
