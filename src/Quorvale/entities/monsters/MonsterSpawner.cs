using System.Numerics;
using Quorvale.Movement;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Maps;
using Quorvale.Platform.Navigation;
using Quorvale.Platform.Networking;

namespace Quorvale.Entities.Monsters;

/// <summary>
/// Keeps an area's monsters (or one standing character) alive on the server: once a second it
/// spawns the template at random walkable points within <see cref="radius"/> until
/// <see cref="count"/> of its own live. Monsters that respawn come back by themselves; the
/// spawner replaces those that were removed. Where no server runs it does nothing.
/// </summary>
public sealed class MonsterSpawner : Component
{
    /// <summary>Seconds between two checks.</summary>
    public const double CheckSeconds = 1;

    public string template = "";
    public int count = 1;
    public float radius;

    private readonly List<GameObject> _alive = [];
    private double _nextCheck;

    /// <summary>The objects this spawner made that still exist.</summary>
    public IReadOnlyList<GameObject> Alive => _alive;

    protected override void Update()
    {
        if (NetworkServer.Instance is not { IsActive: true } server || Time.Time < _nextCheck)
        {
            return;
        }
        _nextCheck = Time.Time + CheckSeconds;
        _alive.RemoveAll(static o => o.IsDestroyed);
        for (int tries = 0; _alive.Count < count && tries < count * 4; tries++)
        {
            if (!server.HasTemplate(template))
            {
                Log.Error($"spawner '{GameObject.Name}' names no template '{template}'");
                Enabled = false;
                return;
            }
            Vector2 at = Transform.Position2D + Scene.Random.InsideUnitCircle * radius;
            if (Scene.GetSystem<NavSystem>()?.World is { } navWorld)
            {
                if (!NavMesh2D.SamplePosition(navWorld, at, out NavMeshHit2D hit, 2f, NavMesh2D.AllAreas))
                {
                    continue;
                }
                at = hit.position;
            }
            _alive.Add(server.Spawn(template, new Vector3(at, 0f)));
        }
    }

    /// <summary>
    /// The map's "spawner" points (template in "monster", "count", "radius" in tiles) and "npc"
    /// points (one character of the template named like the point, standing there) as spawners.
    /// <paramref name="scale"/> (load tests) multiplies every monster spawner's count, and its
    /// radius by the square root, so the crowd keeps its density.
    /// </summary>
    public static List<MonsterSpawner> Install(Scene scene, TileMap map, float scale = 1f)
    {
        var spawners = new List<MonsterSpawner>();
        foreach (MapObject o in map.FindObjects("spawner"))
        {
            int count = Math.Max(1, (int)MathF.Round(o.Properties.GetInt("count", 1) * scale));
            float radius = o.Properties.GetInt("radius", 0) * MathF.Sqrt(Math.Max(scale, 1f));
            spawners.Add(Make(scene, o, o.Properties.GetString("monster") ?? "", count, radius));
        }
        foreach (MapObject o in map.FindObjects("npc"))
        {
            spawners.Add(Make(scene, o, o.Name, 1, 0));
        }
        return spawners;
    }

    private static MonsterSpawner Make(Scene scene, MapObject o, string template, int count, float radius)
    {
        GameObject obj = scene.CreateObject("Spawner " + o.Name);
        obj.Transform.Position = new Vector3(o.Position, 0f);
        MonsterSpawner s = obj.AddComponent<MonsterSpawner>();
        s.template = template;
        s.count = count;
        s.radius = radius;
        return s;
    }
}
