/*
 * Checks the display's rules by calling static methods with tables of inputs and expected results,
 * without a scene, a window or a player. A failure here therefore points at the rule itself and
 * not at the widget that shows it. The culture test also changes the current culture for its
 * duration and restores it in a finally block.
 */
using System.Globalization;
using Quorvale.UI.Hud;
using Quorvale.UI.Skills;

namespace Quorvale.Tests.UI.Hud;

/// <summary>The heads-up display's rules as tables: bars, buff bars, labels, money and the numbers' form.</summary>
public sealed class HudRuleTests
{
    /// <summary>
    /// A class without a bar of its own, and a missing class name, both give None instead of
    /// falling back to mana.
    /// </summary>
    [Theory]
    [InlineData("Warrior", ResourceBar.Rage)]
    [InlineData("Rogue", ResourceBar.Energy)]
    [InlineData("Mage", ResourceBar.Mana)]
    [InlineData("Bard", ResourceBar.None)]
    [InlineData(null, ResourceBar.None)]
    public void Each_class_has_its_resource_bar(string? className, ResourceBar bar) => Assert.Equal(bar, UIHealthMana.ResourceBarOf(className));

    /// <summary>
    /// The limit itself is not red: 0.2 stays green while 0.1999 is already below it.
    /// </summary>
    [Theory]
    [InlineData(0.19f, true)]
    [InlineData(0.1999f, true)]
    [InlineData(0.2f, false)]
    [InlineData(1f, false)]
    [InlineData(0f, true)]
    public void The_health_bar_is_red_below_a_fifth(float fraction, bool red) => Assert.Equal(red, UIHealthMana.IsRed(fraction));

    // The player's own bar fills up with the time gone; the target's empties with the time left;
    // an endless buff (remaining -1) shows an empty bar in both.
    [Theory]
    [InlineData(10f, 4f, false, 10f, 6f)]
    [InlineData(10f, 4f, true, 10f, 4f)]
    [InlineData(10f, -1f, false, 1f, 0f)]
    [InlineData(10f, -1f, true, 1f, 0f)]
    [InlineData(10f, 0f, false, 10f, 10f)]
    public void Buff_bars_fill_up_for_the_player_and_count_down_on_the_target(float duration, float remaining, bool countDown, float max, float value) =>
        Assert.Equal((max, value), UIBuffSlot.Bar(duration, remaining, countDown));

    /// <summary>
    /// The input is in seconds and the result in milliseconds, so 0.096 s gives 96 / 2 = 48. A
    /// negative round trip reads as 0.
    /// </summary>
    [Theory]
    [InlineData(0.125, 62)] // 62.5 rounds to the even 62
    [InlineData(0.375, 188)] // 187.5 rounds to the even 188
    [InlineData(0.096, 48)]
    [InlineData(0, 0)]
    [InlineData(-1, 0)]
    public void Latency_is_half_the_round_trip_rounded_half_to_even(double rtt, int ms) => Assert.Equal(ms, UILatency.Milliseconds(rtt));

    [Fact]
    public void The_latency_label_and_the_frame_rate_smoothing()
    {
        Assert.Equal("48ms-60fps", HudText.Latency(48, 60));
        // The same two numbers must return the same string object, not just equal text, so a label
        // asking again with unchanged values gets no new string.
        Assert.Same(HudText.Latency(48, 60), HudText.Latency(48, 60));
        float avg = 1f; // from a slow start down to a steady 40 a second
        // Each step keeps nine tenths of the old average. After 300 steps nothing measurable is
        // left of the first value 1, and 1 / 0.025 gives 40.
        for (int i = 0; i < 300; i++)
        {
            avg = UIFps.Smooth(avg, 0.025f);
        }
        Assert.Equal(40, UIFps.FramesPerSecond(avg));
        // One slow frame moves the average a tenth of the way only.
        Assert.Equal(1f / 60 + (0.1f - 1f / 60) * 0.1f, UIFps.Smooth(1f / 60, 0.1f), 6);
        // An average of zero has no rate, so it reads 0 instead of dividing by it.
        Assert.Equal(0, UIFps.FramesPerSecond(0));
    }

    /// <summary>
    /// A hundred bronze make a silver and a hundred silver a gold: 123456 is 12 * 10000 + 34 * 100
    /// + 56. The largest long shows that the split does not overflow.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L, 0L, 0L)]
    [InlineData(123456L, 12L, 34L, 56L)]
    [InlineData(99L, 0L, 0L, 99L)]
    [InlineData(10000L, 1L, 0L, 0L)]
    [InlineData(long.MaxValue, 922337203685477L, 58L, 7L)]
    public void Money_splits_into_gold_silver_and_bronze(long money, long gold, long silver, long bronze) =>
        Assert.Equal((gold, silver, bronze), UIGold.Split(money));

    /// <summary>
    /// The rows vary both separators. With "." for decimals the fractions look the same anyway, and
    /// the ungrouped 1234567 is the part that could differ.
    /// </summary>
    [Theory]
    [InlineData(",", ".")]
    [InlineData(".", ",")]
    [InlineData(",", " ")]
    public void Numbers_read_the_same_in_every_culture(string decimals, string groups)
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        try
        {
            // A culture that writes "50,00 %" (the test process knows no named cultures, so one is made).
            var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            culture.NumberFormat.NumberDecimalSeparator = decimals;
            culture.NumberFormat.PercentDecimalSeparator = decimals;
            culture.NumberFormat.NumberGroupSeparator = groups;
            CultureInfo.CurrentCulture = culture;
            Assert.Equal("50" + decimals + "00", 50.0.ToString("F2")); // the culture really differs where it can
            Assert.Equal("50.00%", HudText.Percent(0.5f));
            Assert.Equal("12.35%", HudText.Percent(0.12345f));
            Assert.Equal("100.00%", HudText.Percent(1f));
            Assert.Equal("2.3s", HudText.Seconds1(2.34f));
            Assert.Equal("0.0s", HudText.Seconds1(0f));
            // Whole seconds are rounded to the nearest, so 4.6 reads 5 and not 4.
            Assert.Equal("5", HudText.Seconds0(4.6f));
            // Five steps of 0.03 make a factor of 1.15, and the text shows just the part above 1,
            // with its sign.
            Assert.Equal("+15.00%", UISkillExperienceBar.BonusText(1f + 0.03f * 5));
            Assert.Equal("1234567", HudText.Of(1234567));
        }
        finally
        {
            // Restored even when an assertion throws, since the culture would otherwise stay
            // changed for code that runs later.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData(4.6f, 10f, 0.46f)]
    [InlineData(0f, 10f, 0f)]
    [InlineData(3f, 0f, 0f)] // no cooldown: no division by zero
    public void The_cooldown_circle_is_the_share_left(float remaining, float cooldown, float fill) =>
        Assert.Equal(fill, UISkillbarSlot.CooldownFill(remaining, cooldown), 5);

    /// <summary>
    /// Seconds are rounded up, so 2.2 reads 3 and the last hundredth still reads 1. The prefix
    /// disappears only at zero.
    /// </summary>
    [Theory]
    [InlineData(2.2, "(3) Quit")]
    [InlineData(0.01, "(1) Quit")]
    [InlineData(0, "Quit")]
    public void The_quit_tooltip_tells_the_seconds_left(double remaining, string text) => Assert.Equal(text, UIShortcuts.QuitTooltip(remaining));

    /// <summary>
    /// A trained value of -1 selects the normal switch, while 0 and above select the switch of the
    /// type with that number. Sword is 0, so 0 must not be taken for "none".
    /// </summary>
    [Theory]
    [InlineData(true, ExperienceTypeCase.Sword, -1, true)]
    [InlineData(true, ExperienceTypeCase.Sword, 0, false)]
    [InlineData(false, ExperienceTypeCase.Defense, 1, true)]
    [InlineData(false, ExperienceTypeCase.Defense, -1, false)]
    [InlineData(false, ExperienceTypeCase.Sword, 0, true)]
    public void The_selected_training_switch(bool normal, ExperienceTypeCase type, sbyte trained, bool selected) =>
        Assert.Equal(selected, UIButtonSkillTrainingSwitch.IsSelected(normal, (Quorvale.Protocol.ExperienceType)type, trained));

    /// <summary>
    /// The values are cast straight to the protocol's ExperienceType, so the numbers have to agree
    /// with it.
    /// </summary>
    public enum ExperienceTypeCase : sbyte
    {
        Sword = 0,
        Defense = 1,
    }

    /// <summary>
    /// The position is truncated toward zero before twice the facing is added: -1.5 becomes -1, and
    /// -1 + 2 = 1. Rounding down would give 0 instead.
    /// </summary>
    [Theory]
    [InlineData(5.7f, 3.2f, 0f, -1f, 5f, 1f)] // facing down: two cells below the truncated position
    [InlineData(-1.5f, 0.5f, 1f, 0f, 1f, 0f)]
    [InlineData(2f, 2f, 0f, 0f, 2f, 2f)]
    public void The_building_cell_is_two_cells_ahead(float x, float y, float fx, float fy, float cx, float cy) =>
        Assert.Equal(new System.Numerics.Vector2(cx, cy), UIBuilderTool.CellAhead(new(x, y), new(fx, fy)));
}
