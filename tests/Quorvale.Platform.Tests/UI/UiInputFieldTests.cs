/*
 * Tests the text field's typing, editing keys, focus and end-of-edit event through the headless
 * harness. Build makes a field, collects each text passed to OnEndEdit and runs one frame before
 * handing everything over. Tests then focus the field, by a click or directly, queue keys or text
 * and call Step, since the field handles them during a frame. Key queries on the event system can
 * also be checked between frames.
 */
using Quorvale.Platform.Rendering;
using Quorvale.Platform.UI;

namespace Quorvale.Platform.Tests.UI;

public sealed class UiInputFieldTests
{
    /// <summary>
    /// Focuses the field from its own update on Enter, so that a test can see whether the same key
    /// press also reaches the field.
    /// </summary>
    private sealed class Opener : UiComponent
    {
        public UiInputField? Field;

        protected internal override void Update()
        {
            if (Root.Events.KeyWentDown(Key.Enter))
            {
                Field?.Focus();
            }
        }
    }

    /// <summary>
    /// A limit of 0 sets no bound: the masked test types six characters under it and keeps them
    /// all.
    /// </summary>
    private static (UiHarness Ui, UiInputField Field, List<string> Ended) Build(int limit = 0)
    {
        var ui = new UiHarness();
        UiInputField field = UiKit.InputField(ui.Root.Node, "chat", "Say something", 10, 10, 200, ui.Root.Theme);
        field.CharacterLimit = limit;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        ui.Step();
        return (ui, field, ended);
    }

    [Fact]
    public void Typing_KeepsTheCharacterLimit_AlsoForPaste()
    {
        (UiHarness ui, UiInputField field, _) = Build(limit: 5);
        ui.Click(field.Node);
        Assert.True(field.IsFocused);
        Assert.True(ui.Root.Events.AnyInputFocused);
        ui.Input.Type("abc");
        ui.Step();
        // After "abc" there is room for two more characters, so the paste adds only "de" and the
        // line break is never reached.
        ui.Input.Clipboard = "defgh\nij";
        // Control has to stay down through the Step, because the field reads the key combination
        // during the frame.
        ui.Input.KeyDown(Key.LeftControl);
        ui.Input.Tap(Key.V);
        ui.Step();
        ui.Input.KeyUp(Key.LeftControl);
        Assert.Equal("abcde", field.Text);
        ui.Input.Type("z");
        ui.Step();
        Assert.Equal("abcde", field.Text);
        // The limit holds for text set by code as well: ten characters are cut to the first five.
        field.Text = "0123456789";
        Assert.Equal("01234", field.Text);
    }

    [Fact]
    public void Editing_Keys_MoveTheCaretAndDelete()
    {
        (UiHarness ui, UiInputField field, _) = Build();
        field.Text = "hello";
        field.Focus();
        ui.Step();
        // Home and Delete turn "hello" into "ello". End and Left put the caret at 3, and Backspace
        // leaves "elo" with the caret at 2. Typing X gives "elXo" and moves the caret to 3.
        ui.Input.Tap(Key.Home);
        ui.Step();
        ui.Input.Tap(Key.Delete);
        ui.Step();
        ui.Input.Tap(Key.End);
        ui.Step();
        ui.Input.Tap(Key.Left);
        ui.Step();
        ui.Input.Tap(Key.Backspace);
        ui.Step();
        ui.Input.Type("X");
        ui.Step();
        Assert.Equal("elXo", field.Text);
        Assert.Equal(3, field.CaretPosition);
    }

    [Fact]
    public void Submit_EndsTheEditOnce_WithTheText_AndTheEnterKeyIsVisible()
    {
        (UiHarness ui, UiInputField field, List<string> ended) = Build();
        bool enterSeen = false;
        // Runs while the edit is ending, so it shows that other code can still see Enter in that
        // frame.
        field.OnEndEdit.AddListener(_ => enterSeen = ui.Root.Events.KeyWentDown(Key.Enter));
        ui.Click(field.Node);
        ui.Input.Type("hi");
        ui.Step();
        ui.Input.Tap(Key.Enter);
        ui.Step();
        Assert.Equal(["hi"], ended);
        Assert.True(enterSeen);
        Assert.False(field.IsFocused);
        Assert.False(ui.Root.Events.AnyInputFocused);
    }

    [Fact]
    public void ClickingElsewhere_EndsTheEdit_AndKeepsTheText()
    {
        (UiHarness ui, UiInputField field, List<string> ended) = Build();
        ui.Click(field.Node);
        ui.Input.Type("draft");
        ui.Step();
        // The field spans x 10 to 210, so this point lies to the right of it.
        ui.PointAt(500, 20);
        ui.Step();
        ui.Input.Press();
        ui.Step();
        ui.Input.Release();
        ui.Step();
        Assert.Equal(["draft"], ended);
        Assert.Equal("draft", field.Text);
    }

    [Fact]
    public void KeyThatFocusesTheField_DoesNotAlsoSubmitIt()
    {
        // Like a chat window: Enter opens the field from a component's own step, which runs before the field's.
        var ui = new UiHarness();
        // Added ahead of the field so that its update runs first and the field is already focused
        // when its own turn comes in the same frame.
        Opener opener = ui.Root.Node.AddChild("chat").AddComponent<Opener>();
        UiInputField field = UiKit.InputField(ui.Root.Node, "input", "", 10, 10, 200, ui.Root.Theme);
        opener.Field = field;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        ui.Step();
        ui.Input.Tap(Key.Enter);
        ui.Step();
        // A second frame makes sure that the key press is not taken as a submit later on.
        ui.Step();
        Assert.True(field.IsFocused);
        Assert.Empty(ended);
    }

    [Fact]
    public void ReadOnlyField_TakesNoTyping()
    {
        (UiHarness ui, UiInputField field, _) = Build();
        field.ReadOnly = true;
        // Read-only stops the user's input only; code can still set the text.
        field.Text = "fixed";
        ui.Click(field.Node);
        ui.Input.Type("x");
        ui.Input.Tap(Key.Backspace);
        ui.Step();
        Assert.Equal("fixed", field.Text);
    }

    [Fact]
    public void HotKeys_AreBlockedWhileTyping()
    {
        (UiHarness ui, UiInputField field, _) = Build();
        ui.Input.Tap(Key.Three);
        Assert.True(ui.Root.Events.HotKeyWentDown(Key.Three));
        field.Focus();
        // No frame has passed since the tap, so the focus alone changes the answer. The plain key
        // query below ignores focus.
        Assert.False(ui.Root.Events.HotKeyWentDown(Key.Three));
        Assert.True(ui.Root.Events.KeyWentDown(Key.Three));
    }

    [Fact]
    public void A_masked_field_shows_only_the_mask_and_keeps_its_text_off_the_clipboard()
    {
        (UiHarness ui, UiInputField field, _) = Build();
        field.MaskCharacter = '*';
        ui.Click(field.Node);
        ui.Input.Type("s3cret");
        ui.Step();
        Assert.Equal("s3cret", field.Text);
        Assert.Equal("******", field.TextComponent!.Value);
        // A known value beforehand reveals any write to the clipboard by the copy command.
        ui.Input.Clipboard = "before";
        ui.Input.KeyDown(Key.LeftControl);
        ui.Input.Tap(Key.C);
        ui.Step();
        ui.Input.KeyUp(Key.LeftControl);
        Assert.Equal("before", ui.Input.Clipboard);
        ui.Input.Tap(Key.Backspace);
        ui.Step();
        // Backspace removes one real character and the mask follows: six stars become five.
        Assert.Equal("*****", field.TextComponent.Value);
    }
}
