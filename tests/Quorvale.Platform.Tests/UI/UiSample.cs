/*
 * Builds a sample inventory window under a given root, filled with fixed data so that the result
 * is the same on each run. Build places the widgets at hand-set positions inside the window's
 * content node, using the root's theme, and returns the frame for the caller to inspect. Icon
 * supplies the item pictures by drawing them into pixmaps and uploading them through the root's
 * painter, so that painter must be ready to take textures before Build is called.
 */
using System.Numerics;
using Quorvale.Platform.UI;

namespace Quorvale.Platform.Tests.UI;

/// <summary>A window holding one of every widget, in the game's look.</summary>
internal static class UiSample
{
    public static UiWindowFrame Build(UiRoot root)
    {
        UiTheme theme = root.Theme;
        UiSprite[] icons = [Icon(root.Painter, 0xC03028), Icon(root.Painter, 0x3060C0), Icon(root.Painter, 0x40A040), Icon(root.Painter, 0xE0B030)];

        UiWindowFrame frame = UiKit.Window(root.Node, "Inventory", 300, 200, theme);
        UiNode c = frame.Content!;
        UiKit.Label(c, "<b>Hero</b> lvl 12  <color=#C03028FF>red</color> <i>italic</i>", 6, 5, 200, 9, theme.TextDark);

        // Twelve slots in 4 columns make 3 rows, so the node is 4 x 22 by 3 x 22, where 22 is a
        // 20-unit cell plus its gap of 2.
        UiNode grid = UiKit.Node(c, "Slots", 6, 18, 4 * 22, 3 * 22);
        grid.AddComponent(new UiGridLayout { CellSize = new Vector2(20, 20), CellSpacing = new Vector2(2, 2), ColumnCount = 4 });
        var template = new UiNode("slot");
        UiKit.Slot(template, "0", 20, theme);
        // UiKit.Slot adds the slot as a child of the node it is given, so the thing to copy is
        // that child and not the loose holder around it.
        UiNode slotTemplate = template.GetChild(0);
        grid.BalanceCopies(slotTemplate, 12);
        for (int i = 0; i < grid.ChildCount; i++)
        {
            UiNode slot = grid.GetChild(i);
            slot.Name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Slots 2, 5, 8 and 11 are left empty and the others cycle through the four icons.
            // Slot 0 alone gets a count of 5, and slot 1 alone a non-zero last value.
            slot.GetComponent<UiSlotView>()!.Show(i % 3 == 2 ? null : icons[i % icons.Length], i == 0 ? 5 : 1, i == 1 ? 0.35f : 0f);
        }

        UiScrollView list = UiKit.ScrollList(c, "Log", 100, 18, 90, 66, theme);
        for (int i = 0; i < 12; i++)
        {
            // Twelve rows of 10 come to 120 units against a list 66 high, so there is more content
            // than fits at once.
            UiNode row = list.Content!.AddChild("row" + i);
            row.SizeDelta = new Vector2(0, 10);
            row.AddComponent(new UiImage { Color = i % 2 == 0 ? theme.Highlight.WithAlpha(0.25f) : UiColor.Clear });
            UiNode t = row.AddChild("text");
            t.Stretch(2, 0, 0, 0);
            t.AddComponent(new UiText { Value = "Line " + i, Color = theme.TextLight, Alignment = UiTextAlign.MiddleLeft, Wrap = false });
        }

        UiProgressBar hp = UiKit.ProgressBar(c, "Health", 196, 18, 86, 9, theme.HealthRed, theme);
        // The slider clamps a value to its range when it is set, so the maximum goes first; set
        // the other way round, 64 could be cut down to the earlier maximum.
        hp.Slider!.MaxValue = 100;
        hp.Slider.Value = 64;
        hp.Label!.Value = "64 / 100";
        UiProgressBar xp = UiKit.ProgressBar(c, "Experience", 196, 30, 86, 9, theme.ExperienceGold, theme);
        xp.Slider!.Value = 0.3f;

        UiKit.Toggle(c, "Sound", 196, 44, 80, theme).SetIsOnWithoutNotify(true);
        UiKit.Button(c, "Sort", 196, 60, 40, 14, theme);
        UiKit.Button(c, "Use", 240, 60, 40, 14, theme).Interactable = false;
        UiKit.Dropdown(c, "Channel", 196, 78, 86, ["Say", "Guild", "Party"], theme);

        UiInputField input = UiKit.InputField(c, "Chat", "Type here", 6, 90, 184, theme);
        input.Text = "hello <b>world</b>";
        UiText note = UiKit.Label(c, "Slots, list, bars, toggle, buttons, drop-down and a field.", 6, 108, 184, 30, theme.TextDark);
        note.Wrap = true;

        UiNode portrait = UiKit.Node(c, "Portrait", 196, 96, 40, 40);
        portrait.AddComponent(new UiImage { Sprite = theme.Stone });
        // 34 units inside 40, starting at 3, leaves an even border of 3 on all sides.
        UiNode view = UiKit.Node(portrait, "View", 3, 3, 34, 34);
        view.AddComponent(new UiRenderTextureView { Texture = icons[1].Texture, FlipVertically = false });

        UiNode stickArea = UiKit.Node(c, "Stick", 244, 96, 40, 40);
        stickArea.AddComponent(new UiImage { Sprite = theme.Stone });
        UiNode baseNode = stickArea.AddChild("Base");
        baseNode.SizeDelta = new Vector2(24, 24);
        // The base and knob images are not raycast targets, which leaves presses to the area's own
        // image, on the node that carries the UiStick.
        baseNode.AddComponent(new UiImage { Sprite = theme.Slot, RaycastTarget = false });
        UiNode knob = baseNode.AddChild("Knob");
        knob.SizeDelta = new Vector2(10, 10);
        knob.AddComponent(new UiImage { Sprite = theme.Button, RaycastTarget = false });
        stickArea.AddComponent(new UiStick { Base = baseNode, Knob = knob, Radius = 8 });
        return frame;
    }

    /// <summary>A 16x16 gem drawn in code.</summary>
    private static UiSprite Icon(IUiPainter painter, uint rgb)
    {
        var p = new UiPixmap(16, 16);
        UiColor fill = UiColor.FromHex(rgb);
        UiColor dark = fill * new UiColor(0.55f, 0.55f, 0.55f);
        // Each channel is capped at 1, since adding 0.35 can overshoot: 0xC0 is about 0.75 and
        // would become 1.10.
        UiColor light = new(MathF.Min(1, fill.R + 0.35f), MathF.Min(1, fill.G + 0.35f), MathF.Min(1, fill.B + 0.35f));
        for (int y = 0; y < 16; y++)
        {
            // Half-width of the row, growing from 0 to 7 and shrinking back. Row 0 fills x 7 to 8,
            // rows 7 and 8 fill x 0 to 15, so no pixel falls outside the 16 x 16 map.
            int half = y < 8 ? y : 15 - y;
            for (int x = 8 - half - 1; x <= 8 + half; x++)
            {
                bool edge = x == 8 - half - 1 || x == 8 + half || y == 0 || y == 15;
                // The edge test comes first, so the outline stays dark even in the lighter quarter
                // where x and y are both below 8.
                p.Set(x, y, edge ? dark : x < 8 && y < 8 ? light : fill);
            }
        }
        return UiSprite.Whole(p.Upload(painter));
    }
}
