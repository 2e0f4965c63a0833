using System.Runtime.CompilerServices;
using Quorvale.Platform.UI;

namespace Quorvale.UI;

/// <summary>
/// The interface pictures of skills, buffs and items by their image name, as the windows ask for
/// them: skill and buff pictures on the "hud" sheet, item pictures on the "items" sheet. One set
/// per interface (<see cref="Of"/>): the window host installs its <see cref="lookup"/> (sheet/frame
/// names); an interface without one (headless, most tests) shows no picture.
/// </summary>
public sealed class UIIcons
{
    public const string SkillSheet = "hud/";
    public const string ItemSheet = Items.ScriptableItem.ImageSheet;

    // Each interface's pictures live as long as the interface.
    private static readonly ConditionalWeakTable<UiRoot, UIIcons> s_ofRoot = new();

    private Func<string, UiSprite?>? _lookup;
    private readonly Dictionary<string, UiSprite?> _skills = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UiSprite?> _items = new(StringComparer.Ordinal);

    /// <summary>The pictures of that interface, empty until its host sets <see cref="lookup"/>.</summary>
    public static UIIcons Of(UiRoot root) => s_ofRoot.GetValue(root, static _ => new UIIcons());

    /// <summary>Finds a sprite by sheet/frame name; setting it forgets the pictures found so far.</summary>
    public Func<string, UiSprite?>? lookup
    {
        get => _lookup;
        set
        {
            _lookup = value;
            _skills.Clear();
            _items.Clear();
        }
    }

    /// <summary>A skill's or buff's picture.</summary>
    public UiSprite? Get(string? imageName) => Find(_skills, SkillSheet, imageName);

    /// <summary>An item's picture.</summary>
    public UiSprite? Item(string? imageName) => Find(_items, ItemSheet, imageName);

    /// <summary>A skill's or buff's picture in the interface of the element that shows it (none outside an interface).</summary>
    public static UiSprite? Get(UiComponent shownBy, string? imageName) => shownBy.Node.Root is { } root ? Of(root).Get(imageName) : null;

    /// <summary>An item's picture in the interface of the element that shows it (none outside an interface).</summary>
    public static UiSprite? Item(UiComponent shownBy, string? imageName) => shownBy.Node.Root is { } root ? Of(root).Item(imageName) : null;

    // Each name is looked up once, so a window that shows the same picture every frame allocates nothing.
    private UiSprite? Find(Dictionary<string, UiSprite?> found, string sheet, string? imageName)
    {
        if (string.IsNullOrEmpty(imageName) || _lookup == null)
        {
            return null;
        }
        if (!found.TryGetValue(imageName, out UiSprite? sprite))
        {
            sprite = _lookup(sheet + imageName);
            found[imageName] = sprite;
        }
        return sprite;
    }
}
