using System.Numerics;
using Quorvale.Entities;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Physics2D;

namespace Quorvale.Common;

// Look-ups of networked objects and distances between colliders.
public static partial class Utils
{
    /// <summary>
    /// The networked object of an id: from the server's table where this process's server is
    /// active, else from the client's where its client is; none for an unknown id or when neither runs.
    /// </summary>
    public static NetworkIdentity? GetObjectWithNetID(uint netId)
    {
        if (NetworkServer.Instance is { IsActive: true } server)
        {
            return server.Find(netId);
        }
        return NetworkClient.Instance is { IsActive: true } client ? client.Find(netId) : null;
    }

    /// <summary>The entity of the networked object of an id; none when there is no such object or it is not an entity.</summary>
    public static Entity? GetEntityWithNetID(uint netId) => GetObjectWithNetID(netId)?.GameObject.GetComponent<Entity>();

    /// <summary>
    /// The distance the range rules use: 0 when the two colliders' bounds overlap; otherwise the
    /// distance between the point of a's bounds nearest to b's object and the point of b's bounds
    /// nearest to a's object.
    /// </summary>
    public static float ClosestDistance(Collider2D a, Collider2D b)
    {
        Bounds2D boundsA = a.Bounds;
        Bounds2D boundsB = b.Bounds;
        if (boundsA.Intersects(boundsB))
        {
            return 0f;
        }
        Vector2 pa = boundsA.ClosestPoint(b.Transform.Position2D);
        Vector2 pb = boundsB.ClosestPoint(a.Transform.Position2D);
        return Vector2.Distance(pa, pb);
    }
}
