using System.Numerics;
using Quorvale.Platform.Rendering;
using Quorvale.Presentation;
using Quorvale.Presentation.Damage;
using Quorvale.Protocol;

namespace Quorvale.Tests.Presentation.Damage;

/// <summary>The floating number of each kind: text, colour, size, sound and flash; the landing point of its flight.</summary>
public sealed class DamagePopupTests
{
    private static readonly Rgba s_gain = new(217, 214, 26);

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
        Vector2 p1 = (p0 + p2) * 0.5f + new Vector2(0, 2);
        Assert.Equal(p2, CurveVelocity.Point(p0, p1, p2, 1f));
        Assert.Equal(p0, CurveVelocity.Point(p0, p1, p2, 0f));
        Assert.True(CurveVelocity.Point(p0, p1, p2, 0.5f).Y > 1f);
    }
}
