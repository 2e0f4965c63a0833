using System.Numerics;
using Quorvale.Platform.Engine;

namespace Quorvale.Platform.UI;

/// <summary>
/// One element of the interface tree: a name, a tag, an active flag, a rectangle laid out
/// against its parent's, ordered children (drawn depth first, the last on top) and components.
/// Coordinates are canvas units with y up; the root's rectangle is the whole canvas.
/// A node that is not under a <see cref="UiRoot"/> (a template) is never active in the hierarchy.
/// </summary>
public sealed class UiNode : IComponentTree<UiNode>
{
    private readonly List<UiNode> _children = [];
    private readonly List<UiComponent> _components = [];
    private bool _activeSelf = true;

    public UiNode(string name = "Node")
    {
        Name = name;
    }

    /// <summary>Set only on the root node of a <see cref="UiRoot"/>.</summary>
    internal UiRoot? OwnerRoot { get; set; }

    /// <summary>Windows read a slot's index back from its name.</summary>
    public string Name { get; set; }

    /// <summary>The drag-and-drop slot kind of a slot.</summary>
    public string Tag { get; set; } = "Untagged";

    public UiNode? Parent { get; private set; }

    /// <summary>The interface this node is attached under, or null for a detached node.</summary>
    public UiRoot? Root { get; private set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroyPending { get; private set; }

    public bool IsDestroyed { get; private set; }

    public int ChildCount => _children.Count;

    public UiNode GetChild(int index) => _children[index];

    public IReadOnlyList<UiNode> Children => _children;

    public IReadOnlyList<UiComponent> Components => _components;

    internal List<UiComponent> ComponentList => _components;

    internal List<UiNode> ChildList => _children;

    // ----- rectangle -----

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The pivot's offset from the point the anchors and pivot pick in the parent.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size beyond the distance between the anchors (the plain size for point anchors).</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    public Vector2 LocalScale { get; set; } = Vector2.One;

    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public float Rotation { get; set; }

    /// <summary>This node's rectangle in its own space (the pivot at the origin), from the last layout.</summary>
    public UiRectF Rect { get; private set; }

    /// <summary>Own space to canvas space, from the last layout.</summary>
    public Matrix3x2 World { get; private set; } = Matrix3x2.Identity;

    public Vector2 Size => Rect.Size;

    /// <summary>Anchors both at one point.</summary>
    public void SetAnchor(float x, float y)
    {
        AnchorMin = new Vector2(x, y);
        AnchorMax = new Vector2(x, y);
    }

    /// <summary>Fills the parent with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2(left - (left + right) * Pivot.X, bottom - (bottom + top) * Pivot.Y);
    }

    /// <summary>Sets the size for the current anchors (the anchors' spread counts in).</summary>
    public void SetSize(float width, float height)
    {
        Vector2 parent = Parent?.Rect.Size ?? Vector2.Zero;
        Vector2 spread = (AnchorMax - AnchorMin) * parent;
        SizeDelta = new Vector2(width - spread.X, height - spread.Y);
        Rect = new UiRectF(-Pivot.X * width, -Pivot.Y * height, width, height);
    }

    /// <summary>The pivot in canvas space; setting it moves the node along its parent's axes.</summary>
    public Vector2 Position
    {
        get => Vector2.Transform(Vector2.Zero, World);
        set
        {
            Vector2 delta = value - Position;
            if (Parent != null && Matrix3x2.Invert(Parent.World, out Matrix3x2 inverse))
            {
                delta = Vector2.TransformNormal(delta, inverse);
            }
            AnchoredPosition += delta;
            RefreshRects();
        }
    }

    /// <summary>The four corners in canvas space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        UiRectF r = Rect;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), World);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), World);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), World);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), World);
    }

    /// <summary>Whether a canvas point falls inside this node's rectangle.</summary>
    public bool ContainsPoint(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(World, out Matrix3x2 inverse))
        {
            return false;
        }
        return Rect.Contains(Vector2.Transform(canvasPoint, inverse));
    }

    /// <summary>Lays this node out against its parent's current rectangle (layout groups set their children's fields before this).</summary>
    internal void ComputeRect()
    {
        if (Parent == null)
        {
            if (OwnerRoot != null)
            {
                Vector2 canvas = OwnerRoot.CanvasSize;
                Rect = new UiRectF(0, 0, canvas.X, canvas.Y);
                World = Matrix3x2.Identity;
            }
            return;
        }
        UiRectF p = Parent.Rect;
        var aMin = new Vector2(p.X + AnchorMin.X * p.Width, p.Y + AnchorMin.Y * p.Height);
        var aMax = new Vector2(p.X + AnchorMax.X * p.Width, p.Y + AnchorMax.Y * p.Height);
        Vector2 size = aMax - aMin + SizeDelta;
        Vector2 pivotAt = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        Rect = new UiRectF(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        Matrix3x2 local = Matrix3x2.CreateScale(LocalScale);
        if (Rotation != 0f)
        {
            local *= Matrix3x2.CreateRotation(Rotation * (MathF.PI / 180f));
        }
        local *= Matrix3x2.CreateTranslation(pivotAt);
        World = local * Parent.World;
    }

    /// <summary>Recomputes the rectangles of this subtree from the fields as they stand (no layout groups).</summary>
    public void RefreshRects()
    {
        ComputeRect();
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].RefreshRects();
        }
    }

    // ----- hierarchy -----

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        _activeSelf = active;
        RefreshHierarchy();
    }

    /// <summary>Moves this node under <paramref name="parent"/> as its last child (null = detach).</summary>
    public void SetParent(UiNode? parent)
    {
        if (parent == Parent)
        {
            return;
        }
        if (IsDestroyed || parent is { IsDestroyed: true } || parent is { IsDestroyPending: true })
        {
            throw new InvalidOperationException($"cannot move '{Name}': it or its new parent is destroyed");
        }
        if (OwnerRoot != null)
        {
            throw new InvalidOperationException("the root node cannot be moved");
        }
        for (UiNode? p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("a node cannot become a child of itself or of its own children");
            }
        }
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        RefreshHierarchy();
        if (parent != null)
        {
            RefreshRects();
        }
    }

    public UiNode AddChild(string name)
    {
        var child = new UiNode(name);
        child.SetParent(this);
        return child;
    }

    public void SetAsLastSibling()
    {
        if (Parent != null && Parent._children[^1] != this)
        {
            Parent._children.Remove(this);
            Parent._children.Add(this);
        }
    }

    public void SetAsFirstSibling()
    {
        if (Parent != null && Parent._children[0] != this)
        {
            Parent._children.Remove(this);
            Parent._children.Insert(0, this);
        }
    }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    /// <summary>The top node of this node's tree.</summary>
    public UiNode TopNode
    {
        get
        {
            UiNode n = this;
            while (n.Parent != null)
            {
                n = n.Parent;
            }
            return n;
        }
    }

    public UiNode? FindChild(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            if (_children[i].Name == name)
            {
                return _children[i];
            }
        }
        return null;
    }

    internal void RefreshHierarchy()
    {
        UiRoot? root = OwnerRoot ?? Parent?.Root;
        bool active = _activeSelf && !IsDestroyPending && !IsDestroyed && (OwnerRoot != null || Parent is { ActiveInHierarchy: true });
        if (root == Root && active == ActiveInHierarchy)
        {
            return;
        }
        Root = root;
        if (active != ActiveInHierarchy)
        {
            ActiveInHierarchy = active;
            for (int i = 0; i < _components.Count; i++)
            {
                if (active)
                {
                    _components[i].WakeAndEnable();
                }
                else
                {
                    _components[i].DisableIfEnabled();
                }
            }
        }
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].RefreshHierarchy();
        }
    }

    // ----- components -----

    public T AddComponent<T>() where T : UiComponent, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : UiComponent
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add a component to destroyed node '{Name}'");
        }
        component.Attach(this);
        _components.Add(component);
        if (ActiveInHierarchy)
        {
            component.WakeAndEnable();
        }
        return component;
    }

    internal void AttachCloned(UiComponent component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    internal void RemoveComponent(UiComponent component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class => ComponentLookup.Get<UiNode, T>(this);

    public bool TryGetComponent<T>(out T component) where T : class
    {
        T? found = GetComponent<T>();
        component = found!;
        return found != null;
    }

    public void GetComponents<T>(List<T> results) where T : class => ComponentLookup.GetAll(this, results);

    /// <summary>This node's component, else the first in its children, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        ComponentLookup.InChildren<UiNode, T>(this, includeInactive);

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class =>
        ComponentLookup.AllInChildren(this, results, includeInactive);

    /// <summary>This node's component, else the nearest parent's.</summary>
    public T? GetComponentInParent<T>() where T : class => ComponentLookup.InParent<UiNode, T>(this);

    int IComponentTree<UiNode>.ComponentCount => _components.Count;

    object? IComponentTree<UiNode>.LiveComponentAt(int index) => _components[index] is { IsDestroyed: false } c ? c : null;

    UiNode IComponentTree<UiNode>.ChildAt(int index) => _children[index];

    UiNode? IComponentTree<UiNode>.ParentNode => Parent;

    // ----- copies and destruction -----

    /// <summary>
    /// A deep copy of this node, its children and components. References between components
    /// and nodes inside the copied tree point into the copy; listeners bound by authors stay,
    /// listeners added at run time are not copied.
    /// </summary>
    public UiNode Clone(UiNode? parent = null)
    {
        UiNode copy = UiCloner.Clone(this);
        copy.SetParent(parent);
        return copy;
    }

    internal UiNode CopyShell()
    {
        return new UiNode(Name)
        {
            Tag = Tag,
            _activeSelf = _activeSelf,
            AnchorMin = AnchorMin,
            AnchorMax = AnchorMax,
            Pivot = Pivot,
            AnchoredPosition = AnchoredPosition,
            SizeDelta = SizeDelta,
            LocalScale = LocalScale,
            Rotation = Rotation,
            Rect = Rect,
        };
    }

    internal void AddClonedChild(UiNode child)
    {
        child.Parent = this;
        _children.Add(child);
    }

    /// <summary>
    /// Makes this node hold exactly <paramref name="count"/> children copied from
    /// <paramref name="template"/>: copies are added at the end, surplus children removed from the end.
    /// </summary>
    public void BalanceCopies(UiNode template, int count)
    {
        count = Math.Max(0, count);
        while (_children.Count < count)
        {
            template.Clone(this);
        }
        while (_children.Count > count)
        {
            _children[^1].Destroy();
        }
    }

    /// <summary>Detaches the node now (it leaves the tree and is disabled) and disposes it at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyPending || IsDestroyed)
        {
            return;
        }
        if (OwnerRoot != null)
        {
            throw new InvalidOperationException("the root node cannot be destroyed");
        }
        UiRoot? root = Root;
        IsDestroyPending = true;
        Parent?._children.Remove(this);
        Parent = null;
        RefreshHierarchy();
        if (root != null)
        {
            root.QueueDestroy(this);
        }
        else
        {
            DestroyNow();
        }
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }
        IsDestroyed = true;
        for (int i = 0; i < _components.Count; i++)
        {
            _components[i].DestroyNow();
        }
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].DestroyNow();
        }
    }

    public override string ToString() => Name;
}
