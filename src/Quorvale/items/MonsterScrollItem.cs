using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Players;

namespace Quorvale.Items;

/// <summary>A scroll that calls monsters around its reader; never in a safe zone or a village.</summary>
public sealed class MonsterScrollItem : UsableItem
{
    public const string NotHereText = "Can't use here";

    /// <summary>One kind of monster the scroll calls: its template, how many, how far they may stand.</summary>
    public sealed class SpawnInfo
    {
        public string monster = "";
        public int amount;
        public float distanceMultiplier;
    }

    public SpawnInfo[] spawns = [];

    /// <summary>The base test, and the reader outside safe zones and villages (red "Can't use here").</summary>
    public override bool CanUse(Player player, int inventoryIndex)
    {
        if (player.inSafeZone || player.inVillage)
        {
            player.SoftPopup(RefusalRed, RefusalGreen, RefusalBlue, NotHereText);
            return false;
        }
        return base.CanUse(player, inventoryIndex);
    }

    /// <summary>The cooldown; each entry's monsters at random points within its distance of the reader; one scroll used.</summary>
    public override void Use(Player player, int inventoryIndex)
    {
        base.Use(player, inventoryIndex);
        if (NetworkServer.Instance is { IsActive: true } server)
        {
            foreach (SpawnInfo entry in spawns)
            {
                if (entry == null || !server.Templates.TryGet(entry.monster, out ObjectTemplate template))
                {
                    continue;
                }
                for (int i = 0; i < entry.amount; i++)
                {
                    Vector2 at = player.position + player.Scene.Random.InsideUnitCircle * entry.distanceMultiplier;
                    GameObject obj = TemplateLibrary.Instantiate(player.Scene, template, new Vector3(at, 0f));
                    obj.Name = template.Name;
                    server.Spawn(obj);
                }
            }
        }
        ConsumeOne(player, inventoryIndex);
    }
}
