using System.Numerics;
using Quorvale.Platform.Engine;

namespace Quorvale.Platform.Navigation;

/// <summary>
/// Gives its object a <see cref="NavAgent"/> in the scene's <see cref="NavSystem"/>. The agent is
/// made where the object stands when it wakes, sharing the component's <see cref="Settings"/>; from
/// then on the agent is the authority on position: each per-frame step moves the agent and puts the
/// object at its position (z unchanged), and the late step does so again for moves made in between.
/// The class is open so that a game can put its own names on the same agent (a derived component
/// adds members; the steps stay these).
/// </summary>
public class NavAgentComponent : Component
{
    /// <summary>The agent's settings: the authored ones before it wakes, the agent's own after (one object).</summary>
    public NavAgentSettings Settings { get; } = new();

    /// <summary>The agent; null until the component has woken.</summary>
    public NavAgent? Agent { get; private set; }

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
        Agent = system.World.CreateAgent(Transform.Position2D, Settings);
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
