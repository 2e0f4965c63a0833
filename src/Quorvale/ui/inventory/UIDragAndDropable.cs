using Quorvale.Common;
using Quorvale.Platform.UI;
using Quorvale.Players;

namespace Quorvale.UI.Inventory;

/// <summary>
/// Turns the pointer's drag gestures on a slot into the drop and clear handlers of
/// <see cref="DragAndDrop"/>: the slot's kind is its node's tag, its index the node's name. The
/// window decides every frame whether the slot may start a drag.
/// </summary>
public sealed class UIDragAndDropable : UiComponent, IUiBeginDragHandler, IUiDragHandler, IUiEndDragHandler, IUiDropHandler
{
    /// <summary>The image following the pointer during the running drag; one for all slots.</summary>
    public static UiNode? currentlyDragged { get; set; }

    public UiPointerButton button = UiPointerButton.Left;

    /// <summary>The image object copied to follow the pointer (its first image shows the slot's picture).</summary>
    public UiNode? drageeTemplate;

    /// <summary>The picture the dragged copy shows.</summary>
    public UiImage? picture;

    public bool dragable = true;
    public bool dropable = true;
    public bool draggedToSlot;

    public void OnBeginDrag(UiPointerEvent e)
    {
        if (!dragable || e.Button != button || drageeTemplate == null)
        {
            return;
        }
        currentlyDragged?.Destroy();
        UiNode copy = drageeTemplate.Clone(Node.TopNode);
        copy.Rotation = 0f;
        copy.Position = e.Position;
        copy.SetAsLastSibling();
        if (copy.GetComponentInChildren<UiImage>(includeInactive: true) is { } image)
        {
            image.Sprite = picture?.Sprite;
            image.Color = UiColor.White;
            image.RaycastTarget = false;
        }
        currentlyDragged = copy;
        if (GetComponent<UiButton>() is { } b)
        {
            b.Interactable = false;
        }
    }

    public void OnDrag(UiPointerEvent e)
    {
        if (dragable && e.Button == button && currentlyDragged != null)
        {
            currentlyDragged.Position = e.Position;
        }
    }

    public void OnDrop(UiPointerEvent e)
    {
        if (!dropable || e.Button != button)
        {
            return;
        }
        UIDragAndDropable? source = e.PointerDrag?.GetComponent<UIDragAndDropable>();
        if (source == null || !source.dragable)
        {
            return;
        }
        source.draggedToSlot = true;
        if (!ReferenceEquals(source, this))
        {
            DragAndDrop.Drop(Player.localPlayer, source.Node.Tag, source.Node.Name.ToInt(), Node.Tag, Node.Name.ToInt());
        }
    }

    public void OnEndDrag(UiPointerEvent e)
    {
        DestroyDragged();
        if (!dragable || e.Button != button)
        {
            return;
        }
        if (!draggedToSlot && !Root.Events.IsPointerOverUi)
        {
            DragAndDrop.Clear(Player.localPlayer, Node.Tag, Node.Name.ToInt());
        }
        draggedToSlot = false;
        if (GetComponent<UiButton>() is { } b)
        {
            b.Interactable = true;
        }
    }

    protected override void OnDisable() => DestroyDragged();

    protected override void OnDestroy() => DestroyDragged();

    private static void DestroyDragged()
    {
        currentlyDragged?.Destroy();
        currentlyDragged = null;
    }
}
