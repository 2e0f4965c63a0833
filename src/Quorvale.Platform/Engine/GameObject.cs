namespace Quorvale.Platform.Engine;

/// <summary>
/// An object of the scene: a name, tag, layer and active flag, a transform in the hierarchy,
/// and an ordered list of components. Component order is step order.
/// </summary>
public sealed class GameObject : IComponentTree<GameObject>
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private int _layer;
    private TriggerCallbacks _triggerCallbacks;

    internal GameObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
        ActiveInHierarchy = true;
    }

    public Scene Scene { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>The physics layer; a change lists the transform so physics reads it again before its next query.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value)
            {
                return;
            }
            _layer = value;
            Scene.NoteTransformChanged(Transform);
        }
    }

    /// <summary>The trigger callbacks any of this object's components overrides (found again after a component comes or goes).</summary>
    internal TriggerCallbacks TriggerCallbacks
    {
        get
        {
            if (_triggerCallbacks == TriggerCallbacks.Unknown)
            {
                TriggerCallbacks all = TriggerCallbacks.Known;
                foreach (Component c in _components)
                {
                    all |= c.TriggerCallbacks;
                }
                _triggerCallbacks = all;
            }
            return _triggerCallbacks;
        }
    }

    /// <summary>Static scenery (walls, rocks, buildings): it never moves, and sight lines stop at its colliders.</summary>
    public bool IsStatic { get; set; }

    public Transform Transform { get; }

    /// <summary>The template this object was made from, or null.</summary>
    public string? TemplateName { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Destroy was asked for; the object goes at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }
        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AttachComponent(Component component, bool wake = true)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        }
        component.Attach(this);
        _components.Add(component);
        _triggerCallbacks = TriggerCallbacks.Unknown;
        Scene.Register(component);
        if (wake && ActiveInHierarchy && !Scene.IsInstantiating)
        {
            component.WakeAndEnable();
        }
        return component;
    }

    internal void RemoveComponentAfterDestroy(Component component)
    {
        _components.Remove(component);
        _triggerCallbacks = TriggerCallbacks.Unknown;
    }

    public T? GetComponent<T>() where T : class => ComponentLookup.Get<GameObject, T>(this);

    public bool TryGetComponent<T>(out T component) where T : class
    {
        T? found = GetComponent<T>();
        component = found!;
        return found != null;
    }

    public void GetComponents<T>(List<T> results) where T : class => ComponentLookup.GetAll(this, results);

    /// <summary>This object's component, else the first in its children, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        ComponentLookup.InChildren<GameObject, T>(this, includeInactive);

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class =>
        ComponentLookup.AllInChildren(this, results, includeInactive);

    /// <summary>This object's component, else the nearest parent's.</summary>
    public T? GetComponentInParent<T>() where T : class => ComponentLookup.InParent<GameObject, T>(this);

    int IComponentTree<GameObject>.ComponentCount => _components.Count;

    object? IComponentTree<GameObject>.LiveComponentAt(int index) => _components[index] is { IsDestroyed: false } c ? c : null;

    int IComponentTree<GameObject>.ChildCount => Transform.Children.Count;

    GameObject IComponentTree<GameObject>.ChildAt(int index) => Transform.Children[index].GameObject;

    GameObject? IComponentTree<GameObject>.ParentNode => Transform.Parent?.GameObject;

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    /// <summary>Recomputes the hierarchy flag of this subtree and runs enable/disable callbacks on changes.</summary>
    internal void RefreshActiveInHierarchy()
    {
        bool now = _activeSelf && (Transform.Parent == null || Transform.Parent.GameObject.ActiveInHierarchy);
        if (now == ActiveInHierarchy)
        {
            // Children may still differ when this object moved under a new parent.
            foreach (Transform child in Transform.Children)
            {
                child.GameObject.RefreshActiveInHierarchy();
            }
            return;
        }
        ActiveInHierarchy = now;
        if (!Scene.IsInstantiating && !IsDestroyed)
        {
            for (int i = 0; i < _components.Count; i++)
            {
                Component c = _components[i];
                if (now)
                {
                    c.WakeAndEnable();
                }
                else
                {
                    c.DisableIfEnabled();
                }
            }
        }
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.RefreshActiveInHierarchy();
        }
    }

    public override string ToString() => Name;
}
