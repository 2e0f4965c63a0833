using System.Numerics;

namespace Quorvale.Platform.Navigation;

/// <summary>
/// The walkable area with its agents. Agents' path requests wait in a queue that is served, once
/// per frame, up to <see cref="IterationsPerFrame"/> cell expansions: a long search goes on in the
/// next frame where it stopped, so a crowd asking for paths at once never stalls a frame. Direct
/// queries (<see cref="CalculatePath"/>, <see cref="SamplePosition"/>, <see cref="Raycast"/>) answer
/// at once, outside the budget.
/// </summary>
public sealed class NavWorld
{
    /// <summary>The budget a new world starts with.</summary>
    public const int DefaultIterationsPerFrame = 100;

    private readonly PathFinder _queued;
    private readonly PathFinder _immediate;
    private readonly List<NavAgent> _agents = new();
    private readonly Queue<NavAgent> _requests = new();
    private NavAgent? _active;
    private int _activeSerial;
    private int _iterations = DefaultIterationsPerFrame;

    public NavWorld(NavGrid grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        Grid = grid;
        _queued = new PathFinder(grid);
        _immediate = new PathFinder(grid);
    }

    public NavGrid Grid { get; }

    /// <summary>How many cells the queued searches may expand per frame (at least 1).</summary>
    public int IterationsPerFrame
    {
        get => _iterations;
        set => _iterations = Math.Max(1, value);
    }

    public IReadOnlyList<NavAgent> Agents => _agents;

    /// <summary>Requests waiting or in progress.</summary>
    public int PendingRequestCount
    {
        get
        {
            int count = _active is { PathPending: true } ? 1 : 0;
            foreach (NavAgent agent in _requests)
            {
                if (agent.PathPending && agent != _active)
                {
                    count++;
                }
            }
            return count;
        }
    }

    /// <summary>
    /// A new agent at <paramref name="position"/>; it may stand off the walkable area (then
    /// <see cref="NavAgent.IsOnMesh"/> is false). It moves by <paramref name="settings"/> (the
    /// object itself, not a copy), or by settings of its own with the defaults.
    /// </summary>
    public NavAgent CreateAgent(Vector2 position, NavAgentSettings? settings = null)
    {
        var agent = new NavAgent(this, position, settings ?? new NavAgentSettings());
        _agents.Add(agent);
        return agent;
    }

    public void RemoveAgent(NavAgent agent)
    {
        ArgumentNullException.ThrowIfNull(agent);
        if (_agents.Remove(agent))
        {
            agent.Detach();
        }
    }

    /// <summary>One frame: serve path requests under the budget, then move every agent.</summary>
    public void Step(float dt)
    {
        ServePathRequests();
        StepAgents(dt);
    }

    public void StepAgents(float dt)
    {
        foreach (NavAgent agent in _agents)
        {
            agent.Step(dt);
        }
    }

    /// <summary>Works through the request queue for this frame's budget. Call once per frame.</summary>
    public void ServePathRequests()
    {
        int budget = _iterations;
        while (budget > 0)
        {
            if (_active is null)
            {
                if (!_requests.TryDequeue(out NavAgent? next))
                {
                    return;
                }
                next.Queued = false;
                if (!next.PathPending)
                {
                    continue;
                }
                Start(next);
            }
            else if (!_active.PathPending)
            {
                _active = null;
                continue;
            }
            else if (_active.RequestSerial != _activeSerial || _queued.SearchVersion != Grid.Version)
            {
                // A new destination, or the area changed under the search: what was found is worthless.
                Start(_active);
            }

            // Even a search that ends at once costs one unit, so the work per frame stays bounded.
            budget -= Math.Max(1, _queued.Run(budget));
            if (_queued.IsDone)
            {
                NavAgent agent = _active!;
                _active = null;
                _queued.Finish(agent.IncomingPath);
                agent.ReceivePath(_queued.SearchVersion);
            }
        }
    }

    /// <summary>Searches at once from <paramref name="from"/> to <paramref name="to"/> into <paramref name="path"/>:
    /// complete, partial (to the reachable point nearest the target) or invalid (start off the area: false).</summary>
    public bool CalculatePath(Vector2 from, Vector2 to, NavPath path) => _immediate.FindPath(from, to, path);

    public bool SamplePosition(Vector2 point, float maxDistance, out NavHit hit, int areaMask = NavGrid.AllAreas) =>
        Grid.SamplePosition(point, maxDistance, out hit, areaMask);

    public bool Raycast(Vector2 from, Vector2 to, out NavHit hit, int areaMask = NavGrid.AllAreas) =>
        Grid.Raycast(from, to, out hit, areaMask);

    internal void Enqueue(NavAgent agent)
    {
        if (!agent.Queued && agent != _active)
        {
            agent.Queued = true;
            _requests.Enqueue(agent);
        }
    }

    private void Start(NavAgent agent)
    {
        _active = agent;
        _activeSerial = agent.RequestSerial;
        _queued.Begin(agent.Position, agent.Destination);
    }
}
