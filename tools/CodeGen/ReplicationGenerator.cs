using System.Globalization;
using System.Text;

namespace Quorvale.CodeGen;

/// <summary>
/// Turns a component's table of replicated fields (<c>&lt;Class&gt;.Replication.table</c>) into C#:
/// the dirty-bit constants, the backing fields, the comparing accessors and the full-state and
/// update writer and reader, in bit order. The generated file sits beside its table as
/// <c>&lt;Class&gt;.Replication.g.cs</c>; anything the table does not describe (constructors,
/// replicated lists, accessors with rules of their own) stays in the hand-written parts.
/// </summary>
public static class ReplicationGenerator
{
    public const string TableSuffix = ".Replication.table";
    public const string OutputSuffix = ".Replication.g.cs";

    /// <summary>How a field's value is stored, written and read. {0} is the value written.</summary>
    public sealed record WireType(string Field, string Property, string Write, string Read);

    public static readonly IReadOnlyDictionary<string, WireType> Types = new Dictionary<string, WireType>(StringComparer.Ordinal)
    {
        ["bool"] = new("bool", "bool", "writer.WriteBool({0})", "reader.ReadBool()"),
        ["byte"] = new("byte", "byte", "writer.WriteByte({0})", "reader.ReadByte()"),
        ["sbyte"] = new("sbyte", "sbyte", "writer.WriteSByte({0})", "reader.ReadSByte()"),
        ["ushort"] = new("ushort", "ushort", "writer.WriteUShort({0})", "reader.ReadUShort()"),
        ["int"] = new("int", "int", "writer.WriteInt({0})", "reader.ReadInt()"),
        ["uint"] = new("uint", "uint", "writer.WriteUInt({0})", "reader.ReadUInt()"),
        ["long"] = new("long", "long", "writer.WriteLong({0})", "reader.ReadLong()"),
        ["double"] = new("double", "double", "writer.WriteDouble({0})", "reader.ReadDouble()"),
        ["string"] = new("string?", "string?", "writer.WriteString({0})", "reader.ReadString()"),
        ["Vector2"] = new("Vector2", "Vector2", "writer.WriteVector2({0})", "reader.ReadVector2()"),
        ["ItemSlot"] = new("ItemSlot", "ItemSlot", "NetworkSerializers.WriteItemSlot(writer, {0})", "NetworkSerializers.ReadItemSlot(reader)"),
        ["TradeStatus"] = new("TradeStatus", "TradeStatus", "NetworkSerializers.WriteTradeStatus(writer, {0})", "NetworkSerializers.ReadTradeStatus(reader)"),
        ["Guild"] = new("Guild", "Guild", "NetworkSerializers.WriteGuild(writer, {0})", "NetworkSerializers.ReadGuild(reader)"),
        ["Party"] = new("Party", "Party", "NetworkSerializers.WriteParty(writer, {0})", "NetworkSerializers.ReadParty(reader)"),
        // A reference to an entity travels as its network id; one that is gone travels as none.
        ["entity"] = new("uint", "Entity?", "writer.WriteNetId(LiveId({0}))", "reader.ReadNetId()"),
    };

    /// <summary>Who may write a field through its generated accessor.</summary>
    public enum Access
    {
        /// <summary>Public getter and comparing setter.</summary>
        Set,

        /// <summary>Public getter only; the class's own rules write the backing field.</summary>
        Get,

        /// <summary>No accessor generated: the class writes its own.</summary>
        Hand,
    }

    public sealed record Field(int Bit, string Type, string Name, Access Access, string? Default, string? NullRead,
        string? Same, string? Copy, string? In, string? Hook, string? Summary)
    {
        /// <summary>The name without a leading <c>m_</c>: <c>m_IsAFK</c> → <c>IsAFK</c>.</summary>
        public string Stem => Name.StartsWith("m_", StringComparison.Ordinal) ? Name[2..] : Name;

        public string BitName => char.ToUpperInvariant(Stem[0]) + Stem[1..] + "Bit";

        public string FieldName => "_" + char.ToLowerInvariant(Stem[0]) + Stem[1..];

        public string FieldType => Type == "string" && NullRead != null ? "string" : Types[Type].Field;

        public bool IsEntityReference => Type == "entity";
    }

    public sealed record Component(string Name, string? Base, string Namespace, IReadOnlyList<string> Usings, IReadOnlyList<Field> Fields, string Source)
    {
        public int FirstBit => Fields.Count == 0 ? 0 : Fields[0].Bit;

        /// <summary>Bits used by this class and its bases: a derived class numbers its fields from here.</summary>
        public int BitCount => Fields.Count == 0 ? 0 : Fields[^1].Bit + 1;
    }

    /// <summary>Reads one table; a line it does not understand is an error naming the table and the line.</summary>
    public static Component Parse(string table, string source = "table")
    {
        string? name = null, baseName = null, ns = null;
        var usings = new List<string>();
        var fields = new List<Field>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        string[] lines = table.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }
            string Where() => $"{source} line {n + 1}";
            string? summary = null;
            int doc = line.IndexOf("///", StringComparison.Ordinal);
            if (doc >= 0)
            {
                summary = line[(doc + 3)..].Trim();
                line = line[..doc].Trim();
            }
            string[] words = Words(line);
            switch (words[0])
            {
                case "component":
                    if (name != null || words.Length is not (2 or 4) || (words.Length == 4 && words[2] != ":"))
                    {
                        throw new FormatException($"{Where()}: expected one 'component <Class>' or 'component <Class> : <Base>'");
                    }
                    name = words[1];
                    baseName = words.Length == 4 ? words[3] : null;
                    continue;
                case "namespace":
                    ns = words.Length == 2 ? words[1] : throw new FormatException($"{Where()}: expected 'namespace <Name>'");
                    continue;
                case "using":
                    usings.Add(words.Length == 2 ? words[1] : throw new FormatException($"{Where()}: expected 'using <Namespace>'"));
                    continue;
            }
            if (name == null)
            {
                throw new FormatException($"{Where()}: the table starts with 'component <Class>'");
            }
            if (words.Length < 3 || !int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out int bit) || bit > 63)
            {
                throw new FormatException($"{Where()}: expected '<bit> <type> <name> [options] [/// summary]': {line}");
            }
            if (!Types.ContainsKey(words[1]))
            {
                throw new FormatException($"{Where()}: unknown type '{words[1]}' (known: {string.Join(", ", Types.Keys)})");
            }
            string fieldName = words[2];
            if (!names.Add(fieldName))
            {
                throw new FormatException($"{Where()}: '{fieldName}' is listed twice");
            }
            int expected = fields.Count == 0 ? bit : fields[^1].Bit + 1;
            if (bit != expected)
            {
                throw new FormatException($"{Where()}: bit {bit} out of order: the fields take consecutive bits, {expected} comes next");
            }
            Access access = Access.Set;
            string? def = null, nullRead = null, same = null, copy = null, input = null, hook = null;
            foreach (string option in words.Skip(3))
            {
                int eq = option.IndexOf('=', StringComparison.Ordinal);
                string key = eq < 0 ? option : option[..eq];
                string value = eq < 0 ? "" : option[(eq + 1)..];
                switch (key)
                {
                    case "get" when eq < 0: access = Access.Get; break;
                    case "hand" when eq < 0: access = Access.Hand; break;
                    case "default" when value.Length > 0: def = value; break;
                    case "null" when value.Length > 0 && words[1] == "string": nullRead = value; break;
                    case "same" when value.Length > 0: same = value; break;
                    case "copy" when value.Length > 0: copy = value; break;
                    case "in" when value.Length > 0: input = value; break;
                    case "hook" when value.Length > 0: hook = value; break;
                    default: throw new FormatException($"{Where()}: unknown or malformed option '{option}'");
                }
            }
            if (words[1] == "entity" && (same ?? copy ?? input ?? hook ?? def) != null)
            {
                throw new FormatException($"{Where()}: an entity reference takes no default, same, copy, in or hook");
            }
            fields.Add(new Field(bit, words[1], fieldName, access, def, nullRead, same, copy, input, hook, summary));
        }
        if (name == null || ns == null)
        {
            throw new FormatException($"{source}: the table names its 'component' and its 'namespace'");
        }
        if (baseName == null && fields.Count > 0 && fields[0].Bit != 0)
        {
            throw new FormatException($"{source}: a component without a replicated base starts at bit 0");
        }
        return new Component(name, baseName, ns, usings, fields, source);
    }

    /// <summary>Checks the tables together: a derived component starts where its base's bits end.</summary>
    public static void CheckChain(IReadOnlyList<Component> components)
    {
        var byName = components.ToDictionary(c => c.Name, StringComparer.Ordinal);
        foreach (Component c in components.Where(c => c.Base != null))
        {
            if (byName.TryGetValue(c.Base!, out Component? b) && c.Fields.Count > 0 && c.FirstBit != b.BitCount)
            {
                throw new FormatException($"{c.Source}: {c.Name} starts at bit {c.FirstBit}, but {b.Name}'s fields end before bit {b.BitCount}");
            }
        }
    }

    public static string Generate(Component c)
    {
        var s = new StringBuilder();
        void Line(string text = "") => s.Append(text).Append('\n');
        string Write(Field f) => string.Format(CultureInfo.InvariantCulture, Types[f.Type].Write, f.FieldName);

        Line("// <auto-generated>");
        Line($"// Written by tools/CodeGen from {c.Name}{TableSuffix}; edit the table and run the generator.");
        Line("// </auto-generated>");
        Line("#nullable enable");
        foreach (string u in c.Usings)
        {
            Line($"using {u};");
        }
        Line("using Quorvale.Platform.Networking;");
        Line("using Quorvale.Platform.Networking.Wire;");
        Line();
        Line($"namespace {c.Namespace};");
        Line();
        Line($"public partial class {c.Name}");
        Line("{");
        foreach (Field f in c.Fields)
        {
            Line($"    public const ulong {f.BitName} = 1UL << {f.Bit.ToString(CultureInfo.InvariantCulture)};");
        }
        Line();
        Line($"    /// <summary>Dirty bits used by {c.Name} and its bases; a derived class numbers its fields from here.</summary>");
        Line($"    public const int {c.Name}BitCount = {c.BitCount.ToString(CultureInfo.InvariantCulture)};");
        Line();
        foreach (Field f in c.Fields)
        {
            Line($"    private {f.FieldType} {f.FieldName}{(f.Default != null ? " = " + f.Default : "")};");
        }
        foreach (Field f in c.Fields.Where(f => f.Hook != null))
        {
            string t = Types[f.Type].Field;
            Line($"    private Action<{t}, {t}>? {f.FieldName}Hook;");
        }
        foreach (Field f in c.Fields.Where(f => f.Access != Access.Hand))
        {
            Line();
            if (f.Summary != null)
            {
                Line($"    /// <summary>{f.Summary}</summary>");
            }
            string type = f.FieldType == "string" ? "string" : Types[f.Type].Property;
            if (f.Access == Access.Get)
            {
                Line($"    public {type} {f.Name} => {Read(f)};");
            }
            else
            {
                Line($"    public {type} {f.Name}");
                Line("    {");
                Line($"        get => {Read(f)};");
                if (f.Same != null)
                {
                    string stored = f.Copy != null ? $"{f.Copy}(value)" : "value";
                    Line("        set");
                    Line("        {");
                    Line($"            if (!{f.Same}({f.FieldName}, value))");
                    Line("            {");
                    Line($"                {f.FieldName} = {stored};");
                    Line($"                SetSyncVarDirtyBit({f.BitName});");
                    Line("            }");
                    Line("        }");
                }
                else
                {
                    string value = f.IsEntityReference ? "value == null ? 0u : NetIdOf(value.GameObject)"
                        : f.In ?? (f.Copy != null ? $"{f.Copy}(value)" : "value");
                    string hook = f.Hook != null ? $", {f.FieldName}Hook ??= {f.Hook}" : "";
                    Line($"        set => SetSyncVar(ref {f.FieldName}, {value}, {f.BitName}{hook});");
                }
                Line("    }");
            }
            if (f.IsEntityReference)
            {
                Line();
                Line($"    /// <summary>The network id <see cref=\"{f.Name}\"/> holds (0 = none).</summary>");
                Line($"    public uint {f.Name}NetId => {f.FieldName};");
            }
        }
        Line();
        Line("    public override void SerializeReplicatedFields(NetworkWriter writer, bool initialState)");
        Line("    {");
        if (c.Base != null)
        {
            Line("        base.SerializeReplicatedFields(writer, initialState);");
        }
        Line("        ulong mask = initialState ? ulong.MaxValue : SyncVarDirtyBits;");
        Line("        if (!initialState)");
        Line("        {");
        Line("            writer.WriteULong(mask);");
        Line("        }");
        foreach (Field f in c.Fields)
        {
            Line($"        if (IsBitSet(mask, {f.Bit.ToString(CultureInfo.InvariantCulture)}))");
            Line("        {");
            Line($"            {Write(f)};");
            Line("        }");
        }
        Line("    }");
        Line();
        Line("    public override void DeserializeReplicatedFields(NetworkReader reader, bool initialState)");
        Line("    {");
        if (c.Base != null)
        {
            Line("        base.DeserializeReplicatedFields(reader, initialState);");
        }
        Line("        ulong mask = initialState ? ulong.MaxValue : reader.ReadULong();");
        foreach (Field f in c.Fields)
        {
            string read = Types[f.Type].Read + (f.NullRead != null ? " ?? " + f.NullRead : "");
            Line($"        if (IsBitSet(mask, {f.Bit.ToString(CultureInfo.InvariantCulture)}))");
            Line("        {");
            Line(f.Hook != null
                ? $"            ReadSyncVar(ref {f.FieldName}, {read}, {f.FieldName}Hook ??= {f.Hook});"
                : $"            {f.FieldName} = {read};");
            Line("        }");
        }
        Line("    }");
        Line("}");
        return s.ToString();

        static string Read(Field f) => f.IsEntityReference ? $"EntityOf({f.FieldName})" : f.Copy != null ? $"{f.Copy}({f.FieldName})" : f.FieldName;
    }

    // Splits at spaces outside parentheses, so an option may hold an expression: in=Math.Max(value, 0L).
    private static string[] Words(string line)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        int depth = 0;
        foreach (char ch in line)
        {
            depth += ch == '(' ? 1 : ch == ')' ? -1 : 0;
            if (ch == ' ' && depth == 0)
            {
                if (word.Length > 0)
                {
                    words.Add(word.ToString());
                    word.Clear();
                }
            }
            else
            {
                word.Append(ch);
            }
        }
        if (word.Length > 0)
        {
            words.Add(word.ToString());
        }
        return [.. words];
    }

    /// <summary>Every table under a folder, in path order.</summary>
    public static IReadOnlyList<string> FindTables(string root) =>
        Directory.EnumerateFiles(root, "*" + TableSuffix, SearchOption.AllDirectories)
            .Where(p => !p.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !p.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToList();

    /// <summary>The generated file of a table: beside it, <c>X.Replication.table</c> → <c>X.Replication.g.cs</c>.</summary>
    public static string OutputOf(string tablePath) => tablePath[..^TableSuffix.Length] + OutputSuffix;

    /// <summary>Reads and checks every table under <paramref name="sourceRoot"/>; the generated text for each output path.</summary>
    public static IReadOnlyList<(string Table, string Output, Component Component, string Text)> GenerateAll(string sourceRoot)
    {
        var parsed = FindTables(sourceRoot).Select(p => (Path: p, Component: Parse(File.ReadAllText(p), Path.GetFileName(p)))).ToList();
        CheckChain(parsed.Select(p => p.Component).ToList());
        return parsed.Select(p => (p.Path, OutputOf(p.Path), p.Component, Generate(p.Component))).ToList();
    }
}
