using System.Numerics;
using Quorvale.Platform.Engine;

namespace Quorvale.Platform.Physics2D;

/// <summary>
/// The scene's 2D physics: every enabled collider of the active objects, binned in a uniform
/// grid so a query looks only at the cells it covers. Queries write into the caller's buffers
/// and return how many they wrote; they never allocate. At each fixed step the world reports
/// trigger overlaps to the components of both objects. Kinematic only: nothing here moves objects.
/// Placements are read again, before each query and at each fixed step, for the transforms that
/// changed since (the scene keeps the list while a world is attached).
/// </summary>
public sealed class Physics2DWorld : EngineSystem
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>Every layer but "Ignore Raycast": what queries look at unless told otherwise.</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    /// <summary>A collider covering more cells than this is not binned; every query checks it instead.</summary>
    public const int MaxCellsPerCollider = 64;

    private readonly SpatialGrid _grid;
    private readonly Stack<int> _freeIds = new();
    private readonly List<int> _oversized = [];
    private readonly List<int> _triggerIds = [];
    private readonly int[] _layerCollisions = new int[32];
    private readonly RaycastHit2D[] _firstHit = new RaycastHit2D[1];
    private readonly Collider2D?[] _firstCollider = new Collider2D?[1];
    private readonly TriggerContacts _triggers;
    private Proxy[] _proxies = new Proxy[64];
    private int[] _candidates = new int[64];
    private int _highWater;
    private int _stamp;
    private long _nextSerial;

    public Physics2DWorld(float cellSize = 8f)
    {
        _grid = new SpatialGrid(cellSize);
        _triggers = new TriggerContacts(this);
        Array.Fill(_layerCollisions, AllLayers);
    }

    /// <summary>Side of a grid cell in world units. Best near the common query radius: a query pays per cell it covers, a cell pays per collider in it.</summary>
    public float CellSize
    {
        get => _grid.CellSize;
        set
        {
            _grid.CellSize = value;
            Rebin();
        }
    }

    /// <summary>Whether queries report trigger colliders (on by default).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Colliders registered now.</summary>
    public int ColliderCount { get; private set; }

    /// <summary>Pairs of overlapping colliders (at least one a trigger) followed now.</summary>
    public int TriggerContactCount => _triggers.Count;

    // ----- layer collision matrix -----

    /// <summary>Whether triggers on layer <paramref name="a"/> report overlaps with colliders on layer <paramref name="b"/> (both ways).</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        if ((uint)a >= 32 || (uint)b >= 32)
        {
            throw new ArgumentOutOfRangeException((uint)a >= 32 ? nameof(a) : nameof(b), "Layers are 0 to 31.");
        }
        if (collide)
        {
            _layerCollisions[a] |= 1 << b;
            _layerCollisions[b] |= 1 << a;
        }
        else
        {
            _layerCollisions[a] &= ~(1 << b);
            _layerCollisions[b] &= ~(1 << a);
        }
    }

    public bool GetLayerCollision(int a, int b) => (uint)a >= 32 || (uint)b >= 32 || (_layerCollisions[a] & (1 << b)) != 0;

    /// <summary>The layers whose colliders a trigger on <paramref name="layer"/> meets.</summary>
    internal int LayerMaskOf(int layer) => (uint)layer < 32 ? _layerCollisions[layer] : AllLayers;

    // ----- trigger turns -----

    /// <summary>
    /// In how many turns the triggers are looked at: 1 (the default) looks at every trigger at each
    /// fixed step; with n, each step looks at one n-th of them, so each trigger is looked at every
    /// n-th step (its enters, stays and exits come at that pace, at most n steps late) and the
    /// work is spread evenly over the steps. For areas that need no 50 checks a second.
    /// </summary>
    public int TriggerGroups
    {
        get => _triggers.Groups;
        set => _triggers.Groups = value;
    }

    // ----- queries -----

    /// <summary>Colliders whose shape touches the circle; at most <c>results.Length</c> of them.</summary>
    public int OverlapCircle(Vector2 center, float radius, Collider2D[] results, int layerMask = DefaultRaycastLayers)
    {
        radius = MathF.Abs(radius);
        return Overlap(new Bounds2D(center, new Vector2(radius * 2f)), new TouchesCircle(center, radius), results, layerMask);
    }

    /// <summary>Colliders whose shape touches the axis-aligned box. <paramref name="angle"/> is accepted and ignored: boxes do not turn.</summary>
    public int OverlapBox(Vector2 center, Vector2 size, float angle, Collider2D[] results, int layerMask = DefaultRaycastLayers)
    {
        var box = new Bounds2D(center, size);
        return Overlap(box, new TouchesBox(box), results, layerMask);
    }

    /// <summary>Colliders containing the point.</summary>
    public int OverlapPoint(Vector2 point, Collider2D[] results, int layerMask = DefaultRaycastLayers) =>
        Overlap(new Bounds2D(point, Vector2.Zero), new HoldsPoint(point), results, layerMask);

    /// <summary>A collider containing the point, or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers)
    {
        Collider2D? found = Overlap(new Bounds2D(point, Vector2.Zero), new HoldsPoint(point), _firstCollider, layerMask) > 0 ? _firstCollider[0] : null;
        _firstCollider[0] = null;
        return found;
    }

    /// <summary>
    /// The colliders a ray meets within <paramref name="distance"/>, nearest first; when there are
    /// more than the buffer holds, the nearest ones. A ray starting inside a collider hits it at 0.
    /// </summary>
    public int Raycast(Vector2 origin, Vector2 direction, float distance, RaycastHit2D[] results, int layerMask = DefaultRaycastLayers)
    {
        if (results.Length == 0 || !(direction.LengthSquared() > 0f) || float.IsNaN(distance))
        {
            return 0;
        }
        Sync();
        var cast = new RayCast(origin, Vector2.Normalize(direction), MathF.Max(0f, distance), results, layerMask, QueriesHitTriggers);
        int stamp = NextStamp();
        foreach (int id in _oversized)
        {
            Consider(ref cast, id, stamp);
        }
        Walk(ref cast, stamp);
        return cast.Count;
    }

    /// <summary>The first collider a ray meets, or no hit.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        TakeFirstHit(Raycast(origin, direction, distance, _firstHit, layerMask));

    /// <summary>The colliders on the segment from <paramref name="start"/> to <paramref name="end"/>, nearest first.</summary>
    public int Linecast(Vector2 start, Vector2 end, RaycastHit2D[] results, int layerMask = DefaultRaycastLayers)
    {
        Vector2 along = end - start;
        float length = along.Length();
        if (length == 0f)
        {
            return SegmentOfLengthZero(start, results, layerMask);
        }
        return Raycast(start, along, length, results, layerMask);
    }

    public RaycastHit2D Linecast(Vector2 start, Vector2 end, int layerMask = DefaultRaycastLayers) =>
        TakeFirstHit(Linecast(start, end, _firstHit, layerMask));

    /// <summary>What a pointer at <paramref name="worldPoint"/> is over: see <see cref="PointPick(Vector2, GameObject?, int)"/>.</summary>
    public RaycastHit2D PointPick(Vector2 worldPoint, int layerMask = DefaultRaycastLayers) => PointPick(worldPoint, null, layerMask);

    /// <summary>
    /// What a ray from the camera through <paramref name="worldPoint"/> meets first: of the colliders
    /// containing the point, the one nearest the camera (lowest world z); at equal z the smaller one,
    /// which is drawn over what lies around it; then the one registered first. Colliders of
    /// <paramref name="ignore"/> and of every object below it are passed over.
    /// </summary>
    public RaycastHit2D PointPick(Vector2 worldPoint, GameObject? ignore, int layerMask = DefaultRaycastLayers)
    {
        int n = Gather(new Bounds2D(worldPoint, Vector2.Zero), layerMask, QueriesHitTriggers);
        int best = -1;
        float bestZ = 0f;
        float bestArea = 0f;
        for (int i = 0; i < n; i++)
        {
            int id = _candidates[i];
            ref Proxy p = ref _proxies[id];
            if (!p.Shape.OverlapPoint(worldPoint) || ignore != null && IsSelfOrBelow(p.Collider!.Transform, ignore.Transform))
            {
                continue;
            }
            float z = p.Collider!.Transform.Position.Z;
            float area = p.Shape.Bounds.Size.X * p.Shape.Bounds.Size.Y;
            if (best < 0 || z < bestZ || z == bestZ && (area < bestArea || area == bestArea && p.Serial < _proxies[best].Serial))
            {
                best = id;
                bestZ = z;
                bestArea = area;
            }
        }
        return best < 0 ? default : new RaycastHit2D(_proxies[best].Collider, worldPoint, Vector2.Zero, 0f, 0f);
    }

    // ----- registration -----

    internal void Add(Collider2D collider)
    {
        if (collider.World != null)
        {
            return;
        }
        int id = _freeIds.Count > 0 ? _freeIds.Pop() : _highWater++;
        if (id >= _proxies.Length)
        {
            Array.Resize(ref _proxies, _proxies.Length * 2);
        }
        collider.World = this;
        collider.ProxyId = id;
        _proxies[id] = new Proxy { Collider = collider, Shape = collider.ComputeShape(), Serial = _nextSerial++, Layer = collider.GameObject.Layer, IsTrigger = collider.IsTrigger };
        collider.Transform.AddColliders(1);
        Bin(id);
        if (collider.IsTrigger)
        {
            _triggerIds.Add(id);
        }
        ColliderCount++;
    }

    internal void Remove(Collider2D collider)
    {
        if (collider.World != this)
        {
            return;
        }
        int id = collider.ProxyId;
        collider.Transform.AddColliders(-1);
        Unbin(id);
        if (collider.IsTrigger)
        {
            _triggerIds.Remove(id);
        }
        _proxies[id] = default;
        _freeIds.Push(id);
        collider.World = null;
        collider.ProxyId = -1;
        ColliderCount--;
        // Last, so the callbacks see the world without this collider.
        _triggers.EndAll(collider);
    }

    internal void TriggerFlagChanged(Collider2D collider)
    {
        _proxies[collider.ProxyId].IsTrigger = collider.IsTrigger;
        if (collider.IsTrigger)
        {
            _triggerIds.Add(collider.ProxyId);
        }
        else
        {
            _triggerIds.Remove(collider.ProxyId);
        }
    }

    protected internal override void Attached()
    {
        Scene.TracksTransformChanges = true;
        // Colliders enabled before the world came take part as well.
        foreach (Collider2D c in Scene.FindObjectsOfType<Collider2D>())
        {
            if (c.IsActiveAndEnabled)
            {
                Add(c);
            }
        }
    }

    protected internal override void Detached()
    {
        for (int id = 0; id < _highWater; id++)
        {
            if (_proxies[id].Collider is { } c)
            {
                Remove(c);
            }
        }
        Scene.TracksTransformChanges = false;
    }

    protected internal override void FixedStep(float fixedDeltaTime)
    {
        Sync();
        _triggers.Step();
    }

    // ----- what the trigger pass reads -----

    internal List<int> TriggerIds => _triggerIds;

    internal ref Proxy ProxyAt(int id) => ref _proxies[id];

    internal int CandidateAt(int index) => _candidates[index];

    /// <summary>
    /// Fills the candidate list with the ids of colliders on <paramref name="layerMask"/> whose bounds
    /// touch <paramref name="area"/>, each once, and returns how many.
    /// </summary>
    internal int Gather(Bounds2D area, int layerMask, bool includeTriggers)
    {
        Sync();
        int stamp = NextStamp();
        int n = 0;
        foreach (int id in _oversized)
        {
            n = Collect(id, stamp, area, layerMask, includeTriggers, n);
        }
        CellRange range = _grid.RangeOf(area).Intersect(_grid.Occupied);
        if (range.IsEmpty)
        {
            return n;
        }
        if (range.CellCount > ColliderCount)
        {
            // A query wider than the world's content: looking at every collider is cheaper.
            for (int id = 0; id < _highWater; id++)
            {
                if (_proxies[id].Collider != null)
                {
                    n = Collect(id, stamp, area, layerMask, includeTriggers, n);
                }
            }
            return n;
        }
        for (int y = range.MinY; y <= range.MaxY; y++)
        {
            for (int x = range.MinX; x <= range.MaxX; x++)
            {
                List<int>? cell = _grid.Cell(x, y);
                if (cell == null)
                {
                    continue;
                }
                foreach (int id in cell)
                {
                    n = Collect(id, stamp, area, layerMask, includeTriggers, n);
                }
            }
        }
        return n;
    }

    internal static bool IsSelfOrBelow(Transform transform, Transform root)
    {
        for (Transform? t = transform; t != null; t = t.Parent)
        {
            if (t == root)
            {
                return true;
            }
        }
        return false;
    }

    internal static int LayerBit(int layer) => (uint)layer < 32 ? 1 << layer : 0;

    // ----- internals -----

    private int Overlap<TTest>(Bounds2D area, TTest test, Collider2D?[] results, int layerMask) where TTest : struct, IShapeTest
    {
        int n = Gather(area, layerMask, QueriesHitTriggers);
        int count = 0;
        for (int i = 0; i < n && count < results.Length; i++)
        {
            ref Proxy p = ref _proxies[_candidates[i]];
            if (test.Touches(p.Shape))
            {
                results[count++] = p.Collider!;
            }
        }
        return count;
    }

    /// <summary>Reads the one-hit buffer and empties it, so it holds on to no collider.</summary>
    private RaycastHit2D TakeFirstHit(int count)
    {
        RaycastHit2D hit = count > 0 ? _firstHit[0] : default;
        _firstHit[0] = default;
        return hit;
    }

    private int Collect(int id, int stamp, Bounds2D area, int layerMask, bool includeTriggers, int n)
    {
        ref Proxy p = ref _proxies[id];
        if (p.Stamp == stamp)
        {
            return n;
        }
        p.Stamp = stamp;
        if ((layerMask & LayerBit(p.Layer)) == 0 || !includeTriggers && p.IsTrigger || !p.Shape.Bounds.Intersects(area))
        {
            return n;
        }
        if (n == _candidates.Length)
        {
            Array.Resize(ref _candidates, n * 2);
        }
        _candidates[n] = id;
        return n + 1;
    }

    /// <summary>Walks the grid cells along the ray in order, stopping once the buffer is full of hits nearer than the next cell.</summary>
    private void Walk(ref RayCast cast, int stamp)
    {
        CellRange occupied = _grid.Occupied;
        if (occupied.IsEmpty)
        {
            return;
        }
        float size = _grid.CellSize;
        var box = Bounds2D.FromMinMax(
            new Vector2(occupied.MinX * size, occupied.MinY * size),
            new Vector2((occupied.MaxX + 1) * size, (occupied.MaxY + 1) * size));
        if (!ColliderShape.Box(box.Center, box.Size).Raycast(cast.Origin, cast.Direction, cast.Distance, out float enter, out _))
        {
            return;
        }
        float exit = MathF.Min(cast.Distance, ExitDistance(box, cast.Origin, cast.Direction));
        if ((exit - enter) / size * 2f + 2f > ColliderCount)
        {
            // A ray crossing more cells than there are colliders: test them all.
            for (int id = 0; id < _highWater; id++)
            {
                if (_proxies[id].Collider != null)
                {
                    Consider(ref cast, id, stamp);
                }
            }
            return;
        }
        Vector2 start = cast.Origin + cast.Direction * enter;
        int x = Math.Clamp(_grid.CellOf(start.X), occupied.MinX, occupied.MaxX);
        int y = Math.Clamp(_grid.CellOf(start.Y), occupied.MinY, occupied.MaxY);
        int stepX = Math.Sign(cast.Direction.X);
        int stepY = Math.Sign(cast.Direction.Y);
        float nextX = NextBoundary(x, stepX, size, cast.Origin.X, cast.Direction.X);
        float nextY = NextBoundary(y, stepY, size, cast.Origin.Y, cast.Direction.Y);
        float deltaX = stepX == 0 ? float.PositiveInfinity : size / MathF.Abs(cast.Direction.X);
        float deltaY = stepY == 0 ? float.PositiveInfinity : size / MathF.Abs(cast.Direction.Y);
        float cellEnter = enter;
        while (occupied.Contains(x, y) && cellEnter <= exit)
        {
            if (cast.IsFull && cellEnter > cast.FarthestKept)
            {
                return;
            }
            List<int>? cell = _grid.Cell(x, y);
            if (cell != null)
            {
                foreach (int id in cell)
                {
                    Consider(ref cast, id, stamp);
                }
            }
            if (nextX < nextY)
            {
                cellEnter = nextX;
                nextX += deltaX;
                x += stepX;
            }
            else
            {
                cellEnter = nextY;
                nextY += deltaY;
                y += stepY;
            }
        }
    }

    private static float NextBoundary(int cell, int step, float size, float origin, float direction) =>
        step == 0 ? float.PositiveInfinity : ((step > 0 ? cell + 1 : cell) * size - origin) / direction;

    private static float ExitDistance(Bounds2D box, Vector2 origin, Vector2 direction)
    {
        float exitX = direction.X == 0f ? float.PositiveInfinity : ((direction.X > 0f ? box.Max.X : box.Min.X) - origin.X) / direction.X;
        float exitY = direction.Y == 0f ? float.PositiveInfinity : ((direction.Y > 0f ? box.Max.Y : box.Min.Y) - origin.Y) / direction.Y;
        return MathF.Min(exitX, exitY);
    }

    private void Consider(ref RayCast cast, int id, int stamp)
    {
        ref Proxy p = ref _proxies[id];
        if (p.Stamp == stamp)
        {
            return;
        }
        p.Stamp = stamp;
        Collider2D c = p.Collider!;
        if ((cast.LayerMask & LayerBit(p.Layer)) == 0 || !cast.IncludeTriggers && p.IsTrigger)
        {
            return;
        }
        if (p.Shape.Raycast(cast.Origin, cast.Direction, cast.Distance, out float distance, out Vector2 normal))
        {
            float fraction = float.IsPositiveInfinity(cast.Distance) || cast.Distance == 0f ? 0f : distance / cast.Distance;
            cast.Insert(new RaycastHit2D(c, cast.Origin + cast.Direction * distance, normal, distance, fraction));
        }
    }

    private int SegmentOfLengthZero(Vector2 point, RaycastHit2D[] results, int layerMask)
    {
        // A segment that is a point meets what contains the point.
        int n = Gather(new Bounds2D(point, Vector2.Zero), layerMask, QueriesHitTriggers);
        int count = 0;
        for (int i = 0; i < n && count < results.Length; i++)
        {
            ref Proxy p = ref _proxies[_candidates[i]];
            if (p.Shape.OverlapPoint(point))
            {
                results[count++] = new RaycastHit2D(p.Collider, point, Vector2.Zero, 0f, 0f);
            }
        }
        return count;
    }

    private int NextStamp()
    {
        if (++_stamp == int.MaxValue)
        {
            for (int id = 0; id < _highWater; id++)
            {
                _proxies[id].Stamp = 0;
            }
            _stamp = 1;
        }
        return _stamp;
    }

    /// <summary>Reads the placement of every collider at or below a transform that changed since the last look.</summary>
    private void Sync()
    {
        List<Transform> changed = Scene.ChangedTransforms;
        if (changed.Count == 0)
        {
            return;
        }
        for (int i = 0; i < changed.Count; i++)
        {
            Transform t = changed[i];
            t.ChangeNoted = false;
            if (!t.GameObject.IsDestroyed)
            {
                Refresh(t);
            }
        }
        changed.Clear();
    }

    private void Refresh(Transform transform)
    {
        if (transform.CollidersBelow == 0)
        {
            return; // nothing on it or below it to follow (a player's sprites, name plates, effects)
        }
        // The children only until every collider below this object is met (a player's one
        // collider is on the player, none on its sprites and plates: no child is looked at).
        int below = transform.CollidersBelow - transform.CollidersOn;
        for (int i = 0; i < transform.ChildCount && below > 0; i++)
        {
            Transform child = transform.GetChild(i);
            below -= child.CollidersBelow;
            Refresh(child);
        }
        int own = transform.CollidersOn;
        if (own <= 0)
        {
            return;
        }
        IReadOnlyList<Component> components = transform.GameObject.Components;
        for (int i = 0; i < components.Count && own > 0; i++)
        {
            if (components[i] is Collider2D { ProxyId: >= 0 } c)
            {
                own--;
                if (c.World == this)
                {
                    Reshape(c.ProxyId);
                }
            }
        }
    }

    private void Reshape(int id)
    {
        Collider2D collider = _proxies[id].Collider!;
        _proxies[id].Layer = collider.GameObject.Layer;
        ColliderShape shape = collider.ComputeShape();
        if (shape == _proxies[id].Shape)
        {
            return;
        }
        CellRange before = _proxies[id].Cells;
        bool wasOversized = _proxies[id].Oversized;
        _proxies[id].Shape = shape;
        CellRange after = _grid.RangeOf(shape.Bounds);
        if (after != before || wasOversized != after.CellCount > MaxCellsPerCollider)
        {
            Unbin(id);
            Bin(id);
        }
    }

    private void Bin(int id)
    {
        ref Proxy p = ref _proxies[id];
        p.Cells = _grid.RangeOf(p.Shape.Bounds);
        p.Oversized = p.Cells.CellCount > MaxCellsPerCollider;
        if (p.Oversized)
        {
            _oversized.Add(id);
        }
        else
        {
            _grid.Insert(id, p.Cells);
        }
    }

    private void Unbin(int id)
    {
        ref Proxy p = ref _proxies[id];
        if (p.Oversized)
        {
            _oversized.Remove(id);
        }
        else
        {
            _grid.Remove(id, p.Cells);
        }
    }

    private void Rebin()
    {
        _grid.Clear();
        _oversized.Clear();
        for (int id = 0; id < _highWater; id++)
        {
            if (_proxies[id].Collider != null)
            {
                Bin(id);
            }
        }
    }

    // The exact test of each overlap query, as structs so the shared loop is specialised and allocates nothing.
    private interface IShapeTest
    {
        bool Touches(in ColliderShape shape);
    }

    private readonly struct TouchesCircle(Vector2 center, float radius) : IShapeTest
    {
        public bool Touches(in ColliderShape shape) => shape.OverlapCircle(center, radius);
    }

    private readonly struct TouchesBox(Bounds2D box) : IShapeTest
    {
        public bool Touches(in ColliderShape shape) => shape.OverlapBox(box);
    }

    private readonly struct HoldsPoint(Vector2 point) : IShapeTest
    {
        public bool Touches(in ColliderShape shape) => shape.OverlapPoint(point);
    }

    /// <summary>What the world keeps of one registered collider.</summary>
    internal struct Proxy
    {
        public Collider2D? Collider;
        public ColliderShape Shape;
        public CellRange Cells;
        public bool Oversized;
        public int Stamp;
        public long Serial;

        // Read from the object when it was last listed (a layer change lists it), so a query
        // tests its candidates without reaching into their objects.
        public int Layer;
        public bool IsTrigger;
    }

    /// <summary>One ray query in progress: the ray and the caller's buffer, kept sorted by distance.</summary>
    private ref struct RayCast(Vector2 origin, Vector2 direction, float distance, RaycastHit2D[] results, int layerMask, bool includeTriggers)
    {
        public readonly Vector2 Origin = origin;
        public readonly Vector2 Direction = direction;
        public readonly float Distance = distance;
        public readonly int LayerMask = layerMask;
        public readonly bool IncludeTriggers = includeTriggers;
        private readonly RaycastHit2D[] _results = results;

        public int Count { get; private set; }

        public readonly bool IsFull => Count == _results.Length;

        public readonly float FarthestKept => _results[Count - 1].Distance;

        public void Insert(RaycastHit2D hit)
        {
            if (IsFull && hit.Distance >= FarthestKept)
            {
                return;
            }
            int i = IsFull ? Count - 1 : Count++;
            while (i > 0 && _results[i - 1].Distance > hit.Distance)
            {
                _results[i] = _results[i - 1];
                i--;
            }
            _results[i] = hit;
        }
    }
}
