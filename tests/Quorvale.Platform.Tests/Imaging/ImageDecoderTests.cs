using System.Buffers.Binary;
using Quorvale.Platform.Imaging;

namespace Quorvale.Platform.Tests.Imaging;

public sealed class ImageDecoderTests
{
    private const int W = 5;
    private const int H = 3;

    /// <summary>A different small number for each pixel of the 5 x 3 test images, so a shifted row or column shows.</summary>
    private static int P(int x, int y) => x + W * y;

    private static uint Rgba(int r, int g, int b, int a = 255) => (uint)(r << 24 | g << 16 | b << 8 | a);

    private static uint Grey(int v, int a = 255) => Rgba(v, v, v, a);

    /// <summary>Sixteen palette entries and alpha for the first three.</summary>
    private static readonly byte[] s_palette = Enumerable.Range(0, 16).SelectMany(i => new[] { (byte)(i * 16), (byte)(255 - i * 16), (byte)(i * 8) }).ToArray();

    private static readonly byte[] s_paletteAlpha = [0, 100, 200];

    private static uint PaletteColour(int i) => Rgba(i * 16, 255 - i * 16, i * 8, i < s_paletteAlpha.Length ? s_paletteAlpha[i] : 255);

    private static byte[] Samples(int channels, Func<int, int, int[]> sample) =>
        Enumerable.Range(0, H).SelectMany(y => Enumerable.Range(0, W).SelectMany(x => sample(x, y).Take(channels))).Select(v => (byte)v).ToArray();

    private static byte[] PalettePng(int depth, bool interlaced = false) =>
        TestImages.BuildPng(W, H, depth, 3, (x, y) => [P(x, y) % (1 << depth)], interlaced,
            s_palette[..(Math.Min(16, 1 << depth) * 3)], s_paletteAlpha[..Math.Min(s_paletteAlpha.Length, 1 << depth)]);

    /// <summary>Every case: the file and the 0xRRGGBBAA the decoder must give at each pixel.</summary>
    private static readonly Dictionary<string, (byte[] File, Func<int, int, uint> Expected)> s_cases = new()
    {
        ["grey 8, writer"] = (TestImages.Png(W, H, 1, Samples(1, (x, y) => [P(x, y) * 17])), (x, y) => Grey(P(x, y) * 17)),
        ["grey+alpha 8, writer"] = (TestImages.Png(W, H, 2, Samples(2, (x, y) => [P(x, y) * 17, 255 - P(x, y) * 10])), (x, y) => Grey(P(x, y) * 17, 255 - P(x, y) * 10)),
        ["RGB 8, writer"] = (TestImages.Png(W, H, 3, Samples(3, (x, y) => [P(x, y) * 17, 255 - P(x, y) * 17, P(x, y) * 3])), (x, y) => Rgba(P(x, y) * 17, 255 - P(x, y) * 17, P(x, y) * 3)),
        ["RGBA 8, writer"] = (TestImages.Png(W, H, 4, Samples(4, (x, y) => [P(x, y) * 17, 255 - P(x, y) * 17, P(x, y) * 3, 40 + P(x, y) * 10])), (x, y) => Rgba(P(x, y) * 17, 255 - P(x, y) * 17, P(x, y) * 3, 40 + P(x, y) * 10)),
        ["grey 1"] = (TestImages.BuildPng(W, H, 1, 0, (x, y) => [P(x, y) % 2]), (x, y) => Grey(P(x, y) % 2 * 255)),
        ["grey 2"] = (TestImages.BuildPng(W, H, 2, 0, (x, y) => [P(x, y) % 4]), (x, y) => Grey(P(x, y) % 4 * 85)),
        ["grey 4"] = (TestImages.BuildPng(W, H, 4, 0, (x, y) => [P(x, y)]), (x, y) => Grey(P(x, y) * 17)),
        ["grey 8 with a transparent grey"] = (TestImages.BuildPng(W, H, 8, 0, (x, y) => [P(x, y) * 17], transparency: [0, 51]), (x, y) => Grey(P(x, y) * 17, P(x, y) == 3 ? 0 : 255)),
        // 16-bit channels keep their high byte.
        ["grey 16"] = (TestImages.BuildPng(W, H, 16, 0, (x, y) => [P(x, y) * 17 << 8 | 0xAB]), (x, y) => Grey(P(x, y) * 17)),
        ["grey+alpha 16"] = (TestImages.BuildPng(W, H, 16, 4, (x, y) => [P(x, y) * 17 << 8 | 1, (255 - P(x, y) * 10) << 8 | 0xFF]), (x, y) => Grey(P(x, y) * 17, 255 - P(x, y) * 10)),
        ["RGB 16"] = (TestImages.BuildPng(W, H, 16, 2, (x, y) => [P(x, y) * 17 << 8, (255 - P(x, y)) << 8 | 0x80, P(x, y) << 8 | 0xFF]), (x, y) => Rgba(P(x, y) * 17, 255 - P(x, y), P(x, y))),
        ["RGB 8 with a transparent colour"] = (TestImages.BuildPng(W, H, 8, 2, (x, y) => [P(x, y) * 17, 9, 200], transparency: [0, 119, 0, 9, 0, 200]), (x, y) => Rgba(P(x, y) * 17, 9, 200, P(x, y) == 7 ? 0 : 255)),
        ["RGBA 16"] = (TestImages.BuildPng(W, H, 16, 6, (x, y) => [P(x, y) << 8, 0xFF00, 0x1234, (P(x, y) * 10) << 8]), (x, y) => Rgba(P(x, y), 255, 0x12, P(x, y) * 10)),
        ["palette 1"] = (PalettePng(1), (x, y) => PaletteColour(P(x, y) % 2)),
        ["palette 2"] = (PalettePng(2), (x, y) => PaletteColour(P(x, y) % 4)),
        ["palette 4"] = (PalettePng(4), (x, y) => PaletteColour(P(x, y))),
        ["palette 8"] = (PalettePng(8), (x, y) => PaletteColour(P(x, y))),
        ["palette 2, interlaced"] = (PalettePng(2, interlaced: true), (x, y) => PaletteColour(P(x, y) % 4)),
        ["RGB 8, interlaced"] = (TestImages.BuildPng(W, H, 8, 2, (x, y) => [P(x, y) * 17, 255 - P(x, y) * 17, P(x, y) * 3], interlaced: true), (x, y) => Rgba(P(x, y) * 17, 255 - P(x, y) * 17, P(x, y) * 3)),
        ["RGBA 16, interlaced"] = (TestImages.BuildPng(W, H, 16, 6, (x, y) => [P(x, y) << 8, 0xFF00, 0x1234, (P(x, y) * 10) << 8], interlaced: true), (x, y) => Rgba(P(x, y), 255, 0x12, P(x, y) * 10)),
        ["BMP, writer"] = (TestImages.Bmp(W, H, Samples(3, (x, y) => [P(x, y) * 17, 255 - P(x, y) * 17, P(x, y) * 3])), (x, y) => Rgba(P(x, y) * 17, 255 - P(x, y) * 17, P(x, y) * 3)),
        ["TGA, writer"] = (TestImages.Tga(W, H, Samples(4, (x, y) => [P(x, y) * 17, 255 - P(x, y) * 17, P(x, y) * 3, 40 + P(x, y) * 10])), (x, y) => Rgba(P(x, y) * 17, 255 - P(x, y) * 17, P(x, y) * 3, 40 + P(x, y) * 10)),
    };

    public static TheoryData<string> CaseNames() => new(s_cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Every_colour_type_and_bit_depth_decodes_to_rgba(string name)
    {
        (byte[] file, Func<int, int, uint> expected) = s_cases[name];

        Assert.True(ImageDecoder.TryDecode(file, ImageDecoder.MaxPixels, out RgbaImage? image, out string? error), error);
        Assert.Equal((W, H), (image.Width, image.Height));
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                Assert.True(expected(x, y) == image.GetPixel(x, y), $"{name} at ({x},{y}): expected {expected(x, y):X8}, got {image.GetPixel(x, y):X8}");
            }
        }
    }

    [Fact]
    public void The_header_gives_format_and_size_without_the_pixels()
    {
        byte[] rgb = s_cases["RGB 8, writer"].File;
        // Signature and header chunk alone: nothing to inflate, the size is there.
        Assert.Equal(new ImageHeader(ImageFormat.Png, W, H), ImageHeader.Read(rgb.AsSpan(0, 33)));
        Assert.Equal(new ImageHeader(ImageFormat.Jpeg, 16, 16), ImageHeader.Read(TestImages.Fixture("quadrants-progressive.jpg")));
        Assert.Equal(new ImageHeader(ImageFormat.Other, W, H), ImageHeader.Read(s_cases["BMP, writer"].File));
        Assert.Throws<InvalidDataException>(() => ImageHeader.Read("plain text, no image in here"u8));
    }

    /// <summary>Four solid quadrants: red, green / blue, light grey (a lossy file only comes near them).</summary>
    private static readonly (int X, int Y, int R, int G, int B)[] s_quadrants = [(4, 4, 220, 30, 30), (12, 4, 30, 200, 60), (4, 12, 40, 60, 210), (12, 12, 240, 240, 240)];

    private static byte[] QuadrantsRgb() => Enumerable.Range(0, 16 * 16).SelectMany(i =>
    {
        var (_, _, r, g, b) = s_quadrants[i % 16 / 8 + i / 16 / 8 * 2];
        return new[] { (byte)r, (byte)g, (byte)b };
    }).ToArray();

    public static TheoryData<string, bool> Jpegs() => new()
    {
        { "baseline, writer", false },
        { "quadrants-progressive.jpg", false },
        { "quadrants-grey.jpg", true },
    };

    [Theory]
    [MemberData(nameof(Jpegs))]
    public void A_jpeg_decodes_near_its_colours(string source, bool grey)
    {
        byte[] file = source == "baseline, writer" ? TestImages.Jpeg(16, 16, QuadrantsRgb()) : TestImages.Fixture(source);

        RgbaImage image = ImageDecoder.Decode(file);

        Assert.Equal((16, 16), (image.Width, image.Height));
        foreach (var (x, y, r, g, b) in s_quadrants)
        {
            uint got = image.GetPixel(x, y);
            // A grey file holds the brightness: 0.299 R + 0.587 G + 0.114 B.
            int luma = (int)Math.Round(0.299 * r + 0.587 * g + 0.114 * b);
            (int er, int eg, int eb) = grey ? (luma, luma, luma) : (r, g, b);
            Assert.True(Math.Abs((int)(got >> 24) - er) <= 8 && Math.Abs((int)(got >> 16 & 0xFF) - eg) <= 8 && Math.Abs((int)(got >> 8 & 0xFF) - eb) <= 8,
                $"{source} at ({x},{y}): expected about {er},{eg},{eb}, got {got:X8}");
            Assert.Equal(255u, got & 0xFF);
        }
    }

    private static byte[] JpegClaiming(int width, int height)
    {
        byte[] jpeg = TestImages.Jpeg(16, 16, QuadrantsRgb());
        int frame = jpeg.AsSpan().IndexOf([(byte)0xFF, (byte)0xC0]);
        BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(frame + 5), (ushort)height);
        BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(frame + 7), (ushort)width);
        return jpeg;
    }

    /// <summary>The writer's JPEG with a comment segment after its frame header, where the header check no longer looks.</summary>
    private static byte[] JpegWithCommentAfterFrame()
    {
        byte[] jpeg = TestImages.Jpeg(16, 16, QuadrantsRgb());
        int frame = jpeg.AsSpan().IndexOf([(byte)0xFF, (byte)0xC0]);
        int afterFrame = frame + 2 + BinaryPrimitives.ReadUInt16BigEndian(jpeg.AsSpan(frame + 2));
        byte[] text = "a comment the decoder skips by seeking"u8.ToArray();
        byte[] comment = [0xFF, 0xFE, 0, (byte)(text.Length + 2), .. text];
        return [.. jpeg[..afterFrame], .. comment, .. jpeg[afterFrame..]];
    }

    public static TheoryData<string, byte[], long> TooLarge() => new()
    {
        { "Image too large: 60000x60000", TestImages.WithClaimedSize(s_cases["RGBA 8, writer"].File, 60000, 60000), ImageDecoder.MaxPixels },
        { "Image too large: 60000x60000", JpegClaiming(60000, 60000), ImageDecoder.MaxPixels },
        // A caller's own, lower limit: one pixel over it is refused (exactly at it decodes, below).
        { "Image too large: 5x3", s_cases["RGB 8, writer"].File, W * H - 1 },
        // The global cap holds whatever a caller asks for.
        { "Image too large: 60000x60000", TestImages.WithClaimedSize(s_cases["RGBA 8, writer"].File, 60000, 60000), long.MaxValue },
    };

    [Theory]
    [MemberData(nameof(TooLarge))]
    public void A_header_claiming_more_pixels_than_allowed_is_refused_before_decoding(string error, byte[] file, long maxPixels)
    {
        Assert.False(ImageDecoder.TryDecode(file, maxPixels, out RgbaImage? image, out string? got));
        Assert.Null(image);
        Assert.Equal(error, got);
        Assert.Equal(error, Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(file, maxPixels)).Message);
        Assert.True(ImageDecoder.TryDecode(s_cases["RGB 8, writer"].File, W * H, out _, out _));
    }

    [Fact]
    public void Png_data_that_inflates_past_what_its_header_needs_is_refused()
    {
        // 512 x 512 grey zeros are a quarter of a megabyte inflated and a few hundred bytes
        // compressed; the header then claims one pixel, which needs two bytes.
        byte[] honest = TestImages.BuildPng(512, 512, 8, 0, (_, _) => [0]);
        Assert.True(ImageDecoder.TryDecode(honest, ImageDecoder.MaxPixels, out _, out string? error), error);

        Assert.False(ImageDecoder.TryDecode(TestImages.WithClaimedSize(honest, 1, 1), ImageDecoder.MaxPixels, out RgbaImage? image, out error));
        Assert.Null(image);
        Assert.StartsWith("Not a readable PNG image: its data inflates past the 2 bytes a 1x1 image needs", error);
    }

    public static TheoryData<string, byte[]> Damaged()
    {
        byte[] png = s_cases["RGB 8, writer"].File;
        byte[] badZlib = (byte[])png.Clone();
        badZlib[png.AsSpan().IndexOf("IDAT"u8) + 4] ^= 0xFF; // the first byte of the zlib stream names no method
        byte[] badDepth = TestImages.BuildPng(W, H, 8, 2, (_, _) => [1, 2, 3]);
        badDepth[24] = 3; // RGB at 3 bits per channel does not exist
        return new()
        {
            { "Not a readable image", "plain text, no image in here at all"u8.ToArray() },
            { "Not a readable image", [] },
            { "Not a readable PNG image", png[..8] },
            { "Not a readable PNG image", png[..20] },
            { "Not a readable", png[..40] },
            { "Not a readable", png[..^12] },
            { "Not a readable PNG image: damaged image data", badZlib },
            { "Not a readable PNG image: colour type 2 at bit depth 3", badDepth },
            { "Not a readable JPEG image", TestImages.Jpeg(16, 16, QuadrantsRgb())[..10] },
            { "Not a readable JPEG image: it ends before its frame header", [0xFF, 0xD8] },
            { "Not a readable JPEG image: frame size 16x0", JpegClaiming(16, 0) },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_truncated_file_is_an_error_result(string errorStart, byte[] file)
    {
        Assert.False(ImageDecoder.TryDecode(file, ImageDecoder.MaxPixels, out RgbaImage? image, out string? error));
        Assert.Null(image);
        Assert.StartsWith(errorStart, error);
        Assert.StartsWith(errorStart, Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(file)).Message);
    }

    [Fact]
    public async Task Every_cut_of_a_file_ends_in_a_result_without_throwing_or_hanging()
    {
        // Each file cut after every byte: a PNG needs its end chunk (its checksum, the last four
        // bytes, is not needed), so every cut before it fails; a JPEG
        // cut inside its image data may still decode (the rest comes out grey), but never at
        // another size. A JPEG cut inside a segment the decoder skips (a comment) once sent it
        // round for ever.
        var files = new (string Name, byte[] File, bool CutsMayDecode)[]
        {
            ("png", s_cases["RGBA 8, writer"].File, false),
            ("interlaced png", s_cases["RGBA 16, interlaced"].File, false),
            ("jpeg", TestImages.Jpeg(16, 16, QuadrantsRgb()), true),
            ("progressive jpeg", TestImages.Fixture("quadrants-progressive.jpg"), true),
            ("jpeg with a comment after its frame header", JpegWithCommentAfterFrame(), true),
            ("bmp", s_cases["BMP, writer"].File, true),
        };
        var sweep = Task.Run(() =>
        {
            foreach (var (name, file, cutsMayDecode) in files)
            {
                ImageHeader whole = ImageHeader.Read(file);
                for (int length = 0; length < file.Length; length++)
                {
                    if (ImageDecoder.TryDecode(file[..length], ImageDecoder.MaxPixels, out RgbaImage? image, out string? error))
                    {
                        Assert.True(cutsMayDecode || length >= file.Length - 4, $"{name} cut to {length} of {file.Length} bytes decoded");
                        Assert.Equal((whole.Width, whole.Height), (image.Width, image.Height));
                    }
                    else
                    {
                        Assert.False(string.IsNullOrEmpty(error));
                    }
                }
            }
        });
        // A deadline, not a timing: a decoder caught in a loop fails here instead of holding up the run.
        await sweep.WaitAsync(TimeSpan.FromSeconds(60));
    }

    [Fact]
    public async Task The_decoder_library_sees_the_end_of_a_file_whose_segment_runs_past_it()
    {
        // The library skips a segment by seeking over its length and then waits for the end as
        // position == length; a JPEG cut inside its first segment left a plain memory stream past
        // the end and the library looping there. Our header check refuses such files before
        // they reach it, and every file reaches it through a stream that stops at the end.
        byte[] cut = TestImages.Jpeg(16, 16, QuadrantsRgb())[..10];
        var look = Task.Run(() => StbImageSharp.ImageInfo.FromStream(new EndClampedStream(cut)));
        Assert.Null(await look.WaitAsync(TimeSpan.FromSeconds(60)));

        var stream = new EndClampedStream(new byte[8]);
        Assert.Equal(8, stream.Seek(100, SeekOrigin.Current));
        stream.Position = -3;
        Assert.Equal(0, stream.Position);
    }

    [Fact]
    public void Decoding_on_many_threads_at_once_gives_each_its_own_pixels()
    {
        // Downloads decode on the thread pool, so several may decode at the same moment.
        string[] names = [.. s_cases.Keys];
        Parallel.For(0, names.Length * 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            (byte[] file, Func<int, int, uint> expected) = s_cases[names[i % names.Length]];
            RgbaImage image = ImageDecoder.Decode(file);
            Assert.Equal(expected(W - 1, H - 1), image.GetPixel(W - 1, H - 1));
            Assert.Equal(expected(1, 1), image.GetPixel(1, 1));
        });
    }
}
