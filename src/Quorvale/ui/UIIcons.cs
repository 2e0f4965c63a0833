using Quorvale.Platform.UI;

namespace Quorvale.UI;

/// <summary>
/// The interface pictures of skills, buffs and items by their image name, as the windows ask for
/// them: skill and buff pictures on the "hud" sheet, item pictures on the "items" sheet. The
/// window host installs <see cref="lookup"/> (sheet/frame names); headless it stays empty and a
/// missing picture shows nothing.
/// </summary>
public static class UIIcons
{
    public const string SkillSheet = "hud/";
    public const string ItemSheet = Items.ScriptableItem.ImageSheet;

    private static Func<string, UiSprite?>? s_lookup;
    private static readonly Dictionary<string, UiSprite?> s_skills = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, UiSprite?> s_items = new(StringComparer.Ordinal);

    /// <summary>Finds a sprite by sheet/frame name; setting it forgets the pictures found so far.</summary>
    public static Func<string, UiSprite?>? lookup
    {
        get => s_lookup;
        set
        {
            s_lookup = value;
            s_skills.Clear();
            s_items.Clear();
        }
    }

    /// <summary>A skill's or buff's picture.</summary>
    public static UiSprite? Get(string? imageName) => Find(s_skills, SkillSheet, imageName);

    /// <summary>An item's picture.</summary>
    public static UiSprite? Item(string? imageName) => Find(s_items, ItemSheet, imageName);

    // Each name is looked up once, so a window that shows the same picture every frame allocates nothing.
    private static UiSprite? Find(Dictionary<string, UiSprite?> found, string sheet, string? imageName)
    {
        if (string.IsNullOrEmpty(imageName) || s_lookup == null)
        {
            return null;
        }
        if (!found.TryGetValue(imageName, out UiSprite? sprite))
        {
            sprite = s_lookup(sheet + imageName);
            found[imageName] = sprite;
        }
        return sprite;
    }
}
