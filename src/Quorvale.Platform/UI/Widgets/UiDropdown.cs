/*
 * Keeps an index into Options and, while open, a list of nodes built under the root. Show creates
 * a blocker holding a panel with one button per option; a row's button calls Pick, which closes
 * the list and sets Value. The _list field holds the blocker, so destroying it removes the whole
 * list, and null means closed. Setting Value notifies listeners when the index changes, while
 * SetValueWithoutNotify does not.
 */
using System.Numerics;

namespace Quorvale.Platform.UI;

/// <summary>A choice among options: a click opens the list over everything, a click on an option picks it, a click elsewhere closes it.</summary>
public sealed class UiDropdown : UiSelectable, IUiPointerClickHandler
{
    private int _value;
    private UiNode? _list;

    public List<string> Options { get; private set; } = [];

    public UiText? CaptionText { get; set; }

    public UiEvent<int> OnValueChanged { get; private set; } = new();

    public bool IsOpen => _list != null;

    public int Value
    {
        get => _value;
        set
        {
            // Clamped before the comparison: with 3 options, 7 becomes 2, and if 2 is already
            // chosen no event is sent.
            int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == _value)
            {
                // The index is the same, but the option's text may have changed since the caption
                // was set.
                RefreshCaption();
                return;
            }
            SetValueWithoutNotify(v);
            OnValueChanged.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(int value)
    {
        _value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        RefreshCaption();
    }

    public void RefreshCaption()
    {
        if (CaptionText != null)
        {
            // Options can be shortened from outside after the value was set, so the index is
            // checked again and a missing option shows as empty.
            CaptionText.Value = _value < Options.Count ? Options[_value] : string.Empty;
        }
    }

    protected override void Start() => RefreshCaption();

    public void OnPointerClick(UiPointerEvent e)
    {
        if (e.Button != UiPointerButton.Left || !IsInteractable)
        {
            return;
        }
        if (IsOpen)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    public void Show()
    {
        if (IsOpen || Options.Count == 0)
        {
            return;
        }
        UiRoot root = Root;
        UiTheme theme = root.Theme;
        // A blocker over the whole canvas closes the list on a click outside it.
        UiNode blocker = root.Node.AddChild("DropdownBlocker");
        blocker.Stretch();
        // Raycasts hit only graphics, so the blocker carries an image to receive the click.
        blocker.AddComponent(new UiImage { Color = UiColor.Clear });
        blocker.AddComponent<UiButton>().OnClick.AddListener(Hide);
        _list = blocker;

        Span<Vector2> corners = stackalloc Vector2[4];
        Node.GetWorldCorners(corners);
        float rowH = MathF.Max(12, Node.Rect.Height);
        UiNode panel = blocker.AddChild("List");
        panel.Pivot = new Vector2(0, 1);
        panel.SetAnchor(0, 0);
        // As wide as the dropdown, with 2 units of margin above and below the rows: 3 options of
        // height 20 give 64.
        panel.SizeDelta = new Vector2(corners[2].X - corners[1].X, rowH * Options.Count + 4);
        // With its pivot at the top-left, the panel extends downwards from the dropdown's corner
        // 0.
        panel.AnchoredPosition = new Vector2(corners[0].X, corners[0].Y);
        panel.AddComponent(new UiImage { Sprite = theme.Parchment });
        for (int i = 0; i < Options.Count; i++)
        {
            // The lambda below needs its own copy; captured directly, the loop variable would
            // equal Options.Count in every row by the time of a click.
            int index = i;
            UiNode row = panel.AddChild("Option" + i);
            row.Pivot = new Vector2(0, 1);
            row.AnchorMin = new Vector2(0, 1);
            row.AnchorMax = new Vector2(1, 1);
            row.SizeDelta = new Vector2(-4, rowH);
            row.AnchoredPosition = new Vector2(2, -2 - i * rowH);
            row.AddComponent(new UiImage { Color = i == _value ? theme.Highlight : UiColor.Clear });
            row.AddComponent<UiButton>().OnClick.AddListener(() => Pick(index));
            UiNode label = row.AddChild("Label");
            label.Stretch(4, 0, 2, 0);
            label.AddComponent(new UiText { Value = Options[i], Color = theme.TextDark, Alignment = UiTextAlign.MiddleLeft, RichText = false, Wrap = false });
        }
        // Gives the new nodes their rectangles at once instead of waiting for the next layout
        // pass.
        UiLayout.Run(blocker);
    }

    public void Hide()
    {
        _list?.Destroy();
        _list = null;
    }

    private void Pick(int index)
    {
        // Closed first, so listeners of OnValueChanged find the dropdown shut and may open it
        // again.
        Hide();
        Value = index;
    }

    /// <summary>
    /// The list hangs under the root, not under this node, so it would stay on screen if it were
    /// not closed here.
    /// </summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    /// <summary>
    /// A clone starts closed: holding the same blocker, it would report itself open and its Hide
    /// would destroy the other dropdown's list.
    /// </summary>
    protected internal override void OnCloned() => _list = null;
}
