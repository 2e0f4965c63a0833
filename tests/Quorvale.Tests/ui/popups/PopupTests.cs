/*
 * Checks the three shared popups: the timed soft message, the message box that gathers texts, and
 * the yes/no confirmation. Each test creates its popups under a fresh UI root, calls `Show`, steps
 * the UI clock and clicks real buttons, then reads the panel and text. Each popup type keeps its
 * first instance in a static `singleton`, so the constructor and `Dispose` clear all three around
 * every test.
 */
using Quorvale.Platform.Tests.UI;
using Quorvale.Platform.UI;
using Quorvale.UI.Popups;

namespace Quorvale.Tests.UI.Popups;

/// <summary>
/// Test classes in one xUnit collection don't run in parallel with each other, which matters
/// because the singletons are static.
/// </summary>
[Collection(nameof(UiStaticsCollection))]
public sealed class PopupTests : IDisposable
{
    private readonly UiHarness _ui = new();

    /// <summary>
    /// The first popup constructed stays registered, so one left by an earlier test would keep its
    /// place and this test's popup would never become the singleton.
    /// </summary>
    public PopupTests()
    {
        UISoftPopup.ClearSingleton();
        UIPopup.ClearSingleton();
        UIConfirmation.ClearSingleton();
    }

    public void Dispose()
    {
        UISoftPopup.ClearSingleton();
        UIPopup.ClearSingleton();
        UIConfirmation.ClearSingleton();
    }

    /// <summary>
    /// Advances the clock in frames of 0.1 s, so timers run as they would over many frames. The
    /// tolerance absorbs rounding: ten additions of 0.1 give slightly less than 1, and without it
    /// `StepFor(1)` would run an eleventh frame.
    /// </summary>
    private void StepFor(double seconds)
    {
        const double frame = 0.1;
        for (double t = 0; t < seconds - 1e-9; t += frame)
        {
            _ui.Step(frame);
        }
    }

    /// <summary>
    /// Each `Show` restarts the five seconds. The second message comes at 3 s, so the panel must
    /// still be up 4.8 s later and gone after 5.2 s.
    /// </summary>
    [Fact]
    public void Soft_popup_hides_five_seconds_after_the_last_message_with_the_last_text_and_colour()
    {
        UISoftPopup popup = UISoftPopup.Create(_ui.Root.Node, _ui.Root.Theme);
        _ui.Step();
        Assert.False(popup.panel!.ActiveSelf);

        var red = new UiColor(214 / 255f, 68 / 255f, 43 / 255f);
        popup.Show("first", UiColor.White);
        StepFor(3);
        Assert.True(popup.panel.ActiveSelf);
        popup.Show("second", red);
        Assert.Equal("second", popup.messageText!.Value);
        Assert.Equal(red, popup.messageText.Color);
        StepFor(4.8); // 7.8 s after the first message: the first one's timer would have fired
        Assert.True(popup.panel.ActiveSelf);
        // The routine handle is set while a hide is pending and null once it has run.
        Assert.NotNull(popup.hideRoutine);
        StepFor(0.4);
        Assert.False(popup.panel.ActiveSelf);
        Assert.Null(popup.hideRoutine);
    }

    /// <summary>
    /// No step comes between `Show` and reading the size, so a panel resized only on the next frame
    /// would fail. The margin of 8 asks for real growth, not a rounding difference.
    /// </summary>
    [Fact]
    public void Soft_popup_fits_its_panel_to_the_new_text_in_the_same_frame()
    {
        UISoftPopup popup = UISoftPopup.Create(_ui.Root.Node, _ui.Root.Theme);
        _ui.Step();
        popup.Show("short", UiColor.White);
        float oneLine = popup.panel!.Size.Y;
        popup.Show(string.Join(' ', Enumerable.Repeat("a long message that wraps", 8)), UiColor.White);
        Assert.True(popup.panel.Size.Y > oneLine + 8, $"{popup.panel.Size.Y} vs {oneLine}");
    }

    [Fact]
    public void The_first_popup_constructed_stays_the_registered_one()
    {
        UISoftPopup first = UISoftPopup.Create(_ui.Root.Node, _ui.Root.Theme);
        UISoftPopup.Create(_ui.Root.Node, _ui.Root.Theme);
        UIPopup popup = UIPopup.Create(_ui.Root.Node, _ui.Root.Theme);
        UIPopup.Create(_ui.Root.Node, _ui.Root.Theme);
        UIConfirmation confirmation = UIConfirmation.Create(_ui.Root.Node, _ui.Root.Theme);
        UIConfirmation.Create(_ui.Root.Node, _ui.Root.Theme);
        Assert.Same(first, UISoftPopup.singleton);
        Assert.Same(popup, UIPopup.singleton);
        Assert.Same(confirmation, UIConfirmation.singleton);
    }

    /// <summary>
    /// While the box is open a new text is joined to the old with a semicolon and a line break.
    /// Closing ends that run, so the next `Show` holds its own text only.
    /// </summary>
    [Fact]
    public void Message_popup_appends_while_open_and_starts_afresh_after_closing()
    {
        UIPopup popup = UIPopup.Create(_ui.Root.Node, _ui.Root.Theme);
        _ui.Step();
        popup.Show("Outdated server");
        popup.Show("Disconnected.");
        _ui.Step();
        Assert.Equal("Outdated server;\nDisconnected.", popup.messageText!.Value);

        _ui.Click(popup.closeButton!.Node);
        Assert.False(popup.panel!.ActiveSelf);
        popup.Show("Disconnected.");
        Assert.Equal("Disconnected.", popup.messageText.Value);
        Assert.True(popup.panel.ActiveSelf);
    }

    /// <summary>
    /// A new question replaces the pending one with its action, so the yes leaves the counters at
    /// (0, 1).
    /// </summary>
    [Fact]
    public void Confirmation_runs_only_the_last_questions_action_once_on_yes_and_nothing_on_no()
    {
        UIConfirmation confirmation = UIConfirmation.Create(_ui.Root.Node, _ui.Root.Theme);
        _ui.Step();
        int first = 0, second = 0, third = 0;
        confirmation.Show("Do you really want \nto leave your guild", () => first++);
        confirmation.Show("Do you really want \nto destroy your guild", () => second++);
        _ui.Step();
        Assert.Equal("Do you really want \nto destroy your guild", confirmation.messageText!.Value);
        _ui.Click(confirmation.confirmButton!.Node);
        Assert.Equal((0, 1), (first, second));
        Assert.False(confirmation.panel!.ActiveSelf);
        _ui.Click(confirmation.confirmButton.Node); // hidden: a click there reaches nothing
        Assert.Equal(1, second);

        // The third question ends with a no: its own action must not run, and the second's,
        // already used, must not run again.
        confirmation.Show("Do you really want \nto unbind this item", () => third++);
        _ui.Step();
        _ui.Click(confirmation.cancelButton!.Node);
        Assert.Equal(0, third);
        Assert.False(confirmation.panel.ActiveSelf);
        Assert.Equal(1, second);
    }

    /// <summary>
    /// The cross belongs to the window frame and not to the dialog's two buttons, yet it has to
    /// count as a no.
    /// </summary>
    [Fact]
    public void Confirmation_closed_by_its_window_cross_runs_nothing()
    {
        UIConfirmation confirmation = UIConfirmation.Create(_ui.Root.Node, _ui.Root.Theme);
        _ui.Step();
        int ran = 0;
        confirmation.Show("Are you sure of this new style?", () => ran++);
        _ui.Step();
        _ui.Click(confirmation.panel!.GetComponentInChildren<UiWindowFrame>()!.CloseButton!.Node);
        Assert.False(confirmation.panel.ActiveSelf);
        Assert.Equal(0, ran);
    }
}
