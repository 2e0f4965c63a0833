using System.Numerics;
using Quorvale.Platform.Engine;

namespace Quorvale.Platform.Navigation;

/// <summary>
/// Gives its object a <see cref="NavAgent"/> in the scene's <see cref="NavSystem"/>. The agent is
/// made where the object stands when it wakes, with the settings below; from then on the agent is
/// the authority on position: each per-frame step moves the agent and puts the object at its
/// position (z unchanged), and the late step does so again for moves made in between. Settings
/// written after waking go to the agent. The class is open so that a game can put its own
/// names on the same agent (a derived component adds members; the steps stay these).
/// </summary>
public class NavAgentComponent : Component
{
    private float _speed = 3.5f;
    private float _angularSpeed = 120f;
    private float _acceleration = 8f;
    private float _stoppingDistance;
    private bool _autoBraking = true;
    private float _radius = 0.5f;
    private ObstacleAvoidanceType _avoidance = ObstacleAvoidanceType.None;
    private int _priority = 50;
    private bool _autoRepath = true;

    /// <summary>The agent; null until the component has woken.</summary>
    public NavAgent? Agent { get; private set; }

    public float Speed
    {
        get => Agent?.Speed ?? _speed;
        set
        {
            _speed = value;
            Agent?.Speed = value;
        }
    }

    public float AngularSpeed
    {
        get => Agent?.AngularSpeed ?? _angularSpeed;
        set
        {
            _angularSpeed = value;
            Agent?.AngularSpeed = value;
        }
    }

    public float Acceleration
    {
        get => Agent?.Acceleration ?? _acceleration;
        set
        {
            _acceleration = value;
            Agent?.Acceleration = value;
        }
    }

    public float StoppingDistance
    {
        get => Agent?.StoppingDistance ?? _stoppingDistance;
        set
        {
            _stoppingDistance = value;
            Agent?.StoppingDistance = value;
        }
    }

    public bool AutoBraking
    {
        get => Agent?.AutoBraking ?? _autoBraking;
        set
        {
            _autoBraking = value;
            Agent?.AutoBraking = value;
        }
    }

    public float Radius
    {
        get => Agent?.Radius ?? _radius;
        set
        {
            _radius = value;
            Agent?.Radius = value;
        }
    }

    public ObstacleAvoidanceType ObstacleAvoidanceType
    {
        get => Agent?.ObstacleAvoidanceType ?? _avoidance;
        set
        {
            _avoidance = value;
            Agent?.ObstacleAvoidanceType = value;
        }
    }

    public int AvoidancePriority
    {
        get => Agent?.AvoidancePriority ?? _priority;
        set
        {
            _priority = value;
            Agent?.AvoidancePriority = value;
        }
    }

    public bool AutoRepath
    {
        get => Agent?.AutoRepath ?? _autoRepath;
        set
        {
            _autoRepath = value;
            Agent?.AutoRepath = value;
        }
    }

    /// <summary>Warps the agent and, when it accepts, puts the object there at once.</summary>
    public bool Warp(Vector2 point)
    {
        if (Agent is null || !Agent.Warp(point))
        {
            return false;
        }
        Transform.Position2D = point;
        return true;
    }

    protected internal override void Awake()
    {
        NavSystem system = Scene.GetSystem<NavSystem>()
            ?? throw new InvalidOperationException($"'{GameObject.Name}' has a navigation agent but the scene has no navigation system.");
        NavAgent agent = system.World.CreateAgent(Transform.Position2D);
        agent.Speed = _speed;
        agent.AngularSpeed = _angularSpeed;
        agent.Acceleration = _acceleration;
        agent.StoppingDistance = _stoppingDistance;
        agent.AutoBraking = _autoBraking;
        agent.Radius = _radius;
        agent.ObstacleAvoidanceType = _avoidance;
        agent.AvoidancePriority = _priority;
        agent.AutoRepath = _autoRepath;
        Agent = agent;
    }

    protected internal override void OnEnable() => Agent?.Enabled = true;

    protected internal override void OnDisable() => Agent?.Enabled = false;

    protected internal override void Update()
    {
        if (Agent is null)
        {
            return;
        }
        Agent.Step(Time.DeltaTime);
        Transform.Position2D = Agent.Position;
    }

    protected internal override void LateUpdate()
    {
        if (Agent is not null)
        {
            Transform.Position2D = Agent.Position;
        }
    }

    protected internal override void OnDestroy()
    {
        if (Agent is not null)
        {
            Agent.World.RemoveAgent(Agent);
        }
    }
}
