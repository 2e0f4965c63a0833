using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Quorvale.Platform.Networking;

namespace Quorvale.Platform.Services.Http;

/// <summary>
/// The server process's small web server (Kestrel): the identity endpoints and the server list.
/// Bound to one address and port (port 0 picks a free one, see <see cref="Port"/>). Plain HTTP:
/// meant for loopback or behind a TLS proxy, and it says so in the log when bound elsewhere.
/// Its own log is off; handlers log through <see cref="Engine.Log"/>, without bodies.
/// </summary>
public sealed class HttpServiceHost : IAsyncDisposable, IDisposable
{
    /// <summary>Largest request body accepted; every request of these services is a few hundred bytes.</summary>
    public const long MaxRequestBodyBytes = 16 * 1024;

    private readonly WebApplication _app;

    private HttpServiceHost(WebApplication app, int port, IPAddress address)
    {
        _app = app;
        Port = port;
        Address = address;
    }

    /// <summary>The port bound (the chosen one when started with port 0).</summary>
    public int Port { get; }

    public IPAddress Address { get; }

    /// <summary>The address to reach the services at, e.g. "http://127.0.0.1:7780".</summary>
    public Uri BaseAddress => new($"http://{(Address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{Address}]" : Address.ToString())}:{Port.ToString(System.Globalization.CultureInfo.InvariantCulture)}");

    /// <summary>Starts listening; <paramref name="map"/> adds the endpoints.</summary>
    /// <exception cref="ListenException">The port is taken, the address is not this machine's, or the system refused.</exception>
    public static HttpServiceHost Start(IPAddress address, int port, Action<IEndpointRouteBuilder> map)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        // The empty builder reads no configuration files or environment: what listens where is
        // decided by the server's own settings alone.
        WebApplicationBuilder builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = MaxRequestBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxConcurrentConnections = 1000;
            k.Listen(address, port);
        });
        builder.Services.AddRoutingCore();
        WebApplication app = builder.Build();
        app.UseRouting();
        map(app);
        try
        {
            app.StartAsync().GetAwaiter().GetResult();
        }
        catch (IOException e)
        {
            ((IDisposable)app).Dispose();
            throw new ListenException("the web port", address.ToString(), port, Failure(e), e.InnerException ?? e);
        }
        catch (System.Net.Sockets.SocketException e)
        {
            ((IDisposable)app).Dispose();
            throw new ListenException("the web port", address.ToString(), port, ListenException.Classify(e.SocketErrorCode), e);
        }
        int bound = port;
        string? first = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        if (first != null)
        {
            bound = new Uri(first).Port;
        }
        if (!IPAddress.IsLoopback(address))
        {
            Engine.Log.Warning($"the web services listen on {address} without TLS: put them behind a TLS proxy before anyone signs in from another machine");
        }
        return new HttpServiceHost(app, bound, address);
    }

    // Kestrel wraps the socket's refusal: a port in use has its own exception type, the rest a SocketException.
    private static ListenFailure Failure(IOException e) => e.InnerException switch
    {
        Microsoft.AspNetCore.Connections.AddressInUseException => ListenFailure.PortTaken,
        System.Net.Sockets.SocketException s => ListenException.Classify(s.SocketErrorCode),
        _ => e.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase) ? ListenFailure.PortTaken : ListenFailure.Refused,
    };

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
