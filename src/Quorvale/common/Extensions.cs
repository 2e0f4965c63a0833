using System.Globalization;

namespace Quorvale.Common;

/// <summary>
/// Small helpers read as operations of their first argument. The stable string hash that keys
/// every definition is <see cref="Platform.Engine.StableHash.GetStableHashCode"/>.
/// </summary>
public static partial class Extensions
{
    private const NumberStyles IntegerText = NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;

    /// <summary>The decimal value of the text (optional sign, blanks around it), or <paramref name="errVal"/>.</summary>
    public static int ToInt(this string? value, int errVal = 0) =>
        int.TryParse(value, IntegerText, CultureInfo.InvariantCulture, out int result) ? result : errVal;

    /// <summary>The decimal value of the text (optional sign, blanks around it), or <paramref name="errVal"/>.</summary>
    public static long ToLong(this string? value, long errVal = 0) =>
        long.TryParse(value, IntegerText, CultureInfo.InvariantCulture, out long result) ? result : errVal;

    /// <summary>The keys that occur more than once, each once, in the order of their first occurrence.</summary>
    public static List<TKey> FindDuplicates<T, TKey>(this IEnumerable<T> list, Func<T, TKey> key) where TKey : notnull
    {
        var counts = new Dictionary<TKey, int>();
        var order = new List<TKey>();
        foreach (T element in list)
        {
            TKey k = key(element);
            if (counts.TryGetValue(k, out int seen))
            {
                counts[k] = seen + 1;
            }
            else
            {
                counts[k] = 1;
                order.Add(k);
            }
        }
        return order.Where(k => counts[k] > 1).ToList();
    }

    /// <summary>Whether the list holds fewer distinct elements than elements.</summary>
    public static bool HasDuplicates<T>(this IReadOnlyCollection<T> list) => list.Distinct().Count() < list.Count;
}
