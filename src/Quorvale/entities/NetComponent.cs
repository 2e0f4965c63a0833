using Quorvale.Platform.Networking;

namespace Quorvale.Entities;

/// <summary>
/// Base of the game's networked components that read their object's name often (entities, skill
/// effects, movement replicators, chat, name display). The name is fetched once and kept, so the
/// many per-frame reads allocate nothing; a name changed behind the cache's back is not seen
/// until the cache is blank again, so rename through <see cref="name"/>.
/// </summary>
public abstract class NetComponent : NetworkBehaviour
{
    private string? _cachedName;

    /// <summary>The object's name through the cache; writing sets the object's name and the cache together.</summary>
    public string name
    {
        get
        {
            if (string.IsNullOrWhiteSpace(_cachedName))
            {
                _cachedName = GameObject.Name;
            }
            return _cachedName;
        }
        set
        {
            GameObject.Name = value;
            _cachedName = value;
        }
    }

    // The object the last reference resolved to, and its entity: a monster's step reads its target
    // a dozen times a frame, and the object is looked up by id each time, its entity only when the
    // object is another.
    private NetworkIdentity? _lastResolved;
    private Entity? _lastEntity;

    /// <summary>The entity a replicated reference names on this side: none for 0, unknown or destroyed.</summary>
    protected Entity? EntityOf(uint id)
    {
        NetworkIdentity? identity = id == 0 ? null : ResolveNetId(id);
        if (identity == null)
        {
            return null;
        }
        if (!ReferenceEquals(identity, _lastResolved))
        {
            _lastEntity = identity.GameObject.GetComponent<Entity>();
            _lastResolved = identity;
        }
        return _lastEntity;
    }

    /// <summary>Server: removes the object from every client and destroys it (once; again does nothing).</summary>
    public void DestroyForEverybody()
    {
        if (GameObject.IsDestroyPending || GameObject.IsDestroyed)
        {
            return;
        }
        if (NetworkServer.Instance is { } server)
        {
            server.Destroy(GameObject);
        }
        else
        {
            Scene.Destroy(GameObject);
        }
    }

    /// <summary>A reference for the wire: one whose object is gone travels as none.</summary>
    protected uint LiveId(uint id) => id == 0 || ResolveNetId(id) == null ? 0u : id;
}
