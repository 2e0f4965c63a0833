using System.Globalization;
using System.Text;

namespace Quorvale.CodeGen;

/// <summary>
/// Turns the player's declarative table of remote calls into C#: one registration table with a
/// signature text, kind and decoding handler per call, the code fields, a sender per call and a
/// partial body method per call. Bodies without an implementation compile away, so a call whose
/// feature has not been built is received, decoded and does nothing.
/// </summary>
public static class CallTableGenerator
{
    public const string TablePath = "src/Quorvale/players/Player.RemoteCalls.table";
    public const string OutputPath = "src/Quorvale/players/Player.RemoteCalls.g.cs";

    private sealed record WireType(string CSharp, string Signature, string Write, string Read);

    // {0} is the value written; {r} the reader; readers of references need the receiving player.
    private static readonly Dictionary<string, WireType> s_types = new(StringComparer.Ordinal)
    {
        ["bool"] = new("bool", "bool", "w.WriteBool({0})", "r.ReadBool()"),
        ["byte"] = new("byte", "byte", "w.WriteByte({0})", "r.ReadByte()"),
        ["sbyte"] = new("sbyte", "sbyte", "w.WriteSByte({0})", "r.ReadSByte()"),
        ["ushort"] = new("ushort", "ushort", "w.WriteUShort({0})", "r.ReadUShort()"),
        ["int"] = new("int", "int", "w.WriteInt({0})", "r.ReadInt()"),
        ["uint"] = new("uint", "uint", "w.WriteUInt({0})", "r.ReadUInt()"),
        ["long"] = new("long", "long", "w.WriteLong({0})", "r.ReadLong()"),
        ["double"] = new("double", "double", "w.WriteDouble({0})", "r.ReadDouble()"),
        ["string"] = new("string?", "string", "w.WriteString({0})", "r.ReadString()"),
        ["Vector2"] = new("Vector2", "Vector2", "w.WriteVector2({0})", "r.ReadVector2()"),
        ["Item"] = new("Item", "Item", "NetworkSerializers.WriteItem(w, {0})", "NetworkSerializers.ReadItem(r)"),
        ["object"] = new("NetworkIdentity?", "NetworkIdentity", "w.WriteNetId(NetIdOf({0}?.GameObject))", "p.ResolveNetId(r.ReadNetId())"),
        ["int[]"] = new("int[]?", "int[]", "NetworkSerializers.WriteIntArray(w, {0})", "NetworkSerializers.ReadIntArray(r)"),
        ["ScoreLeaderBoard[]"] = new("ScoreLeaderBoard[]?", "ScoreLeaderBoard[]", "NetworkSerializers.WriteScoreLeaderBoardArray(w, {0})", "NetworkSerializers.ReadScoreLeaderBoardArray(r)"),
        ["ShopAttribute[]"] = new("ShopAttribute[]?", "ShopAttribute[]", "NetworkSerializers.WriteShopAttributeArray(w, {0})", "NetworkSerializers.ReadShopAttributeArray(r)"),
        ["ShopComponents[]"] = new("ShopComponents[]?", "ShopComponents[]", "NetworkSerializers.WriteShopComponentsArray(w, {0})", "NetworkSerializers.ReadShopComponentsArray(r)"),
        ["ItemAuctionHouse[]"] = new("ItemAuctionHouse[]?", "ItemAuctionHouse[]", "NetworkSerializers.WriteItemAuctionHouseArray(w, {0})", "NetworkSerializers.ReadItemAuctionHouseArray(r)"),
    };

    public sealed record Parameter(string Type, string Name);

    public sealed record Call(string Kind, string Name, IReadOnlyList<Parameter> Parameters)
    {
        /// <summary>The text whose stable hash names the call on the wire.</summary>
        public string Signature
        {
            get
            {
                IEnumerable<string> types = Parameters.Select(p => s_types[p.Type].Signature);
                if (Kind == "owner")
                {
                    types = types.Prepend("NetworkConnection");
                }
                return $"void Player::{Name}({string.Join(",", types)})";
            }
        }
    }

    /// <summary>Reads the table; a line it does not understand is an error naming the line.</summary>
    public static List<Call> Parse(string table)
    {
        var calls = new List<Call>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        string[] lines = table.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }
            int space = line.IndexOf(' ', StringComparison.Ordinal);
            int open = line.IndexOf('(', StringComparison.Ordinal);
            if (space < 0 || open < space || !line.EndsWith(')'))
            {
                throw new FormatException($"line {n + 1}: expected '<kind> <Name>(<type> <name>, ...)': {line}");
            }
            string kind = line[..space];
            if (kind is not ("command" or "broadcast" or "owner"))
            {
                throw new FormatException($"line {n + 1}: unknown kind '{kind}'");
            }
            string name = line[(space + 1)..open].Trim();
            if (!names.Add(name))
            {
                throw new FormatException($"line {n + 1}: '{name}' is listed twice");
            }
            var parameters = new List<Parameter>();
            string inner = line[(open + 1)..^1].Trim();
            if (inner.Length > 0)
            {
                foreach (string part in inner.Split(','))
                {
                    string[] bits = part.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (bits.Length != 2 || !s_types.ContainsKey(bits[0]))
                    {
                        throw new FormatException($"line {n + 1}: bad parameter '{part.Trim()}'");
                    }
                    parameters.Add(new Parameter(bits[0], bits[1]));
                }
            }
            calls.Add(new Call(kind, name, parameters));
        }
        return calls;
    }

    public static string Generate(string table)
    {
        List<Call> calls = Parse(table);
        var s = new StringBuilder();
        s.Append("// <auto-generated>\n");
        s.Append("// Written by tools/CodeGen from Player.RemoteCalls.table; edit the table and run the generator.\n");
        s.Append("// </auto-generated>\n");
        s.Append("#nullable enable\n");
        s.Append("using System.Numerics;\n");
        s.Append("using Quorvale.Items;\n");
        s.Append("using Quorvale.Platform.Networking;\n");
        s.Append("using Quorvale.Platform.Networking.Wire;\n");
        s.Append("using Quorvale.Protocol;\n\n");
        s.Append("namespace Quorvale.Players;\n\n");
        s.Append("public sealed partial class Player\n{\n");
        s.Append(CultureInfo.InvariantCulture, $"    /// <summary>Number of calls in the table: {calls.Count(c => c.Kind == "command")} commands, {calls.Count(c => c.Kind == "broadcast")} broadcasts, {calls.Count(c => c.Kind == "owner")} owner calls.</summary>\n");
        s.Append(CultureInfo.InvariantCulture, $"    public const int RemoteCallCount = {calls.Count};\n\n");
        s.Append("    /// <summary>The table in registration order: signature text, kind and the handler that decodes the arguments.</summary>\n");
        s.Append("    public static readonly RemoteCallEntry[] RemoteCallTable =\n    [\n");
        foreach (Call c in calls)
        {
            string kind = c.Kind switch { "command" => "Command", "broadcast" => "Broadcast", _ => "Owner" };
            s.Append(CultureInfo.InvariantCulture, $"        new(\"{c.Signature}\", RemoteCallKind.{kind}, static (b, r, _) =>\n        {{\n");
            s.Append("            var p = (Player)b;\n");
            foreach (Parameter prm in c.Parameters)
            {
                s.Append(CultureInfo.InvariantCulture, $"            {s_types[prm.Type].CSharp} {Local(prm.Name)} = {s_types[prm.Type].Read};\n");
            }
            s.Append(CultureInfo.InvariantCulture, $"            p.On{c.Name}({string.Join(", ", c.Parameters.Select(x => Local(x.Name)))});\n");
            s.Append("        }),\n");
        }
        s.Append("    ];\n\n");
        s.Append("    private static readonly ushort[] s_remoteCallCodes = RemoteCalls.CodesOf(RemoteCallTable);\n\n");
        for (int i = 0; i < calls.Count; i++)
        {
            s.Append(CultureInfo.InvariantCulture, $"    public static readonly ushort {calls[i].Name}Code = s_remoteCallCodes[{i}];\n");
        }
        s.Append('\n');
        s.Append("    /// <summary>Registers the table (start-up does, once; again is harmless) and returns the codes in table order; the entity's own calls register through <see cref=\"Quorvale.Entities.Entity.RegisterRemoteCalls\"/>.</summary>\n");
        s.Append("    public static new IReadOnlyList<ushort> RegisterRemoteCalls() => RemoteCalls.RegisterAll(typeof(Player), RemoteCallTable);\n");
        foreach (Call c in calls)
        {
            s.Append('\n');
            string args = string.Join(", ", c.Parameters.Select(x => $"{s_types[x.Type].CSharp} {x.Name}"));
            string send = c.Kind switch { "command" => "SendCommand", "broadcast" => "SendRpc", _ => "SendTargetRpc" };
            string targetParam = c.Kind == "owner" ? (c.Parameters.Count > 0 ? "NetworkConnection? target, " : "NetworkConnection? target") : "";
            string targetArg = c.Kind == "owner" ? "target, " : "";
            s.Append(CultureInfo.InvariantCulture, $"    public void {c.Name}({targetParam}{args})\n    {{\n");
            if (c.Parameters.Count == 0)
            {
                s.Append(CultureInfo.InvariantCulture, $"        {send}({c.Name}Code, {targetArg}null);\n");
            }
            else
            {
                s.Append("        NetworkWriter w = BeginCall();\n");
                foreach (Parameter prm in c.Parameters)
                {
                    s.Append(CultureInfo.InvariantCulture, $"        {string.Format(CultureInfo.InvariantCulture, s_types[prm.Type].Write, prm.Name)};\n");
                }
                s.Append(CultureInfo.InvariantCulture, $"        {send}({c.Name}Code, {targetArg}w);\n");
            }
            s.Append("    }\n\n");
            s.Append(CultureInfo.InvariantCulture, $"    partial void On{c.Name}({string.Join(", ", c.Parameters.Select(x => $"{s_types[x.Type].CSharp} {x.Name}"))});\n");
        }
        s.Append("}\n");
        return s.ToString();
    }

    // Parameter names that are C# keywords or clash with the handler's own locals.
    private static string Local(string name) => "a_" + name;
}
