using Quorvale.Platform.Engine;

namespace Quorvale.Platform.Networking;

/// <summary>
/// Every message code in the process with the type name it came from. The layer's own
/// messages are entered first; every handler registration enters its type too, and two
/// different names with one code are refused, naming both.
/// </summary>
public static class NetworkMessageCodes
{
    public const string ReadyName = "ReadyMessage";
    public const string SpawnName = "SpawnMessage";
    public const string DestroyName = "DestroyMessage";
    public const string StateUpdateName = "StateUpdateMessage";
    public const string ListChangesName = "ListChangesMessage";
    public const string RemoteCallName = "RemoteCallMessage";
    public const string TimeName = "TimeMessage";
    public const string PingName = "PingMessage";
    public const string AddPlayerName = "AddPlayerMessage";
    public const string TickName = "TickMessage";
    public const string RecordsName = "RecordsMessage";
    public const string PackedSpawnName = "PackedSpawnMessage";

    public static readonly ushort Ready = ReadyName.GetStableHashCode16();
    public static readonly ushort Spawn = SpawnName.GetStableHashCode16();
    public static readonly ushort Destroy = DestroyName.GetStableHashCode16();
    public static readonly ushort StateUpdate = StateUpdateName.GetStableHashCode16();
    public static readonly ushort ListChanges = ListChangesName.GetStableHashCode16();
    public static readonly ushort RemoteCall = RemoteCallName.GetStableHashCode16();
    public static readonly ushort Time = TimeName.GetStableHashCode16();
    public static readonly ushort Ping = PingName.GetStableHashCode16();
    public static readonly ushort AddPlayer = AddPlayerName.GetStableHashCode16();
    public static readonly ushort Tick = TickName.GetStableHashCode16();
    public static readonly ushort Records = RecordsName.GetStableHashCode16();
    public static readonly ushort PackedSpawn = PackedSpawnName.GetStableHashCode16();

    private static readonly Dictionary<ushort, string> s_names = [];
    private static readonly Lock s_lock = new();

    static NetworkMessageCodes()
    {
        foreach (string name in LayerMessageNames)
        {
            Enter(name);
        }
    }

    public static IReadOnlyList<string> LayerMessageNames { get; } =
        [ReadyName, SpawnName, DestroyName, StateUpdateName, ListChangesName, RemoteCallName, TimeName, PingName, AddPlayerName, TickName, RecordsName, PackedSpawnName];

    /// <summary>Enters a message type name and returns its code; throws when another name already has the code.</summary>
    public static ushort Enter(string typeName)
    {
        ushort code = typeName.GetStableHashCode16();
        lock (s_lock)
        {
            if (s_names.TryGetValue(code, out string? existing))
            {
                if (existing != typeName)
                {
                    throw new InvalidOperationException($"Message types {existing} and {typeName} have the same code {code}; rename one.");
                }
                return code;
            }
            s_names.Add(code, typeName);
        }
        return code;
    }

    public static string? NameOf(ushort code)
    {
        lock (s_lock)
        {
            return s_names.TryGetValue(code, out string? name) ? name : null;
        }
    }

    /// <summary>Fails when any two names of the list share a code (the start-up check of a fixed table).</summary>
    public static void CheckDistinct(IEnumerable<string> typeNames)
    {
        var seen = new Dictionary<ushort, string>();
        foreach (string name in typeNames)
        {
            ushort code = name.GetStableHashCode16();
            if (seen.TryGetValue(code, out string? other) && other != name)
            {
                throw new InvalidOperationException($"Message types {other} and {name} have the same code {code}; rename one.");
            }
            seen[code] = name;
        }
    }
}
