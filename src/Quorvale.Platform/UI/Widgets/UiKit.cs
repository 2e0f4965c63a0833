/*
 * Builds node trees for the standard controls, adds their components and links the parts that
 * those components drive at run time. Most builders place their root through Node, which measures
 * from the parent's top left by default, while Window and Slot leave placement to the caller.
 * Styled supplies state sprites for buttons and drop-downs. The builders keep no state, so the
 * caller owns the returned component and adds its own listeners, values or rows.
 */
using System.Numerics;

namespace Quorvale.Platform.UI;

/// <summary>
/// The styled building blocks windows are made of, in the game's look: window frame with title
/// and close button, slot, progress bar, scroll list, button, label, toggle, text field and
/// drop-down. Each returns its component; the nodes are children of <c>parent</c>.
/// </summary>
public static class UiKit
{
    /// <summary>
    /// Sets both the title bar's height and the top inset of the window content, so the two move
    /// together.
    /// </summary>
    public const float TitleHeight = 14;

    public static UiNode Node(UiNode parent, string name, float x, float y, float w, float h, float anchorX = 0, float anchorY = 1)
    {
        UiNode n = parent.AddChild(name);
        n.SetAnchor(anchorX, anchorY);
        // With the pivot at the top left, x and y place the node's own upper left corner.
        n.Pivot = new Vector2(0, 1);
        n.SizeDelta = new Vector2(w, h);
        // Callers count y downwards while the canvas counts it upwards, hence the sign: x 3, y 3
        // becomes (3, -3).
        n.AnchoredPosition = new Vector2(x, -y);
        return n;
    }

    /// <summary>A draggable window kept on screen: wood frame, title bar with a close button, a parchment content area.</summary>
    public static UiWindowFrame Window(UiNode parent, string title, float width, float height, UiTheme theme)
    {
        UiNode w = parent.AddChild(title);
        w.SizeDelta = new Vector2(width, height);
        w.AddComponent(new UiImage { Sprite = theme.Wood });
        w.AddComponent<UiKeepInScreen>();
        UiWindowFrame frame = w.AddComponent<UiWindowFrame>();

        UiNode bar = Node(w, "TitleBar", 3, 3, width - 6, TitleHeight);
        // Stretches the bar between the window's left and right edges. SizeDelta then counts
        // relative to the window's width, so -6 leaves 3 units on each side, and the bar follows a
        // later change of width.
        bar.AnchorMax = new Vector2(1, 1);
        bar.SizeDelta = new Vector2(-6, TitleHeight);
        bar.AddComponent(new UiImage { Sprite = theme.TitleBar });
        // The drag component sits on the bar but is given the whole window to move, so the content
        // area does not start a window drag.
        bar.AddComponent<UiWindowDrag>().Window = w;
        UiNode titleNode = bar.AddChild("Title");
        // The 16 units on the right keep the title clear of the close button, which starts 12
        // units from that edge.
        titleNode.Stretch(5, 0, 16, 0);
        frame.Title = titleNode.AddComponent(new UiText { Value = title, Color = theme.TextLight, Alignment = UiTextAlign.MiddleLeft, Wrap = false });

        // Anchored at the bar's top right: the button begins 12 units left of that edge and is 10
        // wide, which leaves a margin of 2.
        UiNode close = Node(bar, "Close", -12, 2, 10, 10, 1, 1);
        close.AddComponent(new UiImage { Sprite = theme.Button });
        UiButton closeButton = close.AddComponent(Styled(new UiButton(), theme));
        UiNode cross = close.AddChild("Cross");
        cross.SizeDelta = new Vector2(7, 7);
        cross.AnchoredPosition = new Vector2(0.5f, 0);
        // Not a raycast target, so the pointer reaches the button under the cross.
        cross.AddComponent(new UiImage { Sprite = theme.Cross, RaycastTarget = false });
        closeButton.OnClick.AddAuthoredListener(frame.Close);
        frame.CloseButton = closeButton;

        UiNode content = w.AddChild("Content");
        // The bar ends at 3 + 14 = 17 units from the top and the content starts at 14 + 5 = 19, a
        // gap of 2.
        content.Stretch(4, 4, 4, TitleHeight + 5);
        content.AddComponent(new UiImage { Sprite = theme.Parchment });
        frame.Content = content;
        return frame;
    }

    public static UiButton Button(UiNode parent, string label, float x, float y, float w, float h, UiTheme theme)
    {
        // The label serves as both node name and shown text. The click has no listener until the
        // caller adds one.
        UiNode n = Node(parent, label, x, y, w, h);
        // Added before the button, so the graphic is already there when UiSelectable.Awake looks
        // for one.
        n.AddComponent(new UiImage { Sprite = theme.Button });
        UiButton b = n.AddComponent(Styled(new UiButton(), theme));
        UiNode t = n.AddChild("Label");
        t.Stretch(2, 1, 2, 0);
        t.AddComponent(new UiText { Value = label, Color = theme.TextDark, Alignment = UiTextAlign.MiddleCenter, Wrap = false });
        return b;
    }

    public static UiText Label(UiNode parent, string text, float x, float y, float w, float h, UiColor color, UiTextAlign align = UiTextAlign.UpperLeft)
    {
        UiNode n = Node(parent, "Label", x, y, w, h);
        return n.AddComponent(new UiText { Value = text, Color = color, Alignment = align });
    }

    /// <summary>A slot: sunken frame, icon, amount at the bottom right, cooldown sweep.</summary>
    public static UiSlotView Slot(UiNode parent, string name, float size, UiTheme theme)
    {
        UiNode n = parent.AddChild(name);
        n.SizeDelta = new Vector2(size, size);
        n.AddComponent(new UiImage { Sprite = theme.Slot });
        UiSlotView slot = n.AddComponent<UiSlotView>();
        // This button does not go through Styled and has no state sprites, so its states show only
        // as tints on the slot image.
        slot.Button = n.AddComponent(new UiButton { HighlightedTint = new UiColor(1.4f, 1.3f, 1.1f) });

        UiNode icon = n.AddChild("Icon");
        icon.Stretch(3, 3, 3, 3);
        // Clear until UiSlotView.Show sets a sprite and turns the colour white; an image without a
        // sprite would otherwise be visible.
        slot.Icon = icon.AddComponent(new UiImage { RaycastTarget = false, Color = UiColor.Clear });

        UiNode cd = n.AddChild("Cooldown");
        cd.Stretch(2, 2, 2, 2);
        // Starts at 0, so no sweep shows before Show passes in a cooldown share.
        slot.Cooldown = cd.AddComponent(new UiImage { Color = theme.CooldownShade, FillMethod = UiFillMethod.Radial360, FillAmount = 0, RaycastTarget = false });

        UiNode overlay = n.AddChild("AmountOverlay");
        overlay.Stretch(1, 1, 2, 1);
        UiNode amount = overlay.AddChild("Amount");
        amount.Stretch();
        slot.AmountText = amount.AddComponent(new UiText { Color = theme.TextLight, Alignment = UiTextAlign.LowerRight, Wrap = false, RichText = false });
        slot.AmountOverlay = overlay;
        // Hidden until Show gets an icon and an amount above 1. The text lies under this node, so
        // switching the node is enough to hide it.
        overlay.SetActive(false);
        return slot;
    }

    /// <summary>A bar: sunken track, tinted fill and a centred label.</summary>
    public static UiProgressBar ProgressBar(UiNode parent, string name, float x, float y, float w, float h, UiColor fill, UiTheme theme)
    {
        UiNode n = Node(parent, name, x, y, w, h);
        n.AddComponent(new UiImage { Sprite = theme.Track });
        UiProgressBar bar = n.AddComponent<UiProgressBar>();
        UiSlider slider = n.AddComponent<UiSlider>();
        UiNode area = n.AddChild("FillArea");
        area.Stretch(1, 1, 1, 1);
        UiNode f = area.AddChild("Fill");
        f.Pivot = new Vector2(0, 0.5f);
        // The fill starts with both horizontal anchors on the left and no extra size, so the
        // anchors alone set its extent. UiSlider moves only the right anchor: a normalized value
        // of 0.25 covers a quarter of the fill area.
        f.AnchorMin = Vector2.Zero;
        f.AnchorMax = new Vector2(0, 1);
        f.SizeDelta = Vector2.Zero;
        bar.FillImage = f.AddComponent(new UiImage { Sprite = theme.Fill, Color = fill, RaycastTarget = false });
        slider.Fill = f;
        // Must follow the Fill assignment, because the Value setter updates the anchors only when
        // a fill node is set.
        slider.Value = 0;
        UiNode label = n.AddChild("Label");
        label.Stretch(0, 0, 0, 0);
        bar.Label = label.AddComponent(new UiText { Color = theme.TextLight, Alignment = UiTextAlign.MiddleCenter, Wrap = false });
        bar.Slider = slider;
        return bar;
    }

    /// <summary>A clipped, wheel- and drag-scrolled list; rows go under <see cref="UiScrollView.Content"/>, stacked top down.</summary>
    public static UiScrollView ScrollList(UiNode parent, string name, float x, float y, float w, float h, UiTheme theme, float spacing = 1)
    {
        UiNode n = Node(parent, name, x, y, w, h);
        n.AddComponent(new UiImage { Sprite = theme.Slot });
        UiScrollView view = n.AddComponent<UiScrollView>();

        UiNode viewport = n.AddChild("Viewport");
        // The right inset of 10 holds the scrollbar, which is 7 wide and 2 from the edge, and
        // leaves 1 unit between them.
        viewport.Stretch(2, 2, 10, 2);
        viewport.AddComponent<UiMask>();
        view.Viewport = viewport;

        UiNode content = viewport.AddChild("Content");
        // Top pivot and top anchors make offset 0 the start of the list, as UiScrollView's range
        // calculation expects. The width follows the viewport, and the size fitter below supplies
        // the height from the rows.
        content.Pivot = new Vector2(0, 1);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.SizeDelta = Vector2.Zero;
        content.AddComponent(new UiVerticalLayout { Spacing = spacing, StretchChildren = true, Padding = new UiPadding(1, 1, 1, 1) });
        content.AddComponent(new UiContentSizeFitter { FitHeight = true });
        view.Content = content;

        UiNode barNode = n.AddChild("Scrollbar");
        barNode.AnchorMin = new Vector2(1, 0);
        barNode.AnchorMax = new Vector2(1, 1);
        barNode.Pivot = new Vector2(1, 0.5f);
        // The vertical anchors span the full height, so -4 shortens the bar by 2 units at each
        // end.
        barNode.SizeDelta = new Vector2(7, -4);
        barNode.AnchoredPosition = new Vector2(-2, 0);
        barNode.AddComponent(new UiImage { Sprite = theme.Track });
        UiScrollbar bar = barNode.AddComponent<UiScrollbar>();
        UiNode thumb = barNode.AddChild("Thumb");
        // Lets the pointer through to the bar node, where the UiScrollbar handles the drag. The
        // thumb gets no size here because UiScrollbar.LateUpdate sets its anchors.
        thumb.AddComponent(new UiImage { Sprite = theme.Button, RaycastTarget = false });
        bar.ScrollView = view;
        bar.Thumb = thumb;
        return view;
    }

    public static UiToggle Toggle(UiNode parent, string label, float x, float y, float w, UiTheme theme)
    {
        UiNode n = Node(parent, label, x, y, w, 11);
        // An invisible image over the whole row gives the pointer something to hit beside the box
        // as well.
        n.AddComponent(new UiImage { Color = UiColor.Clear });
        UiToggle toggle = n.AddComponent<UiToggle>();
        UiNode box = Node(n, "Box", 0, 0, 11, 11);
        UiImage boxImage = box.AddComponent(new UiImage { Sprite = theme.Parchment, RaycastTarget = false });
        UiNode mark = box.AddChild("Checkmark");
        mark.SizeDelta = new Vector2(7, 7);
        toggle.Checkmark = mark.AddComponent(new UiImage { Sprite = theme.Checkmark, RaycastTarget = false });
        // Names the box as the graphic that shows state, since a tint on the row's clear image
        // would not be seen.
        toggle.TargetGraphic = boxImage;
        // Starts at 14, the 11-unit box plus a gap of 3, and ends at the row's right edge.
        UiNode t = Node(n, "Label", 14, 2, w - 14, 9);
        t.AddComponent(new UiText { Value = label, Color = theme.TextDark, Wrap = false });
        // Comes after the checkmark is linked, so the starting state can reach it.
        toggle.SetIsOnWithoutNotify(false);
        return toggle;
    }

    public static UiInputField InputField(UiNode parent, string name, string placeholder, float x, float y, float w, UiTheme theme)
    {
        UiNode n = Node(parent, name, x, y, w, 13);
        n.AddComponent(new UiImage { Sprite = theme.Parchment });
        // Clips text that runs past the field, since wrapping is off.
        n.AddComponent<UiMask>();
        UiInputField field = n.AddComponent<UiInputField>();
        UiNode textNode = n.AddChild("Text");
        textNode.Stretch(3, 3, 3, 3);
        // Rich text is off so that typed markup appears as plain characters.
        field.TextComponent = textNode.AddComponent(new UiText { Color = theme.TextDark, RichText = false, Wrap = false, Alignment = UiTextAlign.MiddleLeft });
        UiNode ph = n.AddChild("Placeholder");
        ph.Stretch(3, 3, 3, 3);
        field.Placeholder = ph.AddComponent(new UiText { Value = placeholder, Color = theme.TextMuted, Italic = true, Wrap = false, Alignment = UiTextAlign.MiddleLeft });
        // A child of the text node because UiInputField places it relative to that node's left
        // edge. It is 1 unit wide, takes its height from the anchors, and stays hidden until the
        // field has focus.
        UiNode caret = textNode.AddChild("Caret");
        caret.AnchorMin = new Vector2(0, 0);
        caret.AnchorMax = new Vector2(0, 1);
        caret.Pivot = new Vector2(0, 0.5f);
        caret.SizeDelta = new Vector2(1, 0);
        caret.AddComponent(new UiImage { Color = theme.TextDark, RaycastTarget = false });
        caret.SetActive(false);
        field.Caret = caret;
        return field;
    }

    public static UiDropdown Dropdown(UiNode parent, string name, float x, float y, float w, IEnumerable<string> options, UiTheme theme)
    {
        UiNode n = Node(parent, name, x, y, w, 13);
        n.AddComponent(new UiImage { Sprite = theme.Button });
        UiDropdown dd = n.AddComponent(Styled(new UiDropdown(), theme));
        dd.Options.AddRange(options);
        UiNode caption = n.AddChild("Caption");
        caption.Stretch(4, 1, 12, 0);
        dd.CaptionText = caption.AddComponent(new UiText { Color = theme.TextDark, Alignment = UiTextAlign.MiddleLeft, Wrap = false, RichText = false });
        UiNode arrow = n.AddChild("Arrow");
        arrow.SetAnchor(1, 0.5f);
        arrow.SizeDelta = new Vector2(8, 8);
        arrow.AnchoredPosition = new Vector2(-7, 0);
        arrow.AddComponent(new UiText { Value = "v", Color = theme.TextDark, Wrap = false });
        // Options and caption are both in place by now, so choosing entry 0 has a list to read and
        // a text to fill.
        dd.SetValueWithoutNotify(0);
        return dd;
    }

    /// <summary>Gives a control the theme's button sprites per state.</summary>
    public static T Styled<T>(T selectable, UiTheme theme) where T : UiSelectable
    {
        selectable.NormalSprite = theme.Button;
        selectable.HighlightedSprite = theme.ButtonHover;
        selectable.PressedSprite = theme.ButtonPressed;
        selectable.DisabledSprite = theme.ButtonDisabled;
        // The sprites carry the state here; white replaces the default tints, which would
        // otherwise colour them a second time. NormalTint is white by default.
        selectable.HighlightedTint = UiColor.White;
        selectable.PressedTint = UiColor.White;
        selectable.DisabledTint = UiColor.White;
        return selectable;
    }
}
