using System.Globalization;
using System.Text;

namespace Quorvale.Platform.UI;

/// <summary>Helpers for the markup texts understand: colour, bold and italic.</summary>
public static class UiRichText
{
    /// <summary>
    /// Makes text written by players show as typed inside a rich text: every '&lt;' becomes a
    /// character that draws the same but never starts a tag.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('<') < 0)
        {
            return text ?? string.Empty;
        }
        return text.Replace('<', UiFont.EscapedLess);
    }

    /// <summary>Wraps text in a colour tag.</summary>
    public static string Colored(string text, UiColor color)
    {
        var sb = new StringBuilder(text.Length + 24);
        sb.Append("<color=#").Append(color.R8.ToString("X2", CultureInfo.InvariantCulture)).Append(color.G8.ToString("X2", CultureInfo.InvariantCulture))
          .Append(color.B8.ToString("X2", CultureInfo.InvariantCulture)).Append(color.A8.ToString("X2", CultureInfo.InvariantCulture)).Append('>').Append(text).Append("</color>");
        return sb.ToString();
    }
}
