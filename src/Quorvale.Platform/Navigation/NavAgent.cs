using System.Numerics;

namespace Quorvale.Platform.Navigation;

/// <summary>
/// Something that walks the walkable area of a <see cref="NavWorld"/>. Two ways to drive it: a
/// destination (the path is searched under the world's per-frame budget, then followed corner by
/// corner with acceleration, braking near the end and a stop within the stopping distance), or a
/// velocity (the agent is pushed along it every step, sliding along walls). Its position only ever
/// changes to walkable points; <see cref="Warp"/> refuses any other.
/// </summary>
public sealed class NavAgent
{
    // Closer than this to the stopping point counts as arrived.
    private const float ArriveTolerance = 1e-4f;

    private NavPath _path = new();
    private NavPath _incoming = new();
    private int _cornerIndex;
    private float _pathSpeed;
    private Vector2 _velocity;
    private Vector2 _destination;
    private bool _velocityDriven;
    private int _pathVersion;
    private int _checkedVersion;
    private bool _enabled = true;

    internal NavAgent(NavWorld world, Vector2 position, NavAgentSettings settings)
    {
        World = world;
        Settings = settings;
        Position = position;
        _destination = position;
    }

    public NavWorld World { get; }

    public NavGrid Grid => World.Grid;

    /// <summary>Where the agent stands.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>Speed, acceleration, stopping distance and the rest; shared with the component that made the agent, if any.</summary>
    public NavAgentSettings Settings { get; }

    /// <summary>While true the agent brakes to a halt and keeps its path.</summary>
    public bool IsStopped { get; set; }

    /// <summary>A disabled agent drops its path and its velocity and does not move.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (!value)
            {
                ResetPath();
                _velocity = Vector2.Zero;
                _velocityDriven = false;
            }
        }
    }

    /// <summary>The last destination set (the agent's own position before any was set). Setting it asks for a path.</summary>
    public Vector2 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>
    /// The current velocity. Writing it while the agent follows a path sets its speed along the path;
    /// writing it while there is no path drives the agent along this velocity every step until a
    /// destination is set or another velocity is written.
    /// </summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                return;
            }
            _velocity = value;
            if (HasPath)
            {
                _pathSpeed = value.Length();
            }
            else
            {
                _velocityDriven = true;
            }
        }
    }

    /// <summary>True while the agent walks a path (it turns false on arrival).</summary>
    public bool HasPath { get; private set; }

    /// <summary>True while a path request waits in the world's queue.</summary>
    public bool PathPending { get; private set; }

    public NavPathStatus PathStatus { get; private set; } = NavPathStatus.Invalid;

    /// <summary>True when the walkable area has changed since the current path was found.</summary>
    public bool IsPathStale => HasPath && _pathVersion != Grid.Version;

    public bool IsOnMesh => Grid.IsOnMesh(Position);

    /// <summary>Distance along the path to its end; 0 without a path; infinity while the first path is pending.</summary>
    public float RemainingDistance
    {
        get
        {
            if (HasPath)
            {
                return RemainingAlongPath();
            }
            return PathPending ? float.PositiveInfinity : 0f;
        }
    }

    /// <summary>The path being walked (live: copy it with <see cref="NavPath.CopyTo"/> to keep it).</summary>
    public NavPath Path => _path;

    /// <summary>Index of the corner the agent walks toward.</summary>
    public int NextCornerIndex => _cornerIndex;

    internal bool Queued { get; set; }

    internal int RequestSerial { get; private set; }

    internal NavPath IncomingPath => _incoming;

    /// <summary>Asks for a path to <paramref name="target"/>; false (nothing asked) when the agent is
    /// disabled or off the walkable area. The agent keeps walking its old path until the new one arrives.</summary>
    public bool SetDestination(Vector2 target)
    {
        if (!Enabled || !float.IsFinite(target.X) || !float.IsFinite(target.Y) || !IsOnMesh)
        {
            return false;
        }
        _destination = target;
        _velocityDriven = false;
        Request();
        return true;
    }

    /// <summary>Drops the path and any pending request. A velocity written without a path stays.</summary>
    public void ResetPath()
    {
        HasPath = false;
        PathPending = false;
        _path.Clear();
        _pathSpeed = 0f;
        if (!_velocityDriven)
        {
            _velocity = Vector2.Zero;
        }
    }

    /// <summary>Puts the agent at <paramref name="point"/> when that is walkable. A path in use is searched
    /// again from there to the same destination. False, and nothing changes, for a point off the area.</summary>
    public bool Warp(Vector2 point)
    {
        if (!Grid.IsOnMesh(point))
        {
            return false;
        }
        Position = point;
        if (HasPath || PathPending)
        {
            HasPath = false;
            _pathSpeed = 0f;
            _velocity = Vector2.Zero;
            Request();
        }
        return true;
    }

    /// <summary>Searches a path from the agent's position at once (outside the budget).</summary>
    public bool CalculatePath(Vector2 target, NavPath path) => World.CalculatePath(Position, target, path);

    /// <summary>Moves the agent for one frame.</summary>
    public void Step(float dt)
    {
        if (!Enabled || !(dt > 0f))
        {
            return;
        }
        KeepOnMesh();
        if (HasPath)
        {
            CheckPathStillOpen();
            if (HasPath)
            {
                FollowPath(dt);
            }
        }
        else if (_velocityDriven)
        {
            Position = MoveClamped(Position, _velocity * dt);
        }
    }

    /// <summary>Called by the world when the search for this agent's request has been written to <see cref="IncomingPath"/>.</summary>
    internal void ReceivePath(int gridVersion)
    {
        PathPending = false;
        PathStatus = _incoming.Status;
        if (_incoming.Status == NavPathStatus.Invalid)
        {
            HasPath = false;
            _path.Clear();
            _velocity = Vector2.Zero;
            return;
        }

        // The search started where the agent stood then; if it has walked on since, begin at its
        // current position, keeping the old start as a corner when the first leg is not straight.
        List<Vector2> corners = _incoming.CornerBuffer;
        if (corners[0] != Position)
        {
            if (corners.Count > 1 && !Grid.HasLineOfSight(Position, corners[1]))
            {
                corners.Insert(0, Position);
            }
            else
            {
                corners[0] = Position;
            }
        }
        (_path, _incoming) = (_incoming, _path);
        _pathVersion = gridVersion;
        _checkedVersion = gridVersion;
        _cornerIndex = Math.Min(1, corners.Count - 1);
        HasPath = true;
        if (RemainingAlongPath() - MathF.Max(Settings.StoppingDistance, 0f) <= ArriveTolerance)
        {
            Arrive();
        }
    }

    // Taken out of its world: it never moves or asks for a path again.
    internal void Detach()
    {
        Enabled = false;
    }

    private void Request()
    {
        PathPending = true;
        RequestSerial++;
        World.Enqueue(this);
    }

    private void FollowPath(float dt)
    {
        float stopping = MathF.Max(Settings.StoppingDistance, 0f);
        float travel = RemainingAlongPath() - stopping;
        if (travel <= ArriveTolerance)
        {
            Arrive();
            return;
        }

        float target = IsStopped ? 0f : MathF.Max(Settings.Speed, 0f);
        if (Settings.Acceleration > 0f)
        {
            if (Settings.AutoBraking)
            {
                // The speed from which braking at the agent's acceleration ends exactly at the stopping point.
                target = MathF.Min(target, MathF.Sqrt(2f * Settings.Acceleration * travel));
            }
            float change = Settings.Acceleration * dt;
            _pathSpeed = _pathSpeed < target ? MathF.Min(target, _pathSpeed + change) : MathF.Max(target, _pathSpeed - change);
        }
        else
        {
            _pathSpeed = target;
        }

        float advance = MathF.Min(_pathSpeed * dt, travel);
        float moved = 0f;
        Vector2 direction = _velocity.LengthSquared() > 0f ? Vector2.Normalize(_velocity) : Vector2.Zero;
        IReadOnlyList<Vector2> corners = _path.Corners;
        while (advance - moved > 0f && _cornerIndex < corners.Count)
        {
            Vector2 corner = corners[_cornerIndex];
            Vector2 leg = corner - Position;
            float length = leg.Length();
            if (length <= 1e-6f)
            {
                _cornerIndex++;
                continue;
            }
            direction = leg / length;
            float step = MathF.Min(advance - moved, length);
            Vector2 next = step >= length ? corner : Position + direction * step;
            if (!Grid.HasLineOfSight(Position, next))
            {
                // Carving has closed the path under the agent: stop at the edge and look again.
                if (Grid.Raycast(Position, next, out NavHit hit) && hit.Distance > 0f)
                {
                    Position = hit.Position;
                }
                _pathSpeed = 0f;
                _velocity = Vector2.Zero;
                if (Settings.AutoRepath)
                {
                    Request();
                }
                return;
            }
            Position = next;
            moved += step;
            if (step >= length)
            {
                _cornerIndex++;
            }
        }

        _velocity = direction * _pathSpeed;
        if (travel - moved <= ArriveTolerance)
        {
            Arrive();
        }
    }

    private void Arrive()
    {
        HasPath = false;
        _pathSpeed = 0f;
        _velocity = Vector2.Zero;
    }

    private float RemainingAlongPath()
    {
        IReadOnlyList<Vector2> corners = _path.Corners;
        if (_cornerIndex >= corners.Count)
        {
            return 0f;
        }
        float remaining = Vector2.Distance(Position, corners[_cornerIndex]);
        for (int i = _cornerIndex + 1; i < corners.Count; i++)
        {
            remaining += Vector2.Distance(corners[i - 1], corners[i]);
        }
        return remaining;
    }

    // When carving has changed the area, search again if the rest of the path now crosses a blocked cell.
    private void CheckPathStillOpen()
    {
        int version = Grid.Version;
        if (!Settings.AutoRepath || PathPending || _checkedVersion == version)
        {
            return;
        }
        _checkedVersion = version;
        IReadOnlyList<Vector2> corners = _path.Corners;
        Vector2 from = Position;
        for (int i = _cornerIndex; i < corners.Count; i++)
        {
            if (!Grid.HasLineOfSight(from, corners[i]))
            {
                Request();
                return;
            }
            from = corners[i];
        }
    }

    // A carving obstacle may have landed on the agent: put it on the nearest walkable point close by.
    private void KeepOnMesh()
    {
        if (!IsOnMesh && Grid.SamplePosition(Position, Grid.CellSize * 2f, out NavHit hit))
        {
            Position = hit.Position;
        }
    }

    private Vector2 MoveClamped(Vector2 from, Vector2 delta)
    {
        Vector2 to = from + delta;
        if (!Grid.Raycast(from, to, out NavHit hit))
        {
            return to;
        }
        if (hit.Distance <= 0f && !Grid.IsOnMesh(from))
        {
            return from;
        }
        // Slide along the edge with what is left of the move.
        Vector2 rest = to - hit.Position;
        rest -= hit.Normal * Vector2.Dot(rest, hit.Normal);
        if (rest.LengthSquared() < 1e-12f)
        {
            return hit.Position;
        }
        Vector2 slid = hit.Position + rest;
        return Grid.Raycast(hit.Position, slid, out NavHit second) ? second.Position : slid;
    }
}
