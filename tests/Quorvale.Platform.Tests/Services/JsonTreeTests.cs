/*
 * Pins down what JsonTree.Parse accepts and what it returns. Accepted text becomes nested plain
 * collections, which Show flattens into a short string so that one comparison covers both the
 * values and their runtime types. Malformed text, invalid UTF-8 and excessive nesting must come
 * back as a failed result, not as an exception. Both the string and the byte overloads are
 * exercised.
 */
using System.Globalization;
using System.Text;
using Quorvale.Platform.Services;

namespace Quorvale.Platform.Tests.Services;

public sealed class JsonTreeTests
{
    /// <summary>A canonical picture of a tree: L long, D double, S string, T/F bools, N null, objects in key order of the text.</summary>
    private static string Show(object? v) => v switch
    {
        null => "N",
        true => "T",
        false => "F",
        long l => "L" + l.ToString(CultureInfo.InvariantCulture),
        double d => "D" + d.ToString("R", CultureInfo.InvariantCulture),
        string s => "S" + s,
        List<object?> list => "[" + string.Join(",", list.Select(Show)) + "]",
        Dictionary<string, object?> obj => "{" + string.Join(",", obj.Select(kv => kv.Key + ":" + Show(kv.Value))) + "}",
        _ => "?" + v.GetType().Name,
    };

    /// <summary>
    /// A number is a long only when written as an integer that fits: 1.0 and 1e3 give doubles, and
    /// 9223372036854775808, one above the largest long, falls back to a double. For a repeated key
    /// the last value wins.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1,\"b\":[true,false,null,\"x\"]}", "{a:L1,b:[T,F,N,Sx]}")]
    [InlineData("{\"o\":{\"p\":{\"q\":[[],{}]}}}", "{o:{p:{q:[[],{}]}}}")]
    [InlineData("[1, 1.0, 1.5, -2, 1e3, -0.25E-1]", "[L1,D1,D1.5,L-2,D1000,D-0.025]")]
    [InlineData("[9223372036854775807, -9223372036854775808]", "[L9223372036854775807,L-9223372036854775808]")]
    [InlineData("[9223372036854775808]", "[D9.223372036854776E+18]")]
    [InlineData("\"tab\\tquote\\\" \\u00e9\"", "Stab\tquote\" é")]
    [InlineData("{\"k\":1,\"k\":2}", "{k:L2}")]
    [InlineData("  42  ", "L42")]
    [InlineData("null", "N")]
    public void Parses_values_into_plain_nested_collections(string text, string expected)
    {
        JsonTreeResult r = JsonTree.Parse(text);
        Assert.True(r.Succeeded, r.Error);
        Assert.Equal(expected, Show(r.Value));
    }

    /// <summary>
    /// The parser is strict: trailing commas, single quotes, comments and a second value after the
    /// first are all refused. 1e400 is valid JSON grammar but exceeds the range of a double, and is
    /// an error rather than infinity.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("[1,]")]
    [InlineData("{'a':1}")]
    [InlineData("// note\n1")]
    [InlineData("1 2")]
    [InlineData("{\"a\":1}x")]
    [InlineData("NaN")]
    [InlineData("tru")]
    [InlineData("[1e400]")]
    [InlineData("<html><body>502 Bad Gateway</body></html>")]
    public void Malformed_text_is_an_error_result(string text)
    {
        JsonTreeResult r = JsonTree.Parse(text);
        Assert.False(r.Succeeded);
        Assert.Null(r.Value);
        Assert.False(string.IsNullOrEmpty(r.Error));
    }

    [Fact]
    public void Invalid_utf8_is_an_error_result()
    {
        // 0xC3 opens a two-byte sequence and 0x28 can't continue it. The surrounding quotes are
        // valid, so only the encoding is at fault.
        JsonTreeResult r = JsonTree.Parse(new byte[] { (byte)'"', 0xC3, 0x28, (byte)'"' });
        Assert.False(r.Succeeded);
    }

    /// <summary>
    /// The limit is inclusive: depth 2 passes a limit of 2 and depth 3 doesn't. The 200,000 case
    /// must end in an error result too, since a stack overflow would kill the test process.
    /// </summary>
    [Theory]
    [InlineData(2, 2, true)]
    [InlineData(2, 3, false)]
    [InlineData(JsonTree.DefaultMaxDepth, JsonTree.DefaultMaxDepth, true)]
    [InlineData(JsonTree.DefaultMaxDepth, JsonTree.DefaultMaxDepth + 1, false)]
    [InlineData(JsonTree.DefaultMaxDepth, 200_000, false)]
    public void Nesting_deeper_than_the_limit_is_refused(int limit, int depth, bool accepted)
    {
        string text = new string('[', depth) + new string(']', depth);
        JsonTreeResult r = JsonTree.Parse(text, limit);
        Assert.Equal(accepted, r.Succeeded);
        if (accepted)
        {
            int seen = 0;
            // Counts the lists by following first elements until the empty innermost one. For
            // "[[]]" the outer list makes 1 and the inner 2, then v becomes null and the loop
            // ends.
            for (object? v = r.Value; v is List<object?> l; v = l.Count > 0 ? l[0] : null)
            {
                seen++;
            }
            Assert.Equal(depth, seen);
        }
    }

    [Fact]
    public void AsObject_is_null_for_a_top_level_array_or_a_failure()
    {
        Assert.NotNull(JsonTree.Parse("{}").AsObject);
        Assert.Null(JsonTree.Parse("[]").AsObject);
        Assert.Null(JsonTree.Parse("{").AsObject);
        // A string at the top level parses successfully, yet it isn't an object, so AsObject is
        // null here as well.
        Assert.Null(JsonTree.Parse(Encoding.UTF8.GetBytes("\"x\"")).AsObject);
    }
}
