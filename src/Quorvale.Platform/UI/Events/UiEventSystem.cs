/*
 * Each call of Process converts the mouse position to canvas units, raycasts the node tree once
 * and feeds that one hit to hover, then the buttons, then the wheel. UpdateHover compares the
 * parent chain under the pointer with the one from the previous call, while ProcessButton keeps
 * press, drag and click state in one ButtonState per button. FindHandler picks the receiving node
 * and Send calls its components, logging exceptions so that a failing handler does not stop the
 * rest. Selection is separate state that changes through SetSelected, from a left press, from
 * DeselectCarefully or from a caller.
 */
using System.Numerics;

using Quorvale.Platform.Rendering;

namespace Quorvale.Platform.UI;

/// <summary>
/// Turns the mouse into pointer events on the topmost raycast target (enter, exit, down, up,
/// click, begin drag after a threshold, drag, drop then end drag), routes the wheel, keeps the
/// selected node and answers keyboard queries. An event goes to the nearest node, from the
/// target up, that has an enabled component handling it, and to every such component there.
/// </summary>
public sealed class UiEventSystem
{
    private readonly UiRoot _root;
    /// <summary>
    /// Kept in the order of the enum values; Dragged relies on index 0 being the left button.
    /// </summary>
    private readonly ButtonState[] _buttons = [new(UiPointerButton.Left), new(UiPointerButton.Right), new(UiPointerButton.Middle)];
    /// <summary>
    /// The chain from the last hit up to the root, deepest node first; it decides who gets enter
    /// and exit events.
    /// </summary>
    private readonly List<UiNode> _hovered = [];
    private readonly List<UiNode> _newHovered = [];
    /// <summary>
    /// One instance serves the enter, exit and wheel events of every frame, so a handler must copy
    /// the values it wants to keep.
    /// </summary>
    private readonly UiPointerEvent _hoverEvent = new();
    private Vector2 _lastPosition;
    /// <summary>
    /// Makes the first Process call take the current position as the previous one, so its delta is
    /// zero instead of a jump from (0, 0).
    /// </summary>
    private bool _first = true;

    internal UiEventSystem(UiRoot root) => _root = root;

    /// <summary>Screen pixels a press must move before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 5f;

    public Vector2 PointerPosition { get; private set; }

    /// <summary>The topmost raycast target under the pointer this frame.</summary>
    public UiNode? PointerOver { get; private set; }

    /// <summary>Whether the pointer is over an element of the interface.</summary>
    public bool IsPointerOverUi => PointerOver != null;

    public UiNode? Selected { get; private set; }

    /// <summary>A text field has the keyboard: game hot keys must not fire.</summary>
    public bool AnyInputFocused => Selected is { ActiveInHierarchy: true } s && s.GetComponent<UiInputField>() is { IsFocused: true };

    /// <summary>The node a drag runs on with the left button, or null.</summary>
    public UiNode? Dragged => _buttons[0].Dragging ? _buttons[0].DragNode : null;

    public bool KeyWentDown(Key key) => _root.Input.KeyWentDown(key);

    public bool KeyHeld(Key key) => _root.Input.IsKeyDown(key);

    /// <summary>A key went down and no text field has the keyboard.</summary>
    public bool HotKeyWentDown(Key key) => !AnyInputFocused && _root.Input.KeyWentDown(key);

    public bool IsButtonHeld(UiPointerButton button) => _root.Input.IsButtonDown(button);

    /// <summary>
    /// Stores the new node before sending anything, so OnDeselect handlers already see the new
    /// selection and may change it themselves. Passing null only deselects.
    /// </summary>
    public void SetSelected(UiNode? node)
    {
        if (node == Selected)
        {
            return;
        }
        UiNode? old = Selected;
        Selected = node;
        if (old != null)
        {
            Send<IUiSelectHandler>(old, static h => h.OnDeselect());
        }
        // An OnDeselect handler may have selected something else. If A is left for B and A's
        // handler selects C, the nested call has already told C, and B must not get OnSelect here.
        if (node != null && Selected == node)
        {
            Send<IUiSelectHandler>(node, static h => h.OnSelect());
        }
    }

    /// <summary>Clears the selection unless a mouse button is held (a click in progress keeps it).</summary>
    public void DeselectCarefully()
    {
        for (int b = 0; b < 3; b++)
        {
            if (_root.Input.IsButtonDown((UiPointerButton)b))
            {
                return;
            }
        }
        SetSelected(null);
    }

    /// <summary>The topmost active raycast target at a canvas point.</summary>
    public UiNode? Raycast(Vector2 canvasPoint) => Raycast(_root.Node, canvasPoint);

    /// <summary>
    /// The delta is measured between calls, so this is meant to run once per frame, after input is
    /// updated.
    /// </summary>
    internal void Process()
    {
        IUiInput input = _root.Input;
        Vector2 pos = _root.Scaler.ScreenToCanvas(input.MousePosition);
        if (_first)
        {
            _lastPosition = pos;
            _first = false;
        }
        Vector2 delta = pos - _lastPosition;
        _lastPosition = pos;
        PointerPosition = pos;
        // A selected node that was hidden gives up the selection here, so the keyboard does not
        // stay with it.
        if (Selected is { ActiveInHierarchy: false })
        {
            SetSelected(null);
        }

        // Handlers called below may change the tree, but this hit stays the target for the whole
        // call.
        UiNode? hit = Raycast(_root.Node, pos);
        PointerOver = hit;
        UpdateHover(hit, pos, delta);

        for (int b = 0; b < _buttons.Length; b++)
        {
            ProcessButton(_buttons[b], hit, pos, delta, input);
        }

        float wheel = input.WheelDelta;
        if (wheel != 0f && hit != null)
        {
            UiNode? target = FindHandler<IUiScrollHandler>(hit);
            if (target != null)
            {
                UiPointerEvent e = _hoverEvent;
                e.ScrollDelta = wheel;
                Send<IUiScrollHandler>(target, e, static (h, ev) => h.OnScroll(ev));
                // The event object is shared with hover, so the wheel value is reset or later
                // enter and exit events would carry it.
                e.ScrollDelta = 0f;
            }
        }
    }

    /// <summary>
    /// Press, hold and release are separate checks rather than alternatives, so a press and release
    /// reported in the same call still give down, up and click.
    /// </summary>
    private void ProcessButton(ButtonState s, UiNode? hit, Vector2 pos, Vector2 delta, IUiInput input)
    {
        UiPointerEvent e = s.Event;
        e.Position = pos;
        e.Delta = delta;
        e.PointerCurrent = hit;
        if (input.ButtonWentDown(s.Button))
        {
            s.Pressed = true;
            s.Dragging = false;
            e.Dragging = false;
            e.PressPosition = pos;
            // Kept in raw screen pixels because DragThreshold is in pixels; PressPosition on the
            // event is in canvas units and would make the threshold vary with the canvas scale.
            s.PressScreen = input.MousePosition;
            UiNode? down = hit == null ? null : FindHandler<IUiPointerDownHandler>(hit);
            s.ClickNode = hit == null ? null : FindHandler<IUiPointerClickHandler>(hit);
            // Without a down handler, the click node takes the press, so it becomes PointerPress
            // and gets the pointer-up event.
            s.PressNode = down ?? s.ClickNode;
            s.DragNode = hit == null ? null : FindDragHandler(hit);
            e.PointerPress = s.PressNode;
            e.PointerDrag = null;
            if (s.Button == UiPointerButton.Left)
            {
                // A left press where no select handler is found passes null and clears the
                // selection. This comes before OnPointerDown, so a down handler can still choose
                // another node.
                SetSelected(hit == null ? null : FindHandler<IUiSelectHandler>(hit));
            }
            if (down != null)
            {
                Send<IUiPointerDownHandler>(down, e, static (h, ev) => h.OnPointerDown(ev));
            }
        }

        if (s.Pressed && input.IsButtonDown(s.Button))
        {
            // The distance is a straight line from the press point: with the default 5, a move of
            // (3, 4) pixels is exactly 5 and starts the drag.
            if (!s.Dragging && s.DragNode != null && Vector2.Distance(input.MousePosition, s.PressScreen) >= DragThreshold)
            {
                s.Dragging = true;
                e.Dragging = true;
                e.PointerDrag = s.DragNode;
                Send<IUiBeginDragHandler>(s.DragNode, e, static (h, ev) => h.OnBeginDrag(ev));
            }
            // Runs in the same call as the drag's start too, so OnBeginDrag can be followed at
            // once by OnDrag. A pointer held still sends nothing.
            if (s.Dragging && delta != Vector2.Zero && s.DragNode != null)
            {
                Send<IUiDragHandler>(s.DragNode, e, static (h, ev) => h.OnDrag(ev));
            }
        }

        // Pressed is required so that a release whose press was not recorded here is ignored.
        // Pointer-up goes to the node that took the press, even if the pointer has left it.
        if (input.ButtonWentUp(s.Button) && s.Pressed)
        {
            if (s.PressNode != null)
            {
                Send<IUiPointerUpHandler>(s.PressNode, e, static (h, ev) => h.OnPointerUp(ev));
            }
            UiNode? clickNow = hit == null ? null : FindHandler<IUiPointerClickHandler>(hit);
            // The click handler is looked up again at release and must be the node found at press.
            // Pressing on one child of a button and releasing on another still clicks, since both
            // lookups climb to the button.
            if (!s.Dragging && clickNow != null && clickNow == s.ClickNode)
            {
                Send<IUiPointerClickHandler>(clickNow, e, static (h, ev) => h.OnPointerClick(ev));
            }
            if (s.Dragging && s.DragNode != null)
            {
                // The target learns of the drop before the source learns the drag ended.
                UiNode? drop = hit == null ? null : FindHandler<IUiDropHandler>(hit);
                if (drop != null)
                {
                    Send<IUiDropHandler>(drop, e, static (h, ev) => h.OnDrop(ev));
                }
                Send<IUiEndDragHandler>(s.DragNode, e, static (h, ev) => h.OnEndDrag(ev));
            }
            // Cleared only after the sends, so the up, click, drop and end-drag handlers can still
            // read the press and drag nodes from the event.
            s.Pressed = false;
            s.Dragging = false;
            s.PressNode = null;
            s.ClickNode = null;
            s.DragNode = null;
            e.Dragging = false;
            e.PointerDrag = null;
            e.PointerPress = null;
        }
    }

    /// <summary>
    /// Compares whole parent chains: moving from one child of a panel to its sibling exits the
    /// first and enters the second, while the panel and its parents get nothing. A null hit gives
    /// an empty chain, so every hovered node is exited.
    /// </summary>
    private void UpdateHover(UiNode? hit, Vector2 pos, Vector2 delta)
    {
        _newHovered.Clear();
        for (UiNode? n = hit; n != null; n = n.Parent)
        {
            _newHovered.Add(n);
        }
        UiPointerEvent e = _hoverEvent;
        e.Position = pos;
        e.Delta = delta;
        e.PointerCurrent = hit;
        // Exits are sent before enters, both from the deepest node upwards.
        for (int i = 0; i < _hovered.Count; i++)
        {
            UiNode n = _hovered[i];
            if (!_newHovered.Contains(n))
            {
                Send<IUiPointerExitHandler>(n, e, static (h, ev) => h.OnPointerExit(ev));
            }
        }
        for (int i = 0; i < _newHovered.Count; i++)
        {
            UiNode n = _newHovered[i];
            if (!_hovered.Contains(n))
            {
                Send<IUiPointerEnterHandler>(n, e, static (h, ev) => h.OnPointerEnter(ev));
            }
        }
        _hovered.Clear();
        _hovered.AddRange(_newHovered);
    }

    /// <summary>
    /// Searches depth first: later siblings count as above earlier ones and children as above their
    /// parent. A node's own bounds do not limit its children unless it has an enabled mask.
    /// </summary>
    private static UiNode? Raycast(UiNode n, Vector2 p)
    {
        if (!n.ActiveInHierarchy)
        {
            return null;
        }
        List<UiComponent> components = n.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            UiComponent c = components[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            // Cuts off the node and its whole subtree, so the pointer passes through to whatever
            // lies behind.
            if (c is UiGroupAlpha { BlocksRaycasts: false })
            {
                return null;
            }
            if (c is UiMask && !n.ContainsPoint(p))
            {
                return null;
            }
        }
        List<UiNode> children = n.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            UiNode? hit = Raycast(children[i], p);
            if (hit != null)
            {
                return hit;
            }
        }
        // The node's own graphics are tried only after no child was hit.
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiGraphic { IsActiveAndEnabled: true, RaycastTarget: true } g && g.HitTest(p))
            {
                return n;
            }
        }
        return null;
    }

    private static UiNode? FindHandler<T>(UiNode from) where T : class
    {
        for (UiNode? n = from; n != null; n = n.Parent)
        {
            if (HasHandler<T>(n))
            {
                return n;
            }
        }
        return null;
    }

    /// <summary>
    /// Any one of the three drag interfaces makes a node draggable; Send passes over those its
    /// components lack.
    /// </summary>
    private static UiNode? FindDragHandler(UiNode from)
    {
        for (UiNode? n = from; n != null; n = n.Parent)
        {
            if (HasHandler<IUiBeginDragHandler>(n) || HasHandler<IUiDragHandler>(n) || HasHandler<IUiEndDragHandler>(n))
            {
                return n;
            }
        }
        return null;
    }

    /// <summary>
    /// Disabled components do not count, so the search climbs past a node whose only handler is
    /// switched off.
    /// </summary>
    private static bool HasHandler<T>(UiNode n) where T : class
    {
        List<UiComponent> components = n.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T && components[i].IsActiveAndEnabled)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The count is read again on each pass because a handler may shrink the component list.
    /// Callers pass static lambdas and hand over the event separately, which avoids a closure per
    /// send.
    /// </summary>
    private static void Send<T>(UiNode n, UiPointerEvent e, Action<T, UiPointerEvent> call) where T : class
    {
        List<UiComponent> components = n.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T h && components[i].IsActiveAndEnabled)
            {
                try
                {
                    call(h, e);
                }
                catch (Exception ex)
                {
                    Engine.Log.Error($"{typeof(T).Name} on '{n.Name}' failed: {ex}");
                }
            }
        }
    }

    /// <summary>
    /// Used for selection and looser than the pointer version: it asks only that the component
    /// still has a node and is not destroyed. A node deselected because it became inactive
    /// therefore still gets OnDeselect.
    /// </summary>
    private static void Send<T>(UiNode n, Action<T> call) where T : class
    {
        List<UiComponent> components = n.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T h && components[i].HasNode && !components[i].IsDestroyed)
            {
                try
                {
                    call(h);
                }
                catch (Exception ex)
                {
                    Engine.Log.Error($"{typeof(T).Name} on '{n.Name}' failed: {ex}");
                }
            }
        }
    }

    /// <summary>
    /// Nodes are resolved at the press and kept until the release, so a drag stays with its source
    /// when the pointer moves off it.
    /// </summary>
    private sealed class ButtonState(UiPointerButton button)
    {
        public readonly UiPointerButton Button = button;
        /// <summary>
        /// Reused for every event of this button; its fields change from frame to frame.
        /// </summary>
        public readonly UiPointerEvent Event = new() { Button = button };
        public bool Pressed;
        public bool Dragging;
        public Vector2 PressScreen;
        public UiNode? PressNode;
        public UiNode? ClickNode;
        public UiNode? DragNode;
    }
}
