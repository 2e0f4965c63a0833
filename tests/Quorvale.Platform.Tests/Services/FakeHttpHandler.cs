using System.Net;
using System.Text;

namespace Quorvale.Platform.Tests.Services;

/// <summary>Answers requests in process with a function of the request; counts what it was sent.</summary>
internal sealed class FakeHttpHandler(Func<HttpRequestMessage, string, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
{
    private int _requests;

    public int Requests => Volatile.Read(ref _requests);

    public static FakeHttpHandler Always(HttpStatusCode status, byte[] body) =>
        new((_, _, _) => Task.FromResult(new HttpResponseMessage(status) { Content = new ByteArrayContent(body) }));

    public static FakeHttpHandler Always(HttpStatusCode status, string body) => Always(status, Encoding.UTF8.GetBytes(body));

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref _requests);
        string body = request.Content == null ? string.Empty : await request.Content.ReadAsStringAsync(cancellationToken);
        return await answer(request, body, cancellationToken);
    }
}

/// <summary>A body whose length is not announced, so only reading it shows how long it is.</summary>
internal sealed class UnannouncedContent(byte[] bytes) : HttpContent
{
    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => stream.WriteAsync(bytes).AsTask();

    protected override bool TryComputeLength(out long length)
    {
        length = 0;
        return false;
    }
}
