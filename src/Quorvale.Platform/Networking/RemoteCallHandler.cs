using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Platform.Networking;

/// <summary>
/// The receiving side of a remote call: decodes the arguments in parameter order and runs the
/// body on <paramref name="target"/>. <paramref name="sender"/> is the calling connection for a
/// command, null for calls that came from the server.
/// </summary>
public delegate void RemoteCallHandler(NetworkBehaviour target, NetworkReader args, NetworkConnection? sender);
