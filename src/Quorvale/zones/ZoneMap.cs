using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Maps;
using Quorvale.Platform.Physics2D;

namespace Quorvale.Zones;

/// <summary>
/// The map's zones as trigger areas: every "zone" rectangle of the object layer whose "markers"
/// property names zone markers (blank-separated, e.g. "SafeZone VillageZone") becomes an object
/// with a box trigger over the rectangle and those markers. Zones without markers only name a
/// region. Every process that simulates entities (the server and each client) installs them.
/// </summary>
public static class ZoneMap
{
    private static readonly Dictionary<string, Type> s_markers = new(StringComparer.Ordinal)
    {
        [nameof(SafeZone)] = typeof(SafeZone),
        [nameof(PVPZone)] = typeof(PVPZone),
        [nameof(OpenPVPZone)] = typeof(OpenPVPZone),
        [nameof(VillageZone)] = typeof(VillageZone),
        [nameof(FootballZone)] = typeof(FootballZone),
        [nameof(CTFZone)] = typeof(CTFZone),
        [nameof(PetArenaManager)] = typeof(PetArenaManager),
        [nameof(PvpGuildZone)] = typeof(PvpGuildZone),
    };

    /// <summary>Builds the zone objects; returns them. An unknown marker name is logged and left out.</summary>
    public static List<GameObject> Install(Scene scene, TileMap map)
    {
        var zones = new List<GameObject>();
        foreach (MapObject zone in map.FindObjects("zone"))
        {
            string markers = zone.Properties.GetString("markers") ?? "";
            string[] names = markers.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (names.Length == 0 || zone.Size.X <= 0 || zone.Size.Y <= 0)
            {
                continue;
            }
            GameObject obj = scene.CreateObject("Zone " + zone.Name);
            obj.Layer = Layers.IgnoreRaycast;
            obj.Transform.Position = new Vector3(zone.Center, 0f);
            var box = obj.AddComponent<BoxCollider2D>();
            box.Size = zone.Size;
            box.IsTrigger = true;
            foreach (string name in names)
            {
                if (s_markers.TryGetValue(name, out Type? type))
                {
                    obj.AddComponent(type);
                }
                else
                {
                    Log.Error($"zone '{zone.Name}' names an unknown zone marker '{name}'");
                }
            }
            zones.Add(obj);
        }
        return zones;
    }
}
