/*
 * Checks a damage number from its style to its flight and the flash of the figure that was hit.
 * The style, the landing point and the arc are computed by static methods and need no scene. The
 * flash is a routine on a real player, so that test prepares the game, installs navigation and
 * loads the templates before it creates the player, then steps the scene by hand. The class shares
 * a collection with other tests that use the game's definitions, which keeps them from running in
 * parallel.
 */
using System.Numerics;
using Quorvale.App;
using Quorvale.Movement;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;
using Quorvale.Players;
using Quorvale.Presentation;
using Quorvale.Presentation.Damage;
using Quorvale.Protocol;
using Quorvale.Tests.Common;

namespace Quorvale.Tests.Presentation.Damage;

/// <summary>The floating number of each kind: text, colour, size, sound and flash; the landing point of its flight; the flash of the figure.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class DamagePopupTests
{
    private static readonly Rgba s_gain = new(217, 214, 26);

    /// <summary>
    /// Rows that differ only in the third column show what the local player's own popup changes: a
    /// normal hit turns white and gains a sound, while a critical hit or gold gains only the sound.
    /// The last row is a value with no case of its own, which must give an empty, silent style and
    /// not throw.
    /// </summary>
    public static TheoryData<DamageType, int, bool, string, Rgba?, float, string?, bool> Table => new()
    {
        // type, amount, on the local player itself, text, colour (null = the template's), scale, sound, flash
        { DamageType.Normal, 42, false, "42", null, 1f, null, true },
        { DamageType.Normal, 42, true, "42", Rgba.White, 1f, GameSounds.Hit, true },
        { DamageType.Block, 0, false, "Block", null, 1f, null, false },
        { DamageType.Crit, 90, false, "90 Crit", null, 3f, null, true },
        { DamageType.Crit, 90, true, "90 Crit", null, 3f, GameSounds.Hit, true },
        { DamageType.Miss, 0, false, "0Miss", null, 1f, null, false },
        { DamageType.Heal, 25, false, "25", new Rgba(58, 241, 75), 1f, null, true },
        { DamageType.Experience, 80, true, "80xp", s_gain, 1f, null, false },
        { DamageType.Pet, 7, false, "7", new Rgba(210, 90, 0), 1f, null, false },
        { DamageType.Honor, 3, true, "3 honor", s_gain, 1f, null, false },
        { DamageType.Gold, 250, true, "250gold", s_gain, 1f, GameSounds.Coins, false },
        { DamageType.Gold, 250, false, "250gold", s_gain, 1f, null, false },
        { DamageType.Guild, 12, true, "12xp(guild)", s_gain, 1f, null, false },
        { DamageType.GuildLevelUp, 1, true, "Guild lvl UP!", s_gain, 1f, null, false },
        { (DamageType)200, 5, true, "", null, 1f, null, false },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_kind_has_its_text_colour_size_and_sound(DamageType type, int amount, bool localOwn, string text, Rgba? colour, float scale, string? sound, bool flash)
    {
        DamagePopupStyle style = DamagePopupStyle.For(type, amount, localOwn);
        Assert.Equal((text, colour, scale, sound, flash), (style.Text, style.Colour, style.Scale, style.Sound, style.Flash));
    }

    /// <summary>
    /// Only the direction of the random point counts. It is scaled to length 1, its x is added as
    /// it is, and its y is added without its sign plus 0.25. For (-0.3, 0.4) the length is 0.5 and
    /// the direction (-0.6, 0.8), so the landing point is (10 - 0.6, 5 + 0.8 + 0.25) = (9.4, 6.05).
    /// A vector as short as 0.000001 is treated as zero, not scaled up.
    /// </summary>
    public static TheoryData<Vector2, Vector2> Landings => new()
    {
        // random point inside the unit circle -> landing point from a spawn at (10, 5)
        { new Vector2(0f, 0f), new Vector2(10f, 5.25f) },
        { new Vector2(0.000001f, 0f), new Vector2(10f, 5.25f) },
        { new Vector2(0.5f, 0f), new Vector2(11f, 5.25f) },
        { new Vector2(0f, -0.3f), new Vector2(10f, 6.25f) },
        { new Vector2(-0.3f, 0.4f), new Vector2(9.4f, 6.05f) },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void A_number_lands_up_to_one_aside_and_a_quarter_to_one_and_a_quarter_up(Vector2 random, Vector2 expected)
    {
        Vector2 end = DamagePopups.EndPoint(new Vector2(10f, 5f), random);
        Assert.Equal(expected.X, end.X, 4);
        Assert.Equal(expected.Y, end.Y, 4);
    }

    [Fact]
    public void The_arc_ends_exactly_on_its_landing_point_and_rises_through_the_middle()
    {
        var p0 = new Vector2(0, 0);
        var p2 = new Vector2(1, 1);
        // The control point is the middle of the line raised by 2, here (0.5, 2.5). On a quadratic
        // Bézier curve that puts the height at half time at 0.5 * 2.5 + 0.25 * 1 = 1.5, above the
        // end's 1.
        Vector2 p1 = (p0 + p2) * 0.5f + new Vector2(0, 2);
        Assert.Equal(p2, CurveVelocity.Point(p0, p1, p2, 1f));
        Assert.Equal(p0, CurveVelocity.Point(p0, p1, p2, 0f));
        Assert.True(CurveVelocity.Point(p0, p1, p2, 0.5f).Y > 1f);
    }

    [Fact]
    public void A_flash_blinks_the_figure_but_not_its_shadow_three_times_and_the_figure_is_seen_flashed_just_while_it_shows()
    {
        GameStartup.Prepare();
        var scene = new Scene(new ManualClock());
        WorldNavigation.Install(scene, ContentFolder.Locate());
        TemplateLibrary templates = TemplateLibrary.LoadFolder(ContentFolder.Locate().PathOf("templates"));
        Player player = templates.Instantiate(scene, "Player", Vector3.Zero).GetComponent<Player>()!;
        // A headless scene builds no sprite parts: the figure is a body and its shadow, both on the characters' layer.
        SpriteRenderer Part(string name)
        {
            SpriteRenderer part = scene.CreateObject(name, player.Transform).AddComponent<SpriteRenderer>();
            part.SortingLayerName = "Characters";
            return part;
        }
        // The two parts are set up alike except for their names, so the layer alone cannot tell
        // the shadow from the body.
        SpriteRenderer body = Part("Body");
        SpriteRenderer shadow = Part("Shadow");
        Assert.False(DamagePopups.Flashed(player));

        // The routine runs up to its first wait at once: the first sample below is taken before
        // any step and already shows 0.7.
        player.StartRoutine(DamagePopups.BlinkSprite(player, 3, Rgba.White, DamagePopups.FlashAmounts, DamagePopups.FlashDelay));
        // Frames of 10 ms: what the body shows and whether the figure is seen flashed, each frame for half a second.
        var shown = new List<(float Body, bool Flashed)>();
        for (int frame = 0; frame < 50; frame++)
        {
            // Body and flag are read in the same frame, before the step, so that they can be
            // compared pair by pair.
            shown.Add((body.Material.GetFloat(MaterialProperties.MaskAmount), DamagePopups.Flashed(player)));
            Assert.Equal(0f, shadow.Material.GetFloat(MaterialProperties.MaskAmount));
            scene.Step(0.01);
        }
        Assert.All(shown, s => Assert.Equal(s.Body > 0f, s.Flashed));
        // Three blinks at falling strengths with a pause after each, then none.
        List<float> blinks = [];
        for (int i = 0; i < shown.Count; i++)
        {
            // Runs of equal samples shrink to one value, so the check does not depend on how many
            // frames each blink lasts.
            if (i == 0 || shown[i].Body != shown[i - 1].Body)
            {
                blinks.Add(shown[i].Body);
            }
        }
        Assert.Equal([0.7f, 0f, 0.5f, 0f, 0.3f, 0f], blinks);
        // Only the mask's amount returns to 0; its colour stays set after the last blink.
        Assert.Equal(Rgba.White, body.Material.GetColor(MaterialProperties.MaskColor));
        // Frame 35 is 0.35 s after the start; from there on no blink may show.
        Assert.All(shown.Skip(35), s => Assert.False(s.Flashed));
    }
}
