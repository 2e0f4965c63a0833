using Quorvale.Items;
using Quorvale.Platform.Engine;
using Quorvale.Platform.UI;

namespace Quorvale.UI.Characters;

/// <summary>
/// The look pickers of character creation and the haircut: stepping through a catalogue of the
/// network manager with wrap-around, and the preview of an entry (its first sprite layer, facing
/// the viewer, standing).
/// </summary>
public static class AppearancePicker
{
    /// <summary>The frame of an appearance layer the previews show.</summary>
    public const string PreviewFrameSuffix = "_down_0";

    /// <summary>The next entry; after the last comes the first.</summary>
    public static int Next(int index, int length) => index + 1 >= length ? 0 : index + 1;

    /// <summary>The previous entry; before the first comes the last.</summary>
    public static int Previous(int index, int length) => index - 1 < 0 ? Math.Max(0, length - 1) : index - 1;

    /// <summary>Shows entry <paramref name="index"/>'s preview frame; no picture for an entry without one.</summary>
    public static void SetPreview(UiImage? image, string[] catalogue, int index, Func<string, UiSprite?>? sprites)
    {
        if (image == null)
        {
            return;
        }
        UiSprite? sprite = null;
        if ((uint)index < (uint)catalogue.Length && AppearanceLayer(catalogue[index]) is { } layer)
        {
            sprite = sprites?.Invoke("characters/" + layer + PreviewFrameSuffix);
        }
        image.Sprite = sprite;
        image.Enabled = sprite != null;
    }

    /// <summary>The sprite layer an appearance item wears ("body_0"), or null for an unknown item.</summary>
    public static string? AppearanceLayer(string itemName) =>
        ScriptableItem.registry.TryGet(itemName.GetStableHashCode(), out ScriptableItem item) && item is EquipmentItem { sprites.Count: > 0 } equipment
            ? equipment.sprites[0]
            : null;

    /// <summary>One picker row at height <paramref name="y"/>: label, "&lt;" (WHATPrevious), the choice (WHATValue), "&gt;" (WHATNext).</summary>
    public static UiText Row(UiNode content, UiTheme theme, string what, float y, Action previous, Action next)
    {
        UiKit.Label(content, what, 6, y + 3, 40, 9, theme.TextDark);
        UiButton prev = UiKit.Button(content, "<", 46, y, 14, 14, theme);
        prev.Node.Name = what + "Previous";
        prev.OnClick.AddAuthoredListener(previous);
        // The choice between the arrows: a name, or "2 / 4" for the looks.
        UiText text = UiKit.Label(content, "", 62, y + 3, 60, 9, theme.TextDark, UiTextAlign.UpperCenter);
        text.Node.Name = what + "Value";
        UiButton nextButton = UiKit.Button(content, ">", 124, y, 14, 14, theme);
        nextButton.Node.Name = what + "Next";
        nextButton.OnClick.AddAuthoredListener(next);
        return text;
    }

    /// <summary>The preview box at the right of a picker window; its layers are added bottom first with <see cref="Layer"/>.</summary>
    public static UiNode PreviewBox(UiNode content, UiTheme theme)
    {
        UiNode preview = UiKit.Node(content, "Preview", 150, 20, 48, 72);
        preview.AddComponent(new UiImage { Sprite = theme.Slot });
        return preview;
    }

    public static UiImage Layer(UiNode preview, string name)
    {
        UiNode n = preview.AddChild(name);
        n.Stretch(8, 0, 8, 0);
        return n.AddComponent(new UiImage { RaycastTarget = false });
    }

    /// <summary>"2 / 4": the chosen entry of the catalogue; nothing for an empty one.</summary>
    public static void ShowChoice(UiText? text, int index, int count)
    {
        if (text != null)
        {
            text.Value = count > 0 ? $"{(index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)} / {count.ToString(System.Globalization.CultureInfo.InvariantCulture)}" : "";
        }
    }
}
