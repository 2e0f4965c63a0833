namespace Quorvale.Platform.Imaging;

/// <summary>
/// A read-only stream over a file's bytes whose position never passes the end. The decoder skips
/// segments by seeking and asks "at the end?" as position == length; a segment length that
/// points past the end would leave it beyond, where that question never turns true and the
/// decoder loops for ever (a JPEG cut inside its first segment does it).
/// </summary>
internal sealed class EndClampedStream(byte[] data) : MemoryStream(data, writable: false)
{
    public override long Position
    {
        get => base.Position;
        set => base.Position = Math.Clamp(value, 0, Length);
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        long target = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => Position + offset,
            _ => Length + offset,
        };
        return base.Seek(Math.Clamp(target, 0, Length), SeekOrigin.Begin);
    }
}
