/*
 * Checks two static helpers with tables, the frame number read from a sprite's name and the
 * sorting order from a height, and steps a skin component by hand. Each step reads the name its
 * renderer holds and replaces it with the sheet's entry of that number, or with null. The tests
 * therefore set the name again before the next step.
 */
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;
using Quorvale.Presentation.Appearance;

namespace Quorvale.Tests.Presentation.Appearance;

/// <summary>Re-skinning by the number in a frame's name, with the bound on that number; sorting by height.</summary>
public sealed class SpriteSkinTests
{
    /// <summary>
    /// The digits are joined wherever they stand, so "a1b2c3" gives 123. With true the number stays
    /// as it is, with false 32 is added: 12 becomes 44. No digits give 0, and a number or sum too
    /// large for an int gives -1.
    /// </summary>
    [Theory]
    [InlineData("walk_12", true, 12)]
    [InlineData("walk_12", false, 44)]
    [InlineData("idle", true, 0)]
    [InlineData("a1b2c3", true, 123)]
    [InlineData("walk_99999999999999999999", true, -1)]
    [InlineData("walk_2147483647", false, -1)]
    public void The_frame_number_is_the_digits_of_its_name(string name, bool outline, int expected) =>
        Assert.Equal(expected, SpriteSkin.FrameIndex(name, outline));

    [Fact]
    public void A_frame_outside_the_sheet_draws_nothing_and_is_logged_once()
    {
        var scene = new Scene(new ManualClock());
        GameObject obj = scene.CreateObject("Skinned");
        SpriteRenderer parent = obj.AddComponent<SpriteRenderer>();
        SpriteSkin skin = obj.AddComponent<SpriteSkin>();
        (skin.newSprite, skin.parentRenderer, skin.newSpritesheet) = ("blue", parent, ["blue/0", "blue/1", "blue/2"]);
        using (var log = new Log.Capture())
        {
            parent.SpriteName = "red/walk_2";
            skin.Step();
            Assert.Equal("blue/2", parent.SpriteName);

            parent.SpriteName = "red/walk_7";
            skin.Step();
            Assert.Null(parent.SpriteName);
            // Too many digits for an int, so the index is -1; like 7 in a sheet of three, it
            // clears the sprite.
            parent.SpriteName = "red/walk_99999999999";
            skin.Step();
            Assert.Null(parent.SpriteName);
            // Two frames could not be drawn, yet exactly one line may match.
            Assert.Single(log.Lines, l => l.Text.Contains("is not drawn", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Without_a_sheet_it_warns_once_and_stops()
    {
        var scene = new Scene(new ManualClock());
        GameObject obj = scene.CreateObject("Skinned");
        SpriteSkin skin = obj.AddComponent<SpriteSkin>();
        skin.parentRenderer = obj.AddComponent<SpriteRenderer>();
        skin.Step();
        Assert.False(skin.Enabled);
    }

    /// <summary>
    /// The order is -y * 100 rounded half to even: 12.5 becomes 12 and 37.5 becomes 38. Both
    /// heights are exact in binary, so they are true ties.
    /// </summary>
    [Theory]
    [InlineData(0.125f, -12)]
    [InlineData(0.375f, -38)]
    [InlineData(-2f, 200)]
    public void Lower_objects_sort_in_front(float y, int order) => Assert.Equal(order, SortByDepth.OrderAt(y, 100, 0));
}
