using System.Net;
using System.Net.Sockets;

namespace Quorvale.Platform.Networking;

/// <summary>Why a port could not be opened for listening.</summary>
public enum ListenFailure
{
    /// <summary>Another program (often another server) already listens on that port.</summary>
    PortTaken,

    /// <summary>The address is not one of this machine's.</summary>
    AddressNotLocal,

    /// <summary>Anything else the system refused (permissions, a closed network stack, ...).</summary>
    Refused,
}

/// <summary>
/// A listening socket (the game port or the web port) could not be opened. The message says in
/// one line which address and port and why, without the socket's own stack: the caller adds
/// which option changes it.
/// </summary>
public sealed class ListenException : IOException
{
    public ListenException(string what, string address, int port, ListenFailure failure, Exception? inner = null)
        : base(Describe(what, address, port, failure, inner), inner)
    {
        What = what;
        Address = address;
        Port = port;
        Failure = failure;
    }

    /// <summary>What was to listen there, e.g. "the game port".</summary>
    public string What { get; }

    public string Address { get; }

    public int Port { get; }

    public ListenFailure Failure { get; }

    /// <summary>The failure a socket error stands for.</summary>
    public static ListenFailure Classify(SocketError error) => error switch
    {
        SocketError.AddressAlreadyInUse => ListenFailure.PortTaken,
        SocketError.AddressNotAvailable => ListenFailure.AddressNotLocal,
        _ => ListenFailure.Refused,
    };

    /// <summary>
    /// Tries binding <paramref name="address"/>:<paramref name="port"/> with a plain socket of the
    /// given type and lets it go: why it fails, or null when it could be bound (a library that only
    /// says that it failed is explained this way, and a port is checked before anything else starts).
    /// </summary>
    public static ListenFailure? Probe(IPAddress address, int port, SocketType type, ProtocolType protocol)
    {
        try
        {
            using var probe = new Socket(address.AddressFamily, type, protocol);
            probe.Bind(new IPEndPoint(address, port));
            return null;
        }
        catch (SocketException e)
        {
            return Classify(e.SocketErrorCode);
        }
    }

    /// <summary>Throws when the port cannot be bound now (port 0 always can).</summary>
    public static void ThrowIfUnavailable(string what, IPAddress address, int port, SocketType type, ProtocolType protocol)
    {
        if (port != 0 && Probe(address, port, type, protocol) is ListenFailure failure)
        {
            throw new ListenException(what, address.ToString(), port, failure);
        }
    }

    private static string Describe(string what, string address, int port, ListenFailure failure, Exception? inner)
    {
        string where = $"{address}:{port.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        return failure switch
        {
            ListenFailure.PortTaken => $"{what} {where} is already taken by another program (another server?)",
            ListenFailure.AddressNotLocal => $"{what} cannot listen on {address}: it is not an address of this machine",
            _ => $"{what} cannot listen on {where}" + (inner != null ? $": {inner.Message}" : ""),
        };
    }
}
