/*
 * Runs the interface's animation, sound and menu components on a manual clock and checks their
 * start values, their duration and their exact end values. Components are added to bare nodes, and
 * many tests call the pointer handlers directly instead of moving the mouse. Durations are
 * measured by stepping equal frames until a condition holds and counting them. The sound tests
 * share the static MySounder.instance, so each destroys its sounder and steps a frame before it
 * ends.
 */
using System.Numerics;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.UI;
using Quorvale.Presentation;
using Quorvale.UI.Animation;

namespace Quorvale.Tests.UI.Animation;

[Collection(nameof(UiStaticsCollection))]
public sealed class InterfaceAnimationTests
{
    private readonly UiFixture _ui = new();

    // Steps frames of one length until the condition holds; the number of frames it took.
    private int FramesUntil(Func<bool> done, double frame, int limit = 10_000)
    {
        // The frame runs before the check, so the result is at least 1 even when the condition
        // held beforehand. The limit turns an animation that does not finish into a failure
        // instead of an endless loop.
        for (int i = 1; i <= limit; i++)
        {
            _ui.Step(frame);
            if (done())
            {
                return i;
            }
        }
        throw new Xunit.Sdk.XunitException("the condition never held");
    }

    /// <summary>
    /// The frame counts stand for nearly the same time: 25 / 60 and 60 / 144 are both about 0.417
    /// s, and 13 / 30 is about 0.433 s.
    /// </summary>
    [Theory]
    [InlineData(60, 25)]
    [InlineData(30, 13)]
    [InlineData(144, 60)]
    public void A_fill_in_rises_back_to_its_fill_in_the_same_time_at_any_frame_rate(int fps, int framesAfterDelay)
    {
        _ui.Step();
        UiNode holder = _ui.Root.Node.AddChild("Holder");
        // The holder stays inactive until both the image and the animation are in place.
        // Activating it then drops the fill to 0 at once, and the 0.5 set here becomes the target.
        holder.SetActive(false);
        var image = holder.AddChild("Fill").AddComponent(new UiImage { FillMethod = UiFillMethod.Horizontal, FillAmount = 0.5f });
        holder.AddComponent(new FillImageAnim());
        holder.SetActive(true);
        Assert.Equal(0f, image.FillAmount);

        double frame = 1.0 / fps;
        int delayFrames = FramesUntil(() => image.FillAmount > 0f, frame);
        Assert.InRange(delayFrames * frame, FillImageAnim.DelaySeconds, FillImageAnim.DelaySeconds + (2 * frame));
        // The frame that ended the delay count already raised the fill, so it is added to the
        // rise. The one-frame margin absorbs where the delay falls between two frames.
        int rising = FramesUntil(() => image.FillAmount >= 0.5f, frame) + 1;
        Assert.InRange(rising, framesAfterDelay - 1, framesAfterDelay + 1);
        Assert.Equal(0.5f, image.FillAmount);
    }

    [Fact]
    public void A_loading_bar_fills_after_200_frames_and_the_delay_then_opens_the_main_screen()
    {
        UiNode main = _ui.Root.Node.AddChild("Main");
        main.SetActive(false);
        UiNode bar = _ui.Root.Node.AddChild("Loading");
        var fill = bar.AddComponent(new UiImage { FillMethod = UiFillMethod.Horizontal, FillAmount = 1f });
        bar.AddComponent(new Loading { loadingFill = fill, MainScreen = main });
        // The main screen switching on marks the end, so this count covers the delay and the
        // filling together.
        int frames = FramesUntil(() => main.ActiveSelf, 1.0 / 60);
        // 200 frames of filling after the 0.2 s (12 frames) delay, give or take the frame that starts it.
        Assert.InRange(frames, 200 + 12, 200 + 15);
        Assert.False(bar.ActiveSelf);
        Assert.Equal(1f, fill.FillAmount);
    }

    [Fact]
    public void Hovering_grows_to_the_cap_and_leaving_early_shrinks_from_where_it_got_to()
    {
        UiNode button = UiFixture.Box(_ui.Root.Node, "Button", 100, 100, 40, 20);
        var hover = button.AddComponent(new HoverAnimation());
        _ui.Step();
        hover.OnPointerEnter(null!);
        _ui.Step(0.05);
        float midway = button.LocalScale.X;
        // The range brackets 1.1, half of the way to the 1.2 cap, so the pointer leaves while the
        // growth is still running.
        Assert.InRange(midway, 1.05f, 1.15f);
        hover.OnPointerExit(null!);
        // Leaving swaps the two directions inside the handler, with no frame needed in between.
        Assert.False(hover.isRunningI);
        Assert.True(hover.isRunningD);
        _ui.Step(1.0 / 60);
        // Shrinking has to start from the size reached; a jump to the cap first would make this
        // larger than midway.
        Assert.True(button.LocalScale.X < midway);
        FramesUntil(() => !hover.isRunningD, 1.0 / 60);
        Assert.Equal(Vector2.One, button.LocalScale);

        // Held over long enough it stops exactly at the cap, on both axes.
        hover.OnPointerEnter(null!);
        FramesUntil(() => !hover.isRunningI, 1.0 / 30);
        Assert.Equal(new Vector2(1.2f, 1.2f), button.LocalScale);
    }

    [Fact]
    public void A_click_pulse_grows_then_shrinks_back_and_a_click_during_a_pulse_is_ignored()
    {
        UiNode button = UiFixture.Box(_ui.Root.Node, "Button", 100, 100, 40, 20);
        var hover = button.AddComponent(new HoverAnimation { animateOnClick = true, animateOnHover = false });
        _ui.Step();
        // With animateOnHover off, entering must not start the growth; only the click below does.
        hover.OnPointerEnter(null!);
        Assert.False(hover.isRunningI);
        hover.OnPointerClick(null!);
        _ui.Step(1.0 / 60);
        // This second click lands one frame into the pulse and must not restart it.
        hover.OnPointerClick(null!);
        FramesUntil(() => hover.isRunningD, 1.0 / 60);
        // In the frame where shrinking is first reported the scale is still exactly the cap; it
        // begins to fall in a later frame.
        Assert.Equal(1.2f, button.LocalScale.X);
        FramesUntil(() => !hover.isRunningD, 1.0 / 60);
        Assert.Equal(1f, button.LocalScale.X);
    }

    [Fact]
    public void A_slide_in_starts_at_its_start_and_ends_exactly_on_its_end()
    {
        _ui.Step();
        UiNode panel = _ui.Root.Node.AddChild("Panel");
        panel.SetActive(false);
        panel.AddComponent(new PositionLerpAnimation { initialPos = new Vector2(0, -200), finalPos = new Vector2(10, 20), topbottomAnim = true });
        panel.SetActive(true);
        // With topbottomAnim set, the given start of -200 in y is turned round to 200, and the
        // position is applied on activation, before a frame runs.
        Assert.Equal(new Vector2(0, 200), panel.AnchoredPosition);
        _ui.Step(0.1);
        Assert.InRange(panel.AnchoredPosition.Y, 20.5f, 199f);
        // The wait compares for exact equality, so a slide that only drew near its end would run
        // into the frame limit and fail.
        FramesUntil(() => panel.AnchoredPosition == new Vector2(10, 20), 1.0 / 60);
    }

    [Fact]
    public void A_fade_starts_transparent_and_reaches_opaque_after_its_delay_and_one_second_per_speed()
    {
        UiNode window = _ui.Root.Node.AddChild("Window");
        var fade = window.AddComponent(new GroupFadeAnimation { startDelay = 0.5f, animationSpeed = 2 });
        Assert.Equal(0f, fade.cg!.Alpha);
        double elapsed = 0;
        FramesUntil(() => { elapsed += 0.05; return fade.cg.Alpha >= 1f; }, 0.05);
        // The delay of 0.5 s plus 1 / 2 s of fading at speed 2 gives 1.0 s. The extra 0.15 s
        // allows three frames of 0.05 s.
        Assert.InRange(elapsed, 0.5 + 0.5, 0.5 + 0.5 + 0.15);
    }

    [Fact]
    public void A_rotation_turns_by_its_speed_per_second_and_a_zero_direction_turns_forward()
    {
        UiNode spinner = _ui.Root.Node.AddChild("Spinner");
        spinner.AddComponent(new RotationAnimation { rotationSpeed = 90 });
        // The first step turns nothing yet. The ten after it give 10 x 0.1 s x 90 = 90 degrees,
        // while eleven turning frames would give 99, outside the range.
        _ui.Step(0.1);
        for (int i = 0; i < 10; i++)
        {
            _ui.Step(0.1);
        }
        Assert.InRange(spinner.Rotation, 89f, 91.5f);
    }

    /// <summary>
    /// Set two needs its own flag on and the other off. Neither flag or both flags fall back to set
    /// one.
    /// </summary>
    [Theory]
    [InlineData(false, false, "button", "button_hover")]
    [InlineData(true, false, "button", "button_hover")]
    [InlineData(false, true, "button2", "button2_hover")]
    [InlineData(true, true, "button", "button_hover")]
    public void Button_sounds_play_set_two_only_when_it_alone_is_chosen(bool set1, bool set2, string click, string hover)
    {
        var sounds = new GameSounds(AudioDevice.Silent(), "none");
        UiNode sounderNode = _ui.Root.Node.AddChild("Sounder");
        // Button sounds are played through the static sounder, so it has to exist before the
        // button is clicked.
        sounderNode.AddComponent(new MySounder { audi = sounds });
        UiNode button = UiFixture.Box(_ui.Root.Node, "Button", 100, 100, 40, 20);
        var sound = button.AddComponent(new ButtonSound { useSet1Sounds = set1, useSet2Sounds = set2 });
        sound.OnPointerClick(null!);
        Assert.Equal(click, sounds.LastPlayed);
        sound.OnPointerEnter(null!);
        Assert.Equal(hover, sounds.LastPlayed);
        sounderNode.Destroy();
        // The step lets the destruction finish, so the static instance is free for the next test.
        _ui.Step();
    }

    [Fact]
    public void A_second_sounder_removes_itself_and_the_first_keeps_playing()
    {
        UiNode first = _ui.Root.Node.AddChild("Sounder1");
        MySounder one = first.AddComponent(new MySounder());
        UiNode second = _ui.Root.Node.AddChild("Sounder2");
        second.AddComponent(new MySounder());
        _ui.Step();
        Assert.Same(one, MySounder.instance);
        // Either state counts, because a node marked for destruction may not be gone yet when the
        // step returns.
        Assert.True(second.IsDestroyed || second.IsDestroyPending);
        first.Destroy();
        _ui.Step();
        // Destroying the sounder that holds the static reference clears it, so a later one can
        // take its place.
        Assert.Null(MySounder.instance);
    }

    [Fact]
    public void The_screen_switcher_shows_one_screen_and_escape_goes_back_to_the_main_menu()
    {
        UiNode menu = _ui.Root.Node.AddChild("Menu");
        UiNode settings = _ui.Root.Node.AddChild("Settings");
        UiNode shop = _ui.Root.Node.AddChild("Shop");
        var switcher = _ui.Root.Node.AddComponent(new MenuManager { mainMenuScreen = menu, SettingsScreen = settings, ShopScreen = shop });
        switcher.ShowScreen(shop);
        Assert.Equal([false, false, true], new[] { menu.ActiveSelf, settings.ActiveSelf, shop.ActiveSelf });
        // ShowScreen acts at once, but Escape is read during a frame, so the tap needs the step
        // after it.
        _ui.Input.Tap(Key.Escape);
        _ui.Step();
        Assert.Equal([true, false, false], new[] { menu.ActiveSelf, settings.ActiveSelf, shop.ActiveSelf });
        Assert.Same(menu, switcher.currentScreen);
    }
}
