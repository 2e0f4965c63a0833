using Quorvale.Platform.Engine;

namespace Quorvale.Platform.Networking;

/// <summary>
/// The process-wide table of remote calls. A call is named on the wire by the low 16 bits of
/// the stable hash of its signature text, "result Class::Method(param,param)"; every class's
/// calls share one code space, so registering a second signature with a code already taken
/// fails at start-up and names both. Registering the same signature again is harmless.
/// </summary>
public static class RemoteCalls
{
    private static readonly Dictionary<ushort, RemoteCallInfo> s_byCode = [];
    private static readonly Lock s_lock = new();

    /// <summary>The one textual form of a signature: "void Player::CmdSelect(int,string)".</summary>
    public static string Signature(string resultType, string className, string method, params string[] parameterTypes) =>
        $"{resultType} {className}::{method}({string.Join(",", parameterTypes)})";

    /// <summary>The code a signature travels under: the low 16 bits of its stable hash. Registers nothing.</summary>
    public static ushort CodeOf(string signature) => signature.GetStableHashCode16();

    /// <summary>The codes of a table's signatures in table order, without registering them.</summary>
    public static ushort[] CodesOf(ReadOnlySpan<RemoteCallEntry> entries)
    {
        var codes = new ushort[entries.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            codes[i] = CodeOf(entries[i].Signature);
        }
        return codes;
    }

    /// <summary>Registers one call of <paramref name="componentType"/> and returns its code.</summary>
    public static ushort Register(Type componentType, string signature, RemoteCallKind kind, RemoteCallHandler handler, bool requiresOwnership = true)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        ArgumentNullException.ThrowIfNull(handler);
        if (!typeof(NetworkBehaviour).IsAssignableFrom(componentType))
        {
            throw new ArgumentException($"{componentType.Name} is not a networked component.", nameof(componentType));
        }
        ushort code = CodeOf(signature);
        var info = new RemoteCallInfo(code, signature, NameOf(signature), kind, componentType, handler, kind == RemoteCallKind.Command && requiresOwnership);
        lock (s_lock)
        {
            if (s_byCode.TryGetValue(code, out RemoteCallInfo? existing))
            {
                if (existing.Signature != signature)
                {
                    throw new InvalidOperationException(
                        $"Remote calls '{existing.Signature}' and '{signature}' have the same code {code}; rename one.");
                }
                if (existing.Kind != kind || existing.ComponentType != componentType)
                {
                    throw new InvalidOperationException($"Remote call '{signature}' is registered twice with different kinds or classes.");
                }
                return code;
            }
            s_byCode.Add(code, info);
        }
        return code;
    }

    /// <summary>Registers a table of calls in order and returns their codes in the same order.</summary>
    public static ushort[] RegisterAll(Type componentType, ReadOnlySpan<RemoteCallEntry> entries)
    {
        var codes = new ushort[entries.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            RemoteCallEntry e = entries[i];
            codes[i] = Register(componentType, e.Signature, e.Kind, e.Handler, e.RequiresOwnership);
        }
        return codes;
    }

    public static bool TryGet(ushort code, out RemoteCallInfo info)
    {
        lock (s_lock)
        {
            return s_byCode.TryGetValue(code, out info!);
        }
    }

    internal static RemoteCallInfo Get(ushort code) =>
        TryGet(code, out RemoteCallInfo info) ? info : throw new InvalidOperationException($"No remote call has code {code}; register it at start-up.");

    /// <summary>The method name inside a signature text ("CmdMoved" of "void X::CmdMoved(Vector2)").</summary>
    public static string NameOf(string signature)
    {
        int start = signature.IndexOf("::", StringComparison.Ordinal);
        start = start < 0 ? signature.LastIndexOf(' ') + 1 : start + 2;
        int end = signature.IndexOf('(', start);
        return end < 0 ? signature[start..] : signature[start..end];
    }
}
