namespace Quorvale.Platform.Networking;

/// <summary>Hands one finished frame to the transport.</summary>
internal delegate void FrameSink(ReadOnlySpan<byte> frame);
