using System.Text;
using System.Text.Json;

namespace Quorvale.Platform.Services;

/// <summary>
/// Reads JSON into plain nested values: an object is a <c>Dictionary&lt;string, object?&gt;</c>
/// (a repeated key keeps its last value), an array a <c>List&lt;object?&gt;</c>, a whole number
/// that fits a long a <c>long</c>, any other number a <c>double</c>, then strings, bools and null.
/// Malformed text, trailing data and nesting deeper than the limit give an error result, never an
/// exception. The tree is built with an explicit stack, so depth costs no call stack.
/// </summary>
public static class JsonTree
{
    public const int DefaultMaxDepth = 64;

    public static JsonTreeResult Parse(string? text, int maxDepth = DefaultMaxDepth)
    {
        if (text == null)
        {
            return new JsonTreeResult(null, "No text");
        }
        return Parse(Encoding.UTF8.GetBytes(text), maxDepth);
    }

    public static JsonTreeResult Parse(ReadOnlySpan<byte> utf8, int maxDepth = DefaultMaxDepth)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxDepth, 1);
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            MaxDepth = maxDepth,
            CommentHandling = JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
        });
        try
        {
            return new JsonTreeResult(Build(ref reader), null);
        }
        catch (JsonException e)
        {
            return new JsonTreeResult(null, e.Message);
        }
        catch (InvalidOperationException e)
        {
            // Text that is not valid UTF-8 in a string surfaces here.
            return new JsonTreeResult(null, e.Message);
        }
    }

    private static object? Build(ref Utf8JsonReader reader)
    {
        var containers = new Stack<object>();
        string? pendingKey = null;
        object? root = null;
        bool haveRoot = false;
        while (reader.Read())
        {
            object? value;
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    pendingKey = reader.GetString();
                    continue;
                case JsonTokenType.StartObject:
                    value = new Dictionary<string, object?>(StringComparer.Ordinal);
                    break;
                case JsonTokenType.StartArray:
                    value = new List<object?>();
                    break;
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                    containers.Pop();
                    continue;
                case JsonTokenType.String:
                    value = reader.GetString();
                    break;
                case JsonTokenType.Number:
                    value = ReadNumber(ref reader);
                    break;
                case JsonTokenType.True:
                    value = true;
                    break;
                case JsonTokenType.False:
                    value = false;
                    break;
                case JsonTokenType.Null:
                    value = null;
                    break;
                default:
                    continue;
            }
            if (containers.Count == 0)
            {
                root = value;
                haveRoot = true;
            }
            else if (containers.Peek() is Dictionary<string, object?> obj)
            {
                obj[pendingKey!] = value;
            }
            else
            {
                ((List<object?>)containers.Peek()).Add(value);
            }
            if (value is Dictionary<string, object?> or List<object?>)
            {
                containers.Push(value);
            }
        }
        if (!haveRoot)
        {
            throw new JsonException("The text holds no JSON value.");
        }
        return root;
    }

    private static object ReadNumber(ref Utf8JsonReader reader)
    {
        // Parsed from one span, so the token is never split over segments.
        ReadOnlySpan<byte> raw = reader.ValueSpan;
        bool integral = raw.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0;
        if (integral && reader.TryGetInt64(out long l))
        {
            return l;
        }
        if (reader.TryGetDouble(out double d) && double.IsFinite(d))
        {
            return d;
        }
        throw new JsonException($"The number {Encoding.UTF8.GetString(raw)} is out of range.");
    }
}
