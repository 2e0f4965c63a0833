using System.Globalization;
using Quorvale.Items;

namespace Quorvale.Presentation.Appearance;

/// <summary>
/// The frames an equipment item is drawn with, named like the body's frames: each entry of the
/// item's <c>sprites</c> names a layer of the sheets ("equipment/iron_helm"; without a sheet the
/// characters sheet), which has one frame per facing and walk step ("equipment/iron_helm_down_1").
/// An item without sprites wears the equipment layer of its picture ("item_iron_helm" →
/// "equipment/iron_helm"). Worked out once per definition.
/// </summary>
public static class EquipmentFrames
{
    public const string Sheet = "equipment/";

    public static readonly string[] Facings = ["down", "up", "left", "right"];

    public const int WalkFrames = 4;

    private static readonly Dictionary<EquipmentItem, string[]> s_frames = new(ReferenceEqualityComparer.Instance);

    /// <summary>The layer an item is drawn with: its first sprite entry, else the equipment layer of its picture; null when neither exists.</summary>
    public static string? LayerOf(EquipmentItem item)
    {
        if (item.sprites.Count > 0)
        {
            string s = item.sprites[0];
            return s.Contains('/', StringComparison.Ordinal) ? s : CharacterSprites.Sheet + s;
        }
        if (string.IsNullOrEmpty(item.image))
        {
            return null;
        }
        string picture = item.image.StartsWith("item_", StringComparison.Ordinal) ? item.image[5..] : item.image;
        return Sheet + picture;
    }

    /// <summary>The item's frames: one per facing and walk step of each of its layers.</summary>
    public static string[] Of(EquipmentItem item)
    {
        lock (s_frames)
        {
            if (s_frames.TryGetValue(item, out string[]? known))
            {
                return known;
            }
            var names = new List<string>();
            IEnumerable<string> layers = item.sprites.Count > 0
                ? item.sprites.Select(s => s.Contains('/', StringComparison.Ordinal) ? s : CharacterSprites.Sheet + s)
                : LayerOf(item) is { } one ? [one] : [];
            foreach (string layer in layers)
            {
                foreach (string facing in Facings)
                {
                    for (int f = 0; f < WalkFrames; f++)
                    {
                        names.Add(layer + "_" + facing + "_" + f.ToString(CultureInfo.InvariantCulture));
                    }
                }
            }
            string[] frames = [.. names];
            s_frames[item] = frames;
            return frames;
        }
    }

    /// <summary>The pose of a frame name: its last two parts ("down_1" of "characters/body_0_down_1"); empty when it has none.</summary>
    public static string PoseOf(string? frameName)
    {
        if (string.IsNullOrEmpty(frameName))
        {
            return string.Empty;
        }
        int last = frameName.LastIndexOf('_');
        int before = last > 0 ? frameName.LastIndexOf('_', last - 1) : -1;
        return before >= 0 ? frameName[(before + 1)..] : string.Empty;
    }

    /// <summary>The first frame whose pose is <paramref name="pose"/>, or null (a linear search by name).</summary>
    public static string? FrameFor(IReadOnlyList<string>? frames, string pose)
    {
        if (frames == null || pose.Length == 0)
        {
            return null;
        }
        for (int i = 0; i < frames.Count; i++)
        {
            string name = frames[i];
            if (name.Length > pose.Length && name[name.Length - pose.Length - 1] == '_' && name.EndsWith(pose, StringComparison.Ordinal))
            {
                return name;
            }
        }
        return null;
    }
}
