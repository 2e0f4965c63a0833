namespace Quorvale.Platform.Services;

/// <summary>Limits of the GET requests made through <see cref="HttpService"/>.</summary>
public sealed record HttpOptions
{
    /// <summary>A request that has not ended after this long fails with "Request timeout".</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    public int MaxTextBytes { get; init; } = 1024 * 1024;

    public int MaxImageBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>
    /// Most pixels a downloaded image may have. A small file can claim a huge size, and the
    /// pixels are allocated before they are decoded, so the cap is checked on the header first.
    /// </summary>
    public long MaxImagePixels { get; init; } = 2048L * 2048;
}
