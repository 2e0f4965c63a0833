using System.Numerics;

namespace Quorvale.Platform.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, and the parent/child
/// hierarchy. World values are derived on read by walking the parents: the game's hierarchies
/// are shallow, and nothing has to be kept in step when a parent moves.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition == value)
            {
                return; // an agent or a follower writing where it already is moves nothing
            }
            _localPosition = value;
            GameObject.Scene.NoteTransformChanged(this);
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            if (_localRotation == value)
            {
                return; // an agent or a follower writing where it already is moves nothing
            }
            _localRotation = value;
            GameObject.Scene.NoteTransformChanged(this);
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value)
            {
                return; // an agent or a follower writing where it already is moves nothing
            }
            _localScale = value;
            GameObject.Scene.NoteTransformChanged(this);
        }
    }

    /// <summary>Set while this transform waits in the scene's list of changed transforms.</summary>
    internal bool ChangeNoted { get; set; }

    /// <summary>
    /// Colliders registered with a physics world on this object and every object below it: a
    /// moved transform with none has nothing for physics to follow (see <see cref="AddColliders"/>).
    /// </summary>
    internal int CollidersBelow { get; private set; }

    /// <summary>The colliders of <see cref="CollidersBelow"/> that are on this object itself.</summary>
    internal int CollidersOn { get; private set; }

    /// <summary>Counts colliders of this object in or out, on it and on every parent.</summary>
    internal void AddColliders(int count)
    {
        CollidersOn += count;
        CountBelow(count);
    }

    // A subtree's colliders counted in or out of this object and every parent (it is hung here or taken off).
    private void CountBelow(int count)
    {
        for (Transform? t = this; t != null; t = t.Parent)
        {
            t.CollidersBelow += count;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public IReadOnlyList<Transform> Children => _children;

    /// <summary>The position in world space.</summary>
    public Vector3 Position
    {
        get => Parent == null ? LocalPosition : Parent.TransformPoint(LocalPosition);
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>2D shorthand for the world position's x and y.</summary>
    public Vector2 Position2D
    {
        get
        {
            Vector3 p = Position;
            return new Vector2(p.X, p.Y);
        }
        set => Position = new Vector3(value.X, value.Y, Position.Z);
    }

    public Quaternion Rotation
    {
        get => Parent == null ? LocalRotation : Parent.Rotation * LocalRotation;
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>Rotation about z in degrees (the only rotation a 2D object has).</summary>
    public float EulerZ
    {
        get
        {
            Quaternion q = Rotation;
            return MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * (180f / MathF.PI);
        }
        set => Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * (MathF.PI / 180f));
    }

    /// <summary>The product of the scales down the hierarchy (rotation ignored, as 2D objects only turn about z).</summary>
    public Vector3 LossyScale => Parent == null ? LocalScale : Parent.LossyScale * LocalScale;

    public Transform Root => Parent == null ? this : Parent.Root;

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * LossyScale, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 scale = LossyScale;
        Vector3 unrotated = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(
            scale.X == 0 ? 0 : unrotated.X / scale.X,
            scale.Y == 0 ? 0 : unrotated.Y / scale.Y,
            scale.Z == 0 ? 0 : unrotated.Z / scale.Z);
    }

    /// <summary>Moves this object under <paramref name="parent"/> (null = scene root).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }
        for (Transform? p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("An object cannot become a child of itself or of its own children.");
            }
        }
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Scene scene = GameObject.Scene;
        Parent?.CountBelow(-CollidersBelow);
        if (Parent != null)
        {
            Parent._children.Remove(this);
        }
        else
        {
            scene.RemoveRoot(GameObject);
        }
        Parent = parent;
        parent?.CountBelow(CollidersBelow);
        if (parent != null)
        {
            parent._children.Add(this);
        }
        else
        {
            scene.AddRoot(GameObject);
        }
        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        GameObject.Scene.NoteTransformChanged(this);
        GameObject.RefreshActiveInHierarchy();
    }

    /// <summary>Moves this object to the end of its parent's children (drawn last, on top).</summary>
    public void SetAsLastSibling()
    {
        if (Parent != null)
        {
            Parent._children.Remove(this);
            Parent._children.Add(this);
        }
    }

    public Transform? Find(string name)
    {
        foreach (Transform child in _children)
        {
            if (child.GameObject.Name == name)
            {
                return child;
            }
        }
        return null;
    }

    internal void DetachFromParentForDestroy()
    {
        Parent?.CountBelow(-CollidersBelow);
        Parent?._children.Remove(this);
        Parent = null;
    }
}
