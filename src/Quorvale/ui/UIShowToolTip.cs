using Quorvale.Platform.UI;

namespace Quorvale.UI;

/// <summary>
/// The hover tooltip of an interface element: half a second after the pointer comes over the
/// element a copy of <see cref="tooltipTemplate"/> appears at the element, on top of the whole
/// interface, showing <see cref="text"/>, which is read again every frame so a changing text
/// shows at once. Leaving the element, or the element being disabled or destroyed, cancels a
/// pending tooltip and removes the shown one.
/// </summary>
public sealed class UIShowToolTip : UiComponent, IUiPointerEnterHandler, IUiPointerExitHandler
{
    /// <summary>Seconds the pointer rests on the element before the tooltip appears.</summary>
    public const float Delay = 0.5f;

    private const string CreateCall = "CreateToolTip";

    private Action? _create;
    private UiText? _currentText;

    /// <summary>The template of the tooltip box; the first text in it or below it shows <see cref="text"/>.</summary>
    public UiNode? tooltipTemplate;

    public string text = string.Empty;

    /// <summary>The shown tooltip, or none.</summary>
    public UiNode? current;

    /// <summary>A tooltip of this element is shown.</summary>
    public bool IsVisible() => current != null;

    public void OnPointerEnter(UiPointerEvent e)
    {
        CancelInvoke(CreateCall);
        Invoke(CreateCall, _create ??= CreateToolTip, Delay);
    }

    public void OnPointerExit(UiPointerEvent e) => DestroyToolTip();

    protected override void Update()
    {
        if (current != null && _currentText != null)
        {
            _currentText.Value = text;
        }
    }

    protected override void OnDisable() => DestroyToolTip();

    protected override void OnDestroy() => DestroyToolTip();

    protected override void OnCloned()
    {
        // A copied element starts without a tooltip of its own.
        current = null;
        _currentText = null;
        _create = null;
    }

    private void CreateToolTip()
    {
        if (tooltipTemplate == null || current != null || !Node.ActiveInHierarchy)
        {
            return;
        }
        UiNode top = Node.TopNode;
        UiNode copy = tooltipTemplate.Clone(top);
        copy.Rotation = 0f;
        copy.SetAsLastSibling();
        copy.Position = Node.Position;
        // The box appears under the pointer; if it took the pointer, the element would lose it
        // and the tooltip would blink on and off.
        var graphics = new List<UiGraphic>();
        copy.GetComponentsInChildren(graphics, includeInactive: true);
        foreach (UiGraphic graphic in graphics)
        {
            graphic.RaycastTarget = false;
        }
        current = copy;
        _currentText = copy.GetComponentInChildren<UiText>(includeInactive: true);
        if (_currentText != null)
        {
            _currentText.Value = text;
        }
    }

    private void DestroyToolTip()
    {
        CancelInvoke(CreateCall);
        if (current != null)
        {
            current.Destroy();
            current = null;
            _currentText = null;
        }
    }
}
