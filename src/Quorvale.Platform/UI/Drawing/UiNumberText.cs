using System.Globalization;

namespace Quorvale.Platform.UI;

/// <summary>Whole numbers as text without a new string per frame for the small ones slots show.</summary>
public static class UiNumberText
{
    private static readonly string[] s_small = Enumerable.Range(0, 1000).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public static string Of(int value) => value >= 0 && value < s_small.Length ? s_small[value] : value.ToString(CultureInfo.InvariantCulture);
}
