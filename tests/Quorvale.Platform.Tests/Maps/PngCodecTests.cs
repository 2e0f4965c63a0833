using Quorvale.Platform.Imaging;

namespace Quorvale.Platform.Tests.Maps;

public sealed class PngCodecTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 3)]
    [InlineData(37, 19)]
    public void EncodedImageDecodesToTheSamePixels(int width, int height)
    {
        var image = new RgbaImage(width, height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Every channel differs per pixel so a swapped channel or a shifted row shows.
                image.SetPixel(x, y, (uint)((x * 37) & 0xFF) << 24 | (uint)((y * 91) & 0xFF) << 16 | (uint)((x ^ y) * 13 & 0xFF) << 8 | (uint)((x + y * width) * 7 & 0xFF));
            }
        }

        byte[] png = PngCodec.Encode(image);
        var decoded = PngCodec.Decode(png);

        Assert.Equal((width, height), PngCodec.ReadSize(png));
        Assert.Equal(width, decoded.Width);
        Assert.Equal(height, decoded.Height);
        Assert.Equal(image.Pixels, decoded.Pixels);
    }

    [Fact]
    public void ChunkChecksumsFollowTheStandardPolynomial()
    {
        // The CRC of "IEND" with no data is fixed by the format: AE 42 60 82.
        Assert.Equal(0xAE426082u, PngCodec.Crc32("IEND"u8, ReadOnlySpan<byte>.Empty));
        byte[] png = PngCodec.Encode(new RgbaImage(2, 2));
        Assert.Equal([0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82], png[^8..]);
    }

    [Fact]
    public void DamagedFilesAreRejected()
    {
        byte[] png = PngCodec.Encode(new RgbaImage(4, 4));
        var flipped = (byte[])png.Clone();
        flipped[40] ^= 0xFF; // inside the image data: the chunk checksum no longer fits

        Assert.Throws<InvalidDataException>(() => PngCodec.Decode(flipped));
        Assert.Throws<InvalidDataException>(() => PngCodec.Decode(png.AsSpan(0, 20)));
        Assert.Throws<InvalidDataException>(() => PngCodec.ReadSize("GIF89a-not-a-png-at-all-but-long-enough"u8));
    }
}
