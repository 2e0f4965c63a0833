/*
 * Checks that a picture lookup set on one interface root serves the elements under that root and
 * no others, and that a found picture is kept. Two fixtures give two separate roots, and the
 * lookup records the names it is asked for, so the test can tell a fresh search from a kept
 * result.
 */
using Quorvale.Platform.UI;
using Quorvale.UI;

namespace Quorvale.Tests.UI;

/// <summary>Each interface finds its own pictures: what one window host installs, another interface does not see.</summary>
public sealed class UIIconsTests
{
    [Fact]
    public void Two_interfaces_keep_their_own_pictures_and_an_element_outside_any_shows_none()
    {
        var mine = new UiFixture();
        var other = new UiFixture();
        UiSprite picture = mine.Root.Theme.Slot;
        var asked = new List<string>();
        UIIcons.Of(mine.Root).lookup = name =>
        {
            asked.Add(name);
            return picture;
        };
        UiImage here = mine.Root.Node.AddChild("Here").AddComponent(new UiImage());
        UiImage there = other.Root.Node.AddChild("There").AddComponent(new UiImage());
        UiImage loose = new UiNode("Loose").AddComponent(new UiImage());

        Assert.Same(picture, UIIcons.Item(here, "sword"));
        Assert.Same(picture, UIIcons.Get(here, "skill_heal"));
        Assert.Same(picture, UIIcons.Item(here, "sword")); // found once
        // Three successful calls leave two entries because the repeated sword did not reach the
        // lookup again. Each name arrives with its sheet's prefix in front.
        Assert.Equal([UIIcons.ItemSheet + "sword", UIIcons.SkillSheet + "skill_heal"], asked);
        Assert.Null(UIIcons.Item(there, "sword"));
        Assert.Null(UIIcons.Item(loose, "sword"));
        Assert.Null(UIIcons.Item(here, ""));
    }
}
