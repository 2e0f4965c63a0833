/*
 * Holds the edited string and a caret index, turns key and character input into edits, and shows
 * the result through linked text, placeholder and caret nodes. Update reads the input and
 * LateUpdate copies the state to the nodes. Edits go through the Text setter, which cleans, limits
 * and compares before it raises OnValueChanged. Focus starts in Focus or OnSelect and ends in
 * EndEdit, where the IsFocused flag limits OnEndEdit to one call per focus.
 */
using System.Numerics;

using Quorvale.Platform.Rendering;

namespace Quorvale.Platform.UI;

/// <summary>
/// A one-line text field. It takes the keyboard while focused (typing, paste with Ctrl+V,
/// backspace, delete, arrows, home, end); Enter submits; focus is lost by Escape, by a click
/// elsewhere or by code. <see cref="OnEndEdit"/> runs once on submit and once on focus loss.
/// </summary>
public sealed class UiInputField : UiSelectable, IUiSelectHandler
{
    /// <summary>
    /// Never null, free of control characters, and within the limit when one is set, because the
    /// Text setter is the only writer.
    /// </summary>
    private string _text = string.Empty;
    private int _characterLimit;
    /// <summary>
    /// Frame on which focus began. Update handles keys only on a later frame: focus on frame 120
    /// means the first keys count on 121.
    /// </summary>
    private long _focusFrame = -1;
    private string? _mask;

    public UiText? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public UiText? Placeholder { get; set; }

    /// <summary>The caret, a thin child of the text node; it blinks while focused.</summary>
    public UiNode? Caret { get; set; }

    public UiEvent<string> OnValueChanged { get; private set; } = new();

    public UiEvent<string> OnEndEdit { get; private set; } = new();

    public UiEvent<string> OnSubmit { get; private set; } = new();

    public bool ReadOnly { get; set; }

    /// <summary>When set (a password field), the text is shown as this character repeated and cannot be copied out.</summary>
    public char MaskCharacter { get; set; }

    public bool IsFocused { get; private set; }

    /// <summary>
    /// Index between characters, from 0 (before the first) to the text length (after the last).
    /// </summary>
    public int CaretPosition { get; private set; }

    /// <summary>Most characters the field holds; 0 = no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            // Passing the text through its own setter makes a lower limit act at once: limit 3
            // cuts "abcde" to "abc" and raises OnValueChanged. A higher limit changes nothing and
            // raises nothing.
            Text = _text;
        }
    }

    public string Text
    {
        get => _text;
        set
        {
            // Cleaning comes before the cut, so dropped characters use up no room: with limit 3,
            // "a", tab, "bcd" becomes "abc".
            string v = Clean(value ?? string.Empty);
            if (_characterLimit > 0 && v.Length > _characterLimit)
            {
                v = v[.._characterLimit];
            }
            if (v == _text)
            {
                return;
            }
            _text = v;
            // Pulled back before the listeners run, so they never see a caret beyond the new text.
            // Longer text leaves the caret where it was; MoveTextEnd moves it.
            CaretPosition = Math.Min(CaretPosition, _text.Length);
            OnValueChanged.Invoke(_text);
        }
    }

    /// <summary>Gives the field the keyboard (keys count from the next frame, so the key that opened it does not also submit).</summary>
    public void Focus()
    {
        if (!IsInteractable || !IsActiveAndEnabled)
        {
            return;
        }
        // If this call leads straight to OnSelect, focus is already set up there and the block
        // below is skipped.
        Root.Events.SetSelected(Node);
        if (!IsFocused)
        {
            IsFocused = true;
            _focusFrame = Root.FrameCount;
            CaretPosition = _text.Length;
        }
    }

    public void MoveTextEnd() => CaretPosition = _text.Length;

    /// <summary>Takes the keyboard away; end of edit fires.</summary>
    public void Unfocus()
    {
        if (Root.Events.Selected == Node)
        {
            Root.Events.SetSelected(null);
        }
        // Needed when the node was not the selected one. If the deselection already ended the
        // edit, this second call returns without an event.
        EndEdit();
    }

    public void OnSelect()
    {
        if (IsInteractable && !IsFocused)
        {
            IsFocused = true;
            _focusFrame = Root.FrameCount;
            CaretPosition = _text.Length;
        }
    }

    public void OnDeselect() => EndEdit();

    private void EndEdit()
    {
        if (!IsFocused)
        {
            return;
        }
        // Cleared before the event, so a listener that calls Unfocus does not raise OnEndEdit
        // again.
        IsFocused = false;
        OnEndEdit.Invoke(_text);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused)
        {
            Unfocus();
        }
    }

    protected internal override void Update()
    {
        // Interactable or a group above can change during an edit. Testing this before the keys
        // keeps the frame's input out of an inert field.
        if (IsFocused && !IsInteractable)
        {
            Unfocus();
        }
        if (IsFocused && Root.FrameCount > _focusFrame)
        {
            HandleKeys(Root.Input);
        }
    }

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        if (TextComponent != null)
        {
            TextComponent.Value = MaskCharacter == '\0' ? _text : Masked();
        }
        if (Placeholder != null)
        {
            // Focus hides the placeholder even while the text is empty.
            Placeholder.Enabled = _text.Length == 0 && !IsFocused;
        }
        if (Caret != null)
        {
            // The phase runs from 0 to 2 once per unit of Root.Time, and the caret is on below
            // 1.2, or 60% of the cycle. Time 3.25 gives 0.5 (on); 3.75 gives 1.5 (off).
            bool blinkOn = (Root.Time * 2.0) % 2.0 < 1.2;
            Caret.SetActive(IsFocused && blinkOn);
            if (IsFocused && TextComponent != null)
            {
                // Subtracting the text node's left edge turns the caret's X into an offset inside
                // that node, which is the caret's parent.
                Caret.AnchoredPosition = new Vector2(TextComponent.CaretX(CaretPosition) - TextComponent.Node.Rect.X, Caret.AnchoredPosition.Y);
            }
        }
    }

    private void HandleKeys(IUiInput input)
    {
        bool ctrl = input.IsKeyDown(Key.LeftControl) || input.IsKeyDown(Key.RightControl);
        if (input.KeyWentDown(Key.Enter) || input.KeyWentDown(Key.KeypadEnter))
        {
            // Submit listeners run before OnEndEdit, which Unfocus raises. The return skips the
            // frame's other keys, and a read-only field submits too.
            OnSubmit.Invoke(_text);
            Unfocus();
            return;
        }
        if (input.KeyWentDown(Key.Escape))
        {
            Unfocus();
            return;
        }
        if (input.KeyRepeated(Key.Left))
        {
            CaretPosition = Math.Max(0, CaretPosition - 1);
        }
        if (input.KeyRepeated(Key.Right))
        {
            CaretPosition = Math.Min(_text.Length, CaretPosition + 1);
        }
        if (input.KeyWentDown(Key.Home))
        {
            CaretPosition = 0;
        }
        if (input.KeyWentDown(Key.End))
        {
            CaretPosition = _text.Length;
        }
        if (ReadOnly)
        {
            // Reads typed characters to the end and drops them, so they do not stay queued in the
            // input.
            while (input.TryReadChar(out _))
            {
            }
            if (ctrl && input.KeyWentDown(Key.C))
            {
                CopyOut(input);
            }
            return;
        }
        if (input.KeyRepeated(Key.Backspace) && CaretPosition > 0)
        {
            // The caret steps back first, so it names the character to remove: "abc" with caret 2
            // removes index 1 and leaves "ac" with caret 1.
            CaretPosition--;
            Text = _text.Remove(CaretPosition, 1);
        }
        if (input.KeyRepeated(Key.Delete) && CaretPosition < _text.Length)
        {
            Text = _text.Remove(CaretPosition, 1);
        }
        if (ctrl && input.KeyWentDown(Key.V))
        {
            Insert(input.Clipboard ?? string.Empty);
        }
        else if (ctrl && input.KeyWentDown(Key.C))
        {
            CopyOut(input);
        }
        while (input.TryReadChar(out char c))
        {
            // With Ctrl held, characters are read but dropped, so a shortcut does not also type
            // its letter.
            if (!ctrl)
            {
                Insert(c.ToString());
            }
        }
    }

    private void CopyOut(IUiInput input)
    {
        if (MaskCharacter == '\0')
        {
            input.Clipboard = _text;
        }
    }

    /// <summary>The mask for the current length, reusing the shown string while the length is unchanged.</summary>
    private string Masked()
    {
        // The length test before reading index 0 protects the empty mask; a changed mask character
        // also forces a new string.
        if (_mask == null || _mask.Length != _text.Length || (_mask.Length > 0 && _mask[0] != MaskCharacter))
        {
            _mask = new string(MaskCharacter, _text.Length);
        }
        return _mask;
    }

    private void Insert(string s)
    {
        s = Clean(s);
        if (_characterLimit > 0)
        {
            // Cuts the inserted part, not the tail of the existing text as the Text setter would:
            // limit 10 with 8 characters held takes only "ab" from "abcde".
            int room = _characterLimit - _text.Length;
            if (room <= 0)
            {
                return;
            }
            if (s.Length > room)
            {
                s = s[..room];
            }
        }
        if (s.Length == 0)
        {
            return;
        }
        int at = Math.Min(CaretPosition, _text.Length);
        Text = _text.Insert(at, s);
        // Set after the Text setter has run its listeners; the minimum covers a listener that
        // shortened the text.
        CaretPosition = Math.Min(at + s.Length, _text.Length);
    }

    /// <summary>One line of printable characters: line breaks, tabs and control characters are dropped.</summary>
    private static string Clean(string s)
    {
        foreach (char c in s)
        {
            if (char.IsControl(c))
            {
                // Reached at the first control character; a string without one is returned as it
                // is. The new length counts only kept characters, so "a", line break, "b" gets 3 -
                // 1 = 2 and is filled exactly.
                return string.Create(s.Length - CountControl(s), s, static (span, src) =>
                {
                    int j = 0;
                    foreach (char ch in src)
                    {
                        if (!char.IsControl(ch))
                        {
                            span[j++] = ch;
                        }
                    }
                });
            }
        }
        return s;
    }

    private static int CountControl(string s)
    {
        int n = 0;
        foreach (char c in s)
        {
            if (char.IsControl(c))
            {
                n++;
            }
        }
        return n;
    }
}
