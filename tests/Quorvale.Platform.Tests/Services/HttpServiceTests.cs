using System.Collections;
using System.Net;
using System.Text;
using Quorvale.Platform.Imaging;
using Quorvale.Platform.Services;
using Quorvale.Platform.Tests.Imaging;
using Quorvale.Platform.Tests.UI;
using Quorvale.Platform.UI;

namespace Quorvale.Platform.Tests.Services;

public sealed class HttpServiceTests
{
    private static HttpTextResult Text(FakeHttpHandler handler, string address = "http://127.0.0.1/list.json", HttpOptions? options = null)
    {
        using var http = new HttpService(options, handler);
        HttpText request = http.GetText(address);
        Pump.Until(() => request.IsDone);
        return request.Result;
    }

    private static HttpImageResult Image(FakeHttpHandler handler, HttpOptions? options = null)
    {
        using var http = new HttpService(options, handler);
        HttpImage request = http.GetImage("https://127.0.0.1/advert.png");
        Pump.Until(() => request.IsDone);
        return request.Result;
    }

    private static byte[] SamplePng()
    {
        var image = new RgbaImage(3, 2);
        image.SetPixel(0, 0, 0xFF0000FF);
        image.SetPixel(2, 1, 0x00FF0080);
        return PngEncoder.Encode(image);
    }

    /// <summary>3 x 2 without alpha, as most images on the web are: red at (0, 0), green at (2, 1), the rest white.</summary>
    private static byte[] SampleRgb() =>
        [.. Enumerable.Range(0, 6).SelectMany(i => i == 0 ? new byte[] { 255, 0, 0 } : i == 5 ? [0, 255, 0] : [255, 255, 255])];

    [Fact]
    public void Text_answer_is_decoded_as_utf8_without_a_byte_order_mark()
    {
        byte[] body = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"name\":\"Élan\"}")];
        HttpTextResult r = Text(FakeHttpHandler.Always(HttpStatusCode.OK, body));
        Assert.True(r.IsSuccessStatus);
        Assert.Equal(200, r.StatusCode);
        Assert.Equal("{\"name\":\"Élan\"}", r.Text);
    }

    [Fact]
    public void An_http_error_status_is_an_answer_with_its_body()
    {
        HttpTextResult r = Text(FakeHttpHandler.Always(HttpStatusCode.NotFound, "<h1>Not found</h1>"));
        Assert.False(r.IsTransportError);
        Assert.False(r.IsSuccessStatus);
        Assert.Equal(404, r.StatusCode);
        Assert.Equal("<h1>Not found</h1>", r.Text);
    }

    [Fact]
    public void A_request_that_does_not_answer_in_time_fails_with_a_timeout()
    {
        var handler = new FakeHttpHandler(async (_, _, token) =>
        {
            await Task.Delay(Timeout.Infinite, token);
            return new HttpResponseMessage(HttpStatusCode.OK);
        });
        HttpTextResult r = Text(handler, options: new HttpOptions { Timeout = TimeSpan.FromMilliseconds(50) });
        Assert.Equal("Request timeout", r.Error);
        Assert.Equal(string.Empty, r.Text);
    }

    [Fact]
    public void A_connection_failure_is_a_transport_error()
    {
        var handler = new FakeHttpHandler((_, _, _) => throw new HttpRequestException("Connection refused (127.0.0.1:80)"));
        HttpTextResult r = Text(handler);
        Assert.True(r.IsTransportError);
        Assert.Equal("Connection refused (127.0.0.1:80)", r.Error);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_over_the_limit_is_refused_whether_or_not_its_length_is_announced(bool announced)
    {
        byte[] big = new byte[1025];
        var handler = new FakeHttpHandler((_, _, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK)
        {
            Content = announced ? new ByteArrayContent(big) : new UnannouncedContent(big),
        }));
        HttpTextResult r = Text(handler, options: new HttpOptions { MaxTextBytes = 1024 });
        Assert.StartsWith("Response too large", r.Error);

        var exact = new FakeHttpHandler((_, _, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK)
        {
            Content = announced ? new ByteArrayContent(new byte[1024]) : new UnannouncedContent(new byte[1024]),
        }));
        Assert.Null(Text(exact, options: new HttpOptions { MaxTextBytes = 1024 }).Error);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/list.json")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not an address")]
    [InlineData("/relative/path.json")]
    [InlineData("http://user:secret@127.0.0.1/list.json")]
    [InlineData("")]
    public void Only_plain_http_and_https_addresses_are_fetched(string address)
    {
        FakeHttpHandler handler = FakeHttpHandler.Always(HttpStatusCode.OK, "{}");
        HttpTextResult r = Text(handler, address);
        Assert.True(r.IsTransportError);
        Assert.Equal(0, handler.Requests);
    }

    [Fact]
    public void An_image_is_decoded_from_png()
    {
        HttpImageResult r = Image(FakeHttpHandler.Always(HttpStatusCode.OK, SamplePng()));
        Assert.True(r.Succeeded, r.Error);
        Assert.Equal((3, 2), (r.Image!.Width, r.Image.Height));
        Assert.Equal(0xFF0000FFu, r.Image.GetPixel(0, 0));
        Assert.Equal(0x00FF0080u, r.Image.GetPixel(2, 1));
    }

    public static TheoryData<string, byte[], int> RgbImages() => new()
    {
        { "RGB PNG", TestImages.Png(3, 2, 3, SampleRgb()), 0 },
        { "JPEG", TestImages.Jpeg(3, 2, SampleRgb(), quality: 100), 60 },
    };

    [Theory]
    [MemberData(nameof(RgbImages))]
    public void An_rgb_png_or_a_jpeg_is_decoded_opaque(string kind, byte[] body, int tolerance)
    {
        HttpImageResult r = Image(FakeHttpHandler.Always(HttpStatusCode.OK, body));
        Assert.True(r.Succeeded, $"{kind}: {r.Error}");
        Assert.Equal((3, 2), (r.Image!.Width, r.Image.Height));
        // A 3 x 2 JPEG shares its colour between neighbours, so only the reddest and the greenest corner are checked there.
        uint red = r.Image.GetPixel(0, 0), green = r.Image.GetPixel(2, 1);
        Assert.True((red >> 24) >= 255 - tolerance && (red >> 16 & 0xFF) <= tolerance + 80, $"{kind}: {red:X8}");
        Assert.True((green >> 16 & 0xFF) >= 255 - tolerance && (green >> 24) <= tolerance + 80, $"{kind}: {green:X8}");
        Assert.All(Enumerable.Range(0, 6), i => Assert.Equal(255, r.Image.Pixels[i * 4 + 3]));
    }

    public static TheoryData<string, HttpStatusCode, byte[]> BadImages()
    {
        byte[] huge = SamplePng();
        // The header claims 5000 x 5000 pixels; nothing that large may be allocated.
        huge[16] = 0; huge[17] = 0; huge[18] = 0x13; huge[19] = 0x88;
        huge[20] = 0; huge[21] = 0; huge[22] = 0x13; huge[23] = 0x88;
        return new()
        {
            { "Not a readable", HttpStatusCode.OK, Encoding.UTF8.GetBytes("<html>not an image at all, padding padding</html>") },
            { "Not a readable", HttpStatusCode.OK, SamplePng()[..40] },
            { "HTTP 404", HttpStatusCode.NotFound, SamplePng() },
            { "Image too large: 5000x5000", HttpStatusCode.OK, huge },
            { "Image too large: 60000x60000", HttpStatusCode.OK, TestImages.WithClaimedSize(SamplePng(), 60000, 60000) },
        };
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public void A_bad_image_is_an_error_result(string errorStart, HttpStatusCode status, byte[] body)
    {
        HttpImageResult r = Image(FakeHttpHandler.Always(status, body));
        Assert.False(r.Succeeded);
        Assert.Null(r.Image);
        Assert.StartsWith(errorStart, r.Error);
    }

    [Fact]
    public void A_routine_yielding_a_request_resumes_on_a_later_frame_with_the_answer()
    {
        var gate = new TaskCompletionSource();
        var handler = new FakeHttpHandler(async (_, _, _) =>
        {
            await gate.Task;
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("done") };
        });
        using var http = new HttpService(null, handler);
        var ui = new UiHarness();
        var host = ui.Root.Node.AddChild("Host").AddComponent<RoutineHost>();
        ui.Step();
        string? seen = null;
        host.StartRoutine(Fetch());
        for (int i = 0; i < 5; i++)
        {
            ui.Step();
        }
        Assert.Null(seen);
        gate.SetResult();
        Pump.Until(() => seen != null, () => ui.Step());
        Assert.Equal("done", seen);

        IEnumerator Fetch()
        {
            HttpText request = http.GetText("http://127.0.0.1/x");
            yield return request;
            seen = request.Result.Text;
        }
    }

    private sealed class RoutineHost : UiComponent
    {
    }
}
