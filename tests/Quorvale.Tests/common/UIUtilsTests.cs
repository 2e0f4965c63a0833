/*
 * Tests the helpers that keep interface rows in step with data and answer questions about
 * selection, keyboard focus and the pointer. The helpers take a scene and find its interface
 * through the scene's WindowSession, so the constructor ties the fixture's root to the scene
 * before each test. Pointer moves and pending destruction take effect when _ui.Step() runs a
 * frame, which is why tests step between changing and asserting. Scenes without a window, and
 * windows without an interface, must give a quiet negative answer.
 */
using System.Numerics;
using Quorvale.Common;
using Quorvale.Platform.Engine;
using Quorvale.Platform.UI;
using Quorvale.Tests.UI;

namespace Quorvale.Tests.Common;

// The interface queries ask the window of a scene: each test has its own scene and window session.
public sealed class UIUtilsTests
{
    private readonly UiFixture _ui = new();
    private readonly Scene _scene = new();
    private readonly WindowSession _window;

    public UIUtilsTests()
    {
        _window = WindowSession.In(_scene);
        _window.Ui = _ui.Root;
    }

    /// <summary>
    /// The cases are shrinking, growing, no change and clearing everything.
    /// </summary>
    [Theory]
    [InlineData(5, 3)]
    [InlineData(1, 3)]
    [InlineData(3, 3)]
    [InlineData(2, 0)]
    public void BalanceCopiesKeepsTheFirstRowsAndRemovesTheRestAtTheEndOfTheFrame(int before, int amount)
    {
        var template = new UiNode("Row") { AnchoredPosition = new Vector2(7, -3) };
        template.AddComponent(new UiText { Value = "row" });
        UiNode content = _ui.Root.Node.AddChild("Content");
        for (int i = 0; i < before; i++)
        {
            content.AddChild($"old {i}");
        }
        // Copied to an array, because content.Children changes once the rows are balanced.
        UiNode[] old = content.Children.ToArray();

        UIUtils.BalanceCopies(template, amount, content);

        // Surplus rows leave the child count at once, although they are destroyed only when the
        // frame ends.
        Assert.Equal(amount, content.ChildCount);
        for (int i = 0; i < amount; i++)
        {
            UiNode row = content.GetChild(i);
            Assert.False(row.IsDestroyPending);
            Assert.True(row.ActiveInHierarchy);
            if (i < before)
            {
                Assert.Same(old[i], row);
            }
            else
            {
                // An added row is a clone, never the template itself, and it carries over the
                // name, position and component values.
                Assert.NotSame(template, row);
                Assert.Equal("Row", row.Name);
                Assert.Equal(new Vector2(7, -3), row.AnchoredPosition);
                Assert.Equal("row", row.GetComponent<UiText>()!.Value);
            }
        }
        // From 5 to 3 these are "old 3" and "old 4". When the list grows or stays equal the array
        // is empty and the checks on it pass trivially.
        UiNode[] surplus = old.Skip(amount).ToArray();
        Assert.All(surplus, n => Assert.True(n.IsDestroyPending && !n.IsDestroyed));
        _ui.Step();
        Assert.All(surplus, n => Assert.True(n.IsDestroyed));
        Assert.Equal(amount, content.ChildCount);
        Assert.Equal(0, template.ChildCount);
    }

    /// <summary>
    /// Rows must survive repeated balancing as the same objects, or whatever state they hold would
    /// be lost on every frame. The step lets any pending destruction show up.
    /// </summary>
    [Fact]
    public void BalancingEveryFrameToTheSameCountKeepsTheSameRows()
    {
        var template = new UiNode("Row");
        UiNode content = _ui.Root.Node.AddChild("Content");
        UIUtils.BalanceCopies(template, 4, content);
        UiNode[] rows = content.Children.ToArray();
        for (int frame = 0; frame < 3; frame++)
        {
            UIUtils.BalanceCopies(template, 4, content);
            _ui.Step();
        }
        Assert.Equal(rows, content.Children);
    }

    [Theory]
    [InlineData(UiPointerButton.Left)]
    [InlineData(UiPointerButton.Right)]
    [InlineData(UiPointerButton.Middle)]
    public void DeselectCarefullyKeepsTheSelectionWhileAMouseButtonIsHeld(UiPointerButton held)
    {
        UiNode button = UiFixture.Box(_ui.Root.Node, "Button", 0, 0, 10, 10);
        button.AddComponent(new UiButton());
        _ui.Root.Events.SetSelected(button);
        // No frame is stepped after the press or the release, so DeselectCarefully has to read the
        // button state as it stands at the call.
        _ui.Input.Press(held);

        UIUtils.DeselectCarefully(_scene);
        Assert.Same(button, _ui.Root.Events.Selected);

        _ui.Input.Release(held);
        UIUtils.DeselectCarefully(_scene);
        Assert.Null(_ui.Root.Events.Selected);
    }

    [Fact]
    public void AnyInputActiveWhileATextFieldHasTheKeyboard()
    {
        UiNode node = UiFixture.Box(_ui.Root.Node, "Field", 0, 0, 100, 12);
        UiInputField field = node.AddComponent(new UiInputField());
        UiNode other = UiFixture.Box(_ui.Root.Node, "Button", 200, 0, 10, 10);
        other.AddComponent(new UiButton());
        _ui.Step();
        Assert.False(UIUtils.AnyInputActive(_scene));

        field.Focus();
        Assert.True(UIUtils.AnyInputActive(_scene));

        // Selecting another element takes the keyboard away from the field without any explicit
        // unfocus.
        _ui.Root.Events.SetSelected(other);
        Assert.False(UIUtils.AnyInputActive(_scene));

        field.Focus();
        // The field had the focus a moment ago. Hiding its node must be enough to end text input,
        // or keys would go on feeding an invisible field.
        node.SetActive(false);
        Assert.False(UIUtils.AnyInputActive(_scene));

        node.SetActive(true);
        field.Focus();
        Assert.True(UIUtils.AnyInputActive(_scene));
        Assert.False(UIUtils.AnyInputActive(new Scene())); // another scene's window has none of it
        // Detaches the interface while the field still has the focus, so the answer has to come
        // from the missing root and not from a lost selection.
        _window.Ui = null;
        Assert.False(UIUtils.AnyInputActive(_scene));
        UIUtils.DeselectCarefully(_scene); // no interface: nothing to do, no error
        UIUtils.DeselectCarefully(new Scene()); // no window at all: the same
    }

    [Fact]
    public void ThePointerOrAFingerOverAnElementIsOverTheInterface()
    {
        UiFixture.Box(_ui.Root.Node, "Panel", 100, 100, 50, 50);
        _ui.PointAt(10, 10);
        _ui.Step();
        // Touches are given in screen pixels, while the panel covers 100 to 150 in canvas units,
        // so the scaler converts (300, 300) outside and (120, 120) inside.
        TouchPoint outside = new(_ui.Root.Scaler.CanvasToScreen(new Vector2(300, 300)), Vector2.Zero);
        TouchPoint inside = new(_ui.Root.Scaler.CanvasToScreen(new Vector2(120, 120)), Vector2.Zero);
        Assert.False(Utils.IsCursorOverUserInterface(_scene));
        Assert.False(Utils.IsCursorOverUserInterface(_ui.Root, [outside]));
        // One finger over the panel is enough. The mouse still rests at (10, 10), so this answer
        // comes from the touch alone.
        Assert.True(Utils.IsCursorOverUserInterface(_ui.Root, [outside, inside]));
        _window.Touches = [outside, inside];
        Assert.True(Utils.IsCursorOverUserInterface(_scene)); // the window's fingers count
        // The fingers are cleared so that the next positive answer can come only from the mouse.
        _window.Touches = [];

        _ui.PointAt(120, 120);
        _ui.Step();
        Assert.True(Utils.IsCursorOverUserInterface(_scene));
        Assert.False(Utils.IsCursorOverUserInterface(new Scene())); // a scene without a window
        // Without an interface root the answer is no, even for the finger that was inside the
        // panel.
        Assert.False(Utils.IsCursorOverUserInterface(null, [inside]));
    }
}
