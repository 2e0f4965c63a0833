namespace Quorvale.Platform.Networking.Wire;

/// <summary>
/// Received bytes that do not form a valid value: truncated data, a count beyond the limits or
/// beyond the bytes left, malformed text. Readers throw only this type for bad input, so the
/// networking layer can drop the message (and the peer) with one catch.
/// </summary>
public sealed class WireFormatException : Exception
{
    public WireFormatException(string message)
        : base(message)
    {
    }

    public WireFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
