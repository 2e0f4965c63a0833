/*
 * Assembles the loot interface once: it creates the nodes, hands them to the window components
 * through their fields, and hides each window. The components sit on holder nodes of their own
 * beside the windows, so their Update is not tied to the window being visible. After that UILoot
 * opens itself from its Update, while the reveal and the share popup wait for a call to their
 * Show.
 */
using Quorvale.Items.Drops;
using Quorvale.Platform.Engine;
using Quorvale.Platform.UI;

namespace Quorvale.UI.Loot;

/// <summary>
/// Builds the loot window, the loot-box reveal and the item-share popup under a canvas, all hidden,
/// and the layer of the drops' name labels under every window (each drop gets its label as it starts).
/// </summary>
public static class LootWindows
{
    /// <summary>
    /// Carries the components rather than their windows, plus the layer that the drop labels are
    /// added to.
    /// </summary>
    public sealed record Built(UILoot Loot, UILootBox LootBox, UIPopupIemShare Share, UiNode ItemNames);

    /// <param name="scene">The world the interface draws: its drops get their labels here.</param>
    public static Built Build(UiNode canvas, UiTheme theme, Scene scene)
    {
        UiNode names = canvas.AddChild("ItemNames");
        names.Stretch();
        // Later siblings are drawn over earlier ones, so being first keeps the labels beneath the
        // windows.
        names.SetAsFirstSibling();
        // The factory captures the layer and the theme, so a drop only has to pass itself. Attach
        // also stores the new label on the drop.
        DropLabels.In(scene).Make = drop => UIItemName.Attach(names, theme, drop);

        UiWindowFrame window = UiKit.Window(canvas, "Loot", 150, 130, theme);
        window.Node.Name = "LootWindow";
        UiNode content = window.Content!;
        UiNode gold = UiKit.Node(content, "Gold", 4, 4, 140, 14);
        // No listener is added here: UILoot finds this button as a child of the gold node and sets
        // its action while there is gold.
        UiButton goldButton = UiKit.Button(gold, "Take", 96, 0, 40, 13, theme);
        goldButton.Node.Name = "TakeGold";
        UiText goldText = UiKit.Label(gold, "0", 0, 2, 90, 9, new UiColor(0.8f, 0.6f, 0.1f, 1f));
        UiNode rows = UiKit.Node(content, "Rows", 4, 22, 140, 100);
        // With rows kept at 14 units and a gap of 1, six rows take 6 x 14 + 5 = 89 of the 100
        // units; a seventh would need 104.
        rows.AddComponent(new UiVerticalLayout { Spacing = 1 });
        UiNode template = UiKit.Node(rows, "Row", 0, 0, 140, 14);
        var slot = new UILootSlot
        {
            button = UiKit.Button(template, "Take", 96, 0, 40, 13, theme),
            image = UiKit.Node(template, "Icon", 0, 0, 12, 12).AddComponent(new UiImage()),
            nameText = UiKit.Label(template, "", 14, 2, 60, 9, theme.TextDark),
            amountOverlay = UiKit.Node(template, "Amount", 76, 0, 18, 12),
        };
        // Placed inside the overlay, so hiding the overlay for a single item hides the number as
        // well. It needs its own statement because it reads the overlay set by the initializer
        // above.
        slot.amountText = UiKit.Label(slot.amountOverlay, "", 0, 2, 18, 9, theme.TextDark);
        slot.tooltip = template.AddComponent(new UIShowToolTip());
        // The slot must sit on the template node itself: UILoot copies that node for each entry
        // and reads the UILootSlot from every row.
        template.AddComponent(slot);
        var loot = new UILoot { panel = window.Node, goldSlot = gold, goldText = goldText, itemSlotTemplate = slot, content = rows };
        // UILoot opens its panel from Update, which it could not do from inside the hidden window.
        canvas.AddChild("LootHolder").AddComponent(loot);
        window.Node.SetActive(false);

        UiWindowFrame boxWindow = UiKit.Window(canvas, "Loot box", 120, 110, theme);
        boxWindow.Node.Name = "LootBoxWindow";
        UiNode boxContent = boxWindow.Content!;
        // Chest, light and won item share one centre: 44 + 16 and 36 + 24 are both 60 across, 20 +
        // 16 and 12 + 24 are both 36 down. The won item is added after the light and so is drawn
        // over it.
        var box = new UILootBox
        {
            panel = boxWindow.Node,
            animatorChest = UiKit.Node(boxContent, "Chest", 44, 20, 32, 32).AddComponent(new UiImage()),
            animatorLight = UiKit.Node(boxContent, "Light", 36, 12, 48, 48),
            image = UiKit.Node(boxContent, "Won", 44, 20, 32, 32).AddComponent(new UiImage()),
        };
        box.animatorLight.AddComponent(new UiImage { Color = new UiColor(1f, 0.95f, 0.6f, 0.7f) });
        UiButton close = UiKit.Button(boxContent, "Close", 40, 70, 40, 13, theme);
        close.OnClick.AddAuthoredListener(() => boxWindow.Node.SetActive(false));
        box.closeButton = close.Node;
        // Takes the same place as the other close button. The reveal hides both at its start and
        // shows one at its end: this one when the coin amount is zero or more, the other when it
        // is negative.
        UiButton convert = UiKit.Button(boxContent, "Close", 40, 70, 40, 13, theme);
        convert.OnClick.AddAuthoredListener(() => boxWindow.Node.SetActive(false));
        box.closeButtonConvert = convert.Node;
        box.blueCoinsText = UiKit.Label(boxContent, "", 4, 60, 110, 9, theme.TextDark, UiTextAlign.UpperCenter);
        canvas.AddChild("LootBoxHolder").AddComponent(box);
        boxWindow.Node.SetActive(false);

        UiWindowFrame shareWindow = UiKit.Window(canvas, "Share", 120, 80, theme);
        shareWindow.Node.Name = "ItemSharePopup";
        UiNode shareContent = shareWindow.Content!;
        var share = new UIPopupIemShare
        {
            popup = shareWindow.Node,
            m_Description = UiKit.Label(shareContent, "", 4, 4, 110, 30, theme.TextDark),
            m_AmountText = UiKit.Label(shareContent, "1", 50, 38, 20, 9, theme.TextDark, UiTextAlign.UpperCenter),
            ButtonLess = UiKit.Button(shareContent, "-", 30, 36, 16, 13, theme),
            ButtonMore = UiKit.Button(shareContent, "+", 74, 36, 16, 13, theme),
            m_UseButton = UiKit.Button(shareContent, "Share", 4, 54, 50, 13, theme),
            m_CancelButton = UiKit.Button(shareContent, "Cancel", 60, 54, 50, 13, theme),
        };
        // The buttons only change the number; the popup's Update brings it back into range. The
        // "Share" button gets its listener there too.
        share.ButtonLess.OnClick.AddAuthoredListener(share.Less);
        share.ButtonMore.OnClick.AddAuthoredListener(share.More);
        share.m_CancelButton.OnClick.AddAuthoredListener(() => shareWindow.Node.SetActive(false));
        canvas.AddChild("ItemShareHolder").AddComponent(share);
        shareWindow.Node.SetActive(false);
        return new Built(loot, box, share, names);
    }
}
