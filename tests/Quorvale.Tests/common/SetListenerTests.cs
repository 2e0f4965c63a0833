/*
 * Pins the rule that SetListener replaces the listeners added at run time and leaves the authored
 * ones alone, so interface code can bind again on every update without piling up calls. Bare
 * events are tried first, then the events of real widgets. The binding is called both as a member
 * and through the Extensions class, and both must behave alike.
 */
using Quorvale.Common;
using Quorvale.Platform.UI;

namespace Quorvale.Tests.Common;

public sealed class SetListenerTests
{
    [Fact]
    public void SetListenerReplacesTheRunTimeListenersAndKeepsTheAuthoredOnes()
    {
        var calls = new List<string>();
        var click = new UiEvent();
        click.AddAuthoredListener(() => calls.Add("sound"));
        click.AddListener(() => calls.Add("stale"));

        click.SetListener(() => calls.Add("first"));
        click.SetListener(() => calls.Add("second"));
        click.Invoke();

        // The authored listener runs first. "stale" and "first" are gone because each SetListener
        // call dropped the run-time listener before it.
        Assert.Equal(["sound", "second"], calls);
        Assert.Equal(1, click.RuntimeCount);
        Assert.Equal(1, click.AuthoredCount);
    }

    [Fact]
    public void RebindingEveryFrameDoesNotStack()
    {
        int runs = 0;
        Action use = () => runs++;
        var click = new UiEvent();
        var toggled = new UiEvent<bool>();
        var values = new List<bool>();
        Action<bool> remember = values.Add;
        // Each event is bound ten times here. If binding appended, one Invoke would raise runs to
        // 10 instead of 1.
        for (int frame = 0; frame < 5; frame++)
        {
            click.SetListener(use);
            Extensions.SetListener(click, use);
            toggled.SetListener(remember);
            Extensions.SetListener(toggled, remember);
        }
        click.Invoke();
        toggled.Invoke(true);

        Assert.Equal(1, runs);
        Assert.Equal([true], values);
        Assert.Equal(1, toggled.RuntimeCount);
    }

    [Fact]
    public void TheWidgetsEventsTakeTheGameBinding()
    {
        var root = new UiRoot(new NullUiPainter(), new ManualUiInput());
        UiToggle toggle = root.Node.AddChild("Toggle").AddComponent(new UiToggle());
        UiInputField field = root.Node.AddChild("Field").AddComponent(new UiInputField());
        var seen = new List<string>();
        toggle.OnValueChanged.SetListener(on => seen.Add($"old {on}"));
        // Replaces the "old" listener, so switching the toggle on records "toggle True" alone.
        Extensions.SetListener(toggle.OnValueChanged, on => seen.Add($"toggle {on}"));
        Extensions.SetListener(field.OnValueChanged, text => seen.Add($"text {text}"));

        // Setting the property raises the event at once; neither a frame step nor pointer input is
        // needed.
        toggle.IsOn = true;
        field.Text = "hi";

        Assert.Equal(["toggle True", "text hi"], seen);
    }
}
