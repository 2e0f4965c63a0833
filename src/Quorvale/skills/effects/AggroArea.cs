using Quorvale.Entities;
using Quorvale.Platform.Physics2D;

namespace Quorvale.Skills.Effects;

/// <summary>
/// The trigger area through which an entity notices others coming near: every physics step that
/// another entity's collider enters or stays in it, its owner's <see cref="Entity.OnAggro"/> hears
/// of that entity (never of the owner itself, never of an administrator who is hidden). The owner
/// is the entity on the area's object or its nearest ancestor, found once.
/// </summary>
public sealed class AggroArea : Platform.Engine.Component
{
    public Entity? owner;

    // Noticing is the server's rule: a process without a server switches the area's trigger off, so
    // a client with a crowd in view does not pair every area with every entity each physics step.
    protected override void Start()
    {
        if (!Platform.Networking.NetworkServer.Active && GetComponent<Collider2D>() is { } area)
        {
            area.Enabled = false;
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other) => Notice(other);

    protected override void OnTriggerStay2D(Collider2D other) => Notice(other);

    private void Notice(Collider2D other)
    {
        Entity? entity = other.GetComponentInParent<Entity>();
        if (entity == null)
        {
            return;
        }
        owner ??= GetComponentInParent<Entity>();
        if (owner != null && !ReferenceEquals(entity, owner) && !entity.m_AdminHide)
        {
            owner.OnAggro(entity);
        }
    }
}
