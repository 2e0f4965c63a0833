/*
 * Loads a hand-written settings file in three passes over the same bytes: a parse into a JSON
 * tree, a scan that notes the line of each key path, and a check of the tree against the
 * properties of the settings class. Only then is the tree converted to the class, so the wording
 * of a refusal comes from the check wherever the check can see the problem. A wrong kind of value
 * ends the read with an exception, while an unknown key is warned about and removed. The resulting
 * document keeps the line table, so that later checks of the values themselves can still point at
 * a line.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Quorvale.Platform.Services;

/// <summary>
/// Reads a settings file written by hand (JSON with comments and trailing commas) into a
/// settings class, checking each key against the class before anything is converted, so a
/// mistake is told in the operator's words: the file, the line, the key and the kind of value
/// it takes ("servers must be a list of objects { "name", "ip" }, not a number"). An unknown key
/// is a warning naming the closest known key, and is ignored. Every public property of the class
/// is a key (camel case, or its <see cref="JsonPropertyNameAttribute"/>), so a new setting gets
/// the same checks by being declared.
/// </summary>
public static class SettingsFile
{
    /// <summary>
    /// KeyLines must read with the same comment and comma rules; otherwise a file accepted by the
    /// first parse could fail in the line scan.
    /// </summary>
    private static readonly JsonDocumentOptions s_documentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Reads the nullable annotations of properties. The runtime type is the same for string and
    /// string?, so only this tells whether null is allowed.
    /// </summary>
    private static readonly NullabilityInfoContext s_nullability = new();

    /// <summary>Reads and checks the file; warnings (unknown keys) go to <paramref name="warn"/>.</summary>
    /// <exception cref="InvalidDataException">The file is not JSON, not one object, or a key holds the wrong kind of value.</exception>
    public static SettingsDocument<T> Read<T>(string path, JsonSerializerOptions options, Action<string> warn) where T : class
    {
        byte[] bytes = File.ReadAllBytes(path);
        string name = Path.GetFileName(path);
        var lines = new LineIndex(bytes);
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(bytes, documentOptions: s_documentOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{name} line {((e.LineNumber ?? 0) + 1).ToString(CultureInfo.InvariantCulture)}: not valid JSON ({WithoutPosition(e.Message)})");
        }
        // A file holding just null parses to a null node, which fails this test too, as do a list
        // and a bare value.
        if (root is not JsonObject)
        {
            throw new InvalidDataException($"{name} line 1: the file must hold one object {{ \"key\": value, ... }}");
        }
        // Runs after the parse has succeeded, so the scan only meets text already known to be well
        // formed.
        Dictionary<string, int> keyLines = KeyLines(bytes, lines);
        var check = new Checker(name, keyLines, warn, options);
        // Must come before Deserialize: the check also removes unknown keys from this tree, and
        // the converter then works on what is left.
        check.Object(root.AsObject(), typeof(T), "");
        T? value;
        try
        {
            value = root.Deserialize<T>(options);
        }
        catch (JsonException e)
        {
            // The checks above cover the kinds; this is a value the converter still refused.
            throw new InvalidDataException($"{name}: {WithoutPosition(e.Message)}");
        }
        return new SettingsDocument<T>(value ?? throw new InvalidDataException($"{name} is empty"), name, keyLines);
    }

    /// <summary>What kind of value a property of this type takes, in an operator's words.</summary>
    public static string KindOf(Type type, bool nullable = false)
    {
        // A nullable value type is unwrapped first and its null carried in the flag, so int? comes
        // out as "a whole number or null".
        Type? inner = Nullable.GetUnderlyingType(type);
        if (inner != null)
        {
            return KindOf(inner, nullable: true);
        }
        // The first matching arm wins, and the last takes whatever is left as a settings object
        // and lists its keys. Such an arm must come after the scalar, enum and list tests, or
        // those types would be described by their properties.
        string kind = type switch
        {
            _ when type == typeof(bool) => "true or false",
            _ when type == typeof(string) => "a text in quotes",
            _ when IsInteger(type) => "a whole number",
            _ when type == typeof(double) || type == typeof(float) || type == typeof(decimal) => "a number",
            _ when type.IsEnum => "one of " + string.Join(", ", Enum.GetNames(type).Select(n => $"\"{JsonNamingPolicy.CamelCase.ConvertName(n)}\"")),
            _ when ElementOf(type) is Type element => "a list [ ... ] of " + Plural(element),
            _ => "an object { " + string.Join(", ", Keys(type).Select(k => $"\"{k.Key}\"")) + " }",
        };
        if (!nullable)
        {
            return kind;
        }
        // Bool has its own wording because the general rule would give "true or false or null".
        return type == typeof(bool) ? "true, false or null" : kind + " or null";
    }

    /// <summary>
    /// Words for the elements of a list, put after "a list [ ... ] of". A nested list is called
    /// just "lists" and an object shows only its own keys, so the text stays one level deep: an
    /// element class with Name and Ip gives objects { "name", "ip" }.
    /// </summary>
    private static string Plural(Type element) => element switch
    {
        _ when element == typeof(string) => "texts in quotes",
        _ when IsInteger(element) => "whole numbers",
        _ when element == typeof(bool) => "true or false values",
        _ when ElementOf(element) != null => "lists",
        _ when element.IsEnum || element == typeof(double) || element == typeof(float) => "values, each " + KindOf(element),
        _ => "objects { " + string.Join(", ", Keys(element).Select(k => $"\"{k.Key}\"")) + " }",
    };

    /// <summary>
    /// The wording in KindOf and the check in Checker.Value both ask this method, so a type added
    /// here is described and tested as a whole number together.
    /// </summary>
    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong);

    /// <summary>
    /// The element type of a list, or null when the type is not one. Null carries meaning: the
    /// checker accepts a JSON list only where this is non-null and a JSON object only where it is
    /// null.
    /// </summary>
    private static Type? ElementOf(Type type)
    {
        if (type == typeof(string))
        {
            return null;
        }
        if (type.IsArray)
        {
            return type.GetElementType();
        }
        // Exactly one type argument is required, so List<int> gives int, while Dictionary<string,
        // int> has two and is not taken for a list.
        if (type.IsGenericType && typeof(IEnumerable).IsAssignableFrom(type) && type.GetGenericArguments().Length == 1)
        {
            return type.GetGenericArguments()[0];
        }
        return null;
    }

    /// <summary>The keys of a settings class: its public readable properties, by their JSON names.</summary>
    private static IEnumerable<KeyValuePair<string, PropertyInfo>> Keys(Type type) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanRead && p.GetIndexParameters().Length == 0 && p.GetCustomAttribute<JsonIgnoreAttribute>() == null)
            .Select(p => KeyValuePair.Create(p.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? JsonNamingPolicy.CamelCase.ConvertName(p.Name), p));

    /// <summary>
    /// Cuts the position that the JSON library appends, since the messages here give their own. "
    /// Path:" is looked for first because it stands before " LineNumber:" when both are present;
    /// cutting at the latter would leave the path in. "Bad value. LineNumber: 2 |
    /// BytePositionInLine: 4." becomes "Bad value".
    /// </summary>
    private static string WithoutPosition(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0)
        {
            cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        }
        return (cut < 0 ? message : message[..cut]).TrimEnd('.', ' ');
    }

    // The line of every key, by its path ("servers[1].ip"), read from the raw bytes.
    private static Dictionary<string, int> KeyLines(byte[] bytes, LineIndex lines)
    {
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // Each open container: its path and, for a list, the index of the next element.
        var stack = new Stack<(string Path, int Next, bool IsList)>();
        // Full path of the property whose value comes next, or null when the next value is a list
        // element or the root.
        string? pendingKey = null;
        while (reader.Read())
        {
            // Gives the path of the value just reached. For a list element it also advances the
            // list's counter, so it must be called exactly once per value; a second call would
            // shift the indexes of the elements after it.
            string Here()
            {
                if (pendingKey != null)
                {
                    return pendingKey;
                }
                if (stack.Count > 0 && stack.Peek().IsList)
                {
                    (string p, int next, bool list) = stack.Pop();
                    stack.Push((p, next + 1, list));
                    return $"{p}[{next.ToString(CultureInfo.InvariantCulture)}]";
                }
                return "";
            }
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    string parent = stack.Count > 0 ? stack.Peek().Path : "";
                    // In { "servers": [ { "ip": "a" } ] } the list is pushed as "servers", its
                    // object as "servers[0]", and this key becomes "servers[0].ip".
                    pendingKey = parent.Length == 0 ? reader.GetString()! : parent + "." + reader.GetString();
                    // The first entry for a path stays. A value starting on the line below its key
                    // is therefore still reported at the key, because its own TryAdd finds the
                    // path taken.
                    result.TryAdd(pendingKey, lines.LineOf(reader.TokenStartIndex));
                    break;
                case JsonTokenType.StartObject:
                case JsonTokenType.StartArray:
                    string path = Here();
                    if (path.Length > 0)
                    {
                        result.TryAdd(path, lines.LineOf(reader.TokenStartIndex));
                    }
                    stack.Push((path, 0, reader.TokenType == JsonTokenType.StartArray));
                    // Cleared once the container has taken the path; otherwise the first element
                    // of a list would be given the list's own path instead of "[0]".
                    pendingKey = null;
                    break;
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                    stack.Pop();
                    break;
                default:
                    string at = Here();
                    if (at.Length > 0)
                    {
                        result.TryAdd(at, lines.LineOf(reader.TokenStartIndex));
                    }
                    pendingKey = null;
                    break;
            }
        }
        return result;
    }

    /// <summary>
    /// Turns byte offsets into line numbers counted from one. It works on bytes, not characters,
    /// because the reader's token offsets are byte offsets.
    /// </summary>
    private sealed class LineIndex(byte[] bytes)
    {
        /// <summary>
        /// Offset at which each line begins, ascending as the binary search needs. Only the line
        /// feed counts, so a carriage return before it adds no extra line.
        /// </summary>
        private readonly int[] _starts = [0, .. Enumerable.Range(0, bytes.Length).Where(i => bytes[i] == (byte)'\n').Select(i => i + 1)];

        public int LineOf(long offset)
        {
            int i = Array.BinarySearch(_starts, (int)offset);
            return (i >= 0 ? i : ~i - 1) + 1;
        }
    }

    /// <summary>
    /// Walks the JSON tree and the class side by side: Object handles the keys and calls Value for
    /// each, and Value goes back to Object or to itself for nested content. The first misfit
    /// throws, so one read reports at most one error, after the warnings met on the way.
    /// </summary>
    private sealed class Checker(string file, Dictionary<string, int> lines, Action<string> warn, JsonSerializerOptions options)
    {
        private string At(string path) => lines.TryGetValue(path, out int line) ? $"{file} line {line.ToString(CultureInfo.InvariantCulture)}" : file;

        public void Object(JsonObject obj, Type type, string path)
        {
            var known = Keys(type).ToDictionary(k => k.Key, k => k.Value, StringComparer.Ordinal);
            // The keys are copied to a list first because the loop removes unknown ones from the
            // object.
            foreach (string key in obj.Select(p => p.Key).ToList())
            {
                // Paths must be spelled exactly as KeyLines spells them, with dots and [index], or
                // At finds no line and names only the file.
                string full = path.Length == 0 ? key : path + "." + key;
                if (!known.TryGetValue(key, out PropertyInfo? property))
                {
                    warn($"{At(full)}: unknown key \"{full}\" is ignored (the closest known key is \"{Closest(key, known.Keys)}\")");
                    obj.Remove(key);
                    continue;
                }
                bool nullable = s_nullability.Create(property).ReadState == NullabilityState.Nullable;
                Value(obj[key], property.PropertyType, nullable, full);
            }
            // A record's constructor values have no default: each must be given.
            ConstructorInfo? constructor = type.GetConstructors().FirstOrDefault(c => c.GetParameters().Length > 0);
            // The root has an empty path and is exempt, so only nested objects must give their
            // constructor values.
            if (constructor != null && path.Length > 0)
            {
                foreach (ParameterInfo parameter in constructor.GetParameters())
                {
                    string key = options.PropertyNamingPolicy?.ConvertName(parameter.Name!) ?? parameter.Name!;
                    // An absent key and an explicit null look the same here, and both are refused
                    // unless the parameter has a default.
                    if (obj[key] is null && !parameter.HasDefaultValue)
                    {
                        throw new InvalidDataException($"{At(path)}: {path} needs \"{key}\" ({KindOf(parameter.ParameterType)})");
                    }
                }
            }
        }

        private void Value(JsonNode? node, Type type, bool nullable, string path)
        {
            Type? inner = Nullable.GetUnderlyingType(type);
            if (node is null)
            {
                if (inner != null || nullable)
                {
                    return;
                }
                // Wrong throws, so the code below can rely on a node that is not null.
                Wrong(path, type, nullable, node);
            }
            Type t = inner ?? type;
            // Kinds are never converted into one another: "80" in quotes does not fit an int. An
            // enum takes its member names in any case, which covers the camel-case spelling KindOf
            // shows, but not a number.
            bool fits = node switch
            {
                JsonValue v when t == typeof(bool) => v.GetValueKind() is JsonValueKind.True or JsonValueKind.False,
                JsonValue v when t == typeof(string) => v.GetValueKind() == JsonValueKind.String,
                JsonValue v when IsInteger(t) => v.GetValueKind() == JsonValueKind.Number && FitsInteger(v, t),
                JsonValue v when t == typeof(double) || t == typeof(float) || t == typeof(decimal) => v.GetValueKind() == JsonValueKind.Number,
                JsonValue v when t.IsEnum => v.GetValueKind() == JsonValueKind.String
                    && Enum.GetNames(t).Any(n => string.Equals(n, v.GetValue<string>(), StringComparison.OrdinalIgnoreCase)),
                JsonArray => ElementOf(t) != null,
                JsonObject => ElementOf(t) == null && !t.IsPrimitive && t != typeof(string) && !t.IsEnum,
                _ => false,
            };
            if (!fits)
            {
                Wrong(path, type, nullable, node);
            }
            if (node is JsonArray array)
            {
                Type element = ElementOf(t)!;
                for (int i = 0; i < array.Count; i++)
                {
                    // Elements are checked as not nullable, so a null inside a list is refused
                    // unless the element type is itself a Nullable such as int?.
                    Value(array[i], element, false, $"{path}[{i.ToString(CultureInfo.InvariantCulture)}]");
                }
            }
            else if (node is JsonObject obj)
            {
                Object(obj, t, path);
            }
        }

        private static bool FitsInteger(JsonValue v, Type t)
        {
            // Wholeness is judged by value rather than spelling: 80.0 counts as whole and 80.5
            // does not. A number too large for decimal fails the parse and is refused as well.
            if (!decimal.TryParse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out decimal d) || d != decimal.Truncate(d))
            {
                return false;
            }
            // For example, 3000000000 is refused for an int and accepted for a long. A ushort of
            // 70000 passes this test and is left for the converter to refuse.
            return t == typeof(int) ? d is >= int.MinValue and <= int.MaxValue
                : t == typeof(long) ? d is >= long.MinValue and <= long.MaxValue
                : d >= 0;
        }

        private void Wrong(string path, Type type, bool nullable, JsonNode? node)
        {
            throw new InvalidDataException($"{At(path)}: {path} must be {KindOf(type, nullable)}, not {Describe(node)}");
        }

        /// <summary>
        /// Says what was found instead. A string keeps its JSON quotes, so the operator can tell
        /// the text "80" from the number 80.
        /// </summary>
        private static string Describe(JsonNode? node) => node switch
        {
            null => "null",
            JsonArray => "a list",
            JsonObject => "an object",
            JsonValue v => v.GetValueKind() switch
            {
                JsonValueKind.String => "the text " + v.ToJsonString(),
                JsonValueKind.Number => "the number " + v.ToJsonString(),
                _ => v.ToJsonString(),
            },
            _ => node.ToJsonString(),
        };
    }

    /// <summary>The known key nearest to <paramref name="key"/> by edit distance, ignoring case.</summary>
    public static string Closest(string key, IEnumerable<string> known) =>
        known.OrderBy(k => Distance(key.ToLowerInvariant(), k.ToLowerInvariant())).ThenBy(k => k, StringComparer.Ordinal).FirstOrDefault() ?? "";

    /// <summary>
    /// Counts the single-character insertions, deletions and replacements between two texts,
    /// keeping two rows of the usual table. Swapped letters cost two: "prot" to "port" gives 2.
    /// </summary>
    private static int Distance(string a, string b)
    {
        // Row zero: turning an empty text into the first j characters of b takes j insertions.
        int[] previous = [.. Enumerable.Range(0, b.Length + 1)];
        int[] current = new int[b.Length + 1];
        for (int i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                // The cheapest of inserting a character, deleting one, or keeping or replacing the
                // current pair.
                current[j] = Math.Min(Math.Min(current[j - 1] + 1, previous[j] + 1), previous[j - 1] + cost);
            }
            (previous, current) = (current, previous);
        }
        // The swap after each row leaves the finished one in previous. With an empty a the loop
        // never runs, and row zero gives b's length.
        return previous[b.Length];
    }
}

/// <summary>A settings file read and checked: the value, and where each key stood for the value checks' messages.</summary>
public sealed class SettingsDocument<T>(T value, string fileName, IReadOnlyDictionary<string, int> keyLines)
{
    /// <summary>
    /// Checked for kinds, not for rules such as a port's range. A caller testing those must throw
    /// what Refuse returns, since Refuse only builds the exception.
    /// </summary>
    public T Value { get; } = value;

    /// <summary>A value check's refusal, said where the key stands: "settings.json line 3: httpPort must be 0 to 65535, not 70000".</summary>
    public InvalidDataException Refuse(string key, string rule) =>
        new($"{Where(key)}: {key} {rule}");

    /// <summary>"settings.json line 3" for a key in the file, "settings.json" for one left at its default.</summary>
    public string Where(string key) =>
        keyLines.TryGetValue(key, out int line) ? $"{fileName} line {line.ToString(CultureInfo.InvariantCulture)}" : fileName;
}
