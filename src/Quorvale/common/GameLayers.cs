using Quorvale.Platform.Engine;
using Quorvale.Platform.Physics2D;

namespace Quorvale.Common;

/// <summary>
/// The game's physics layers, by number and name, in one place. <see cref="Define"/> names them
/// in the engine's table at start-up, so templates can name them and masks can be built from names.
/// </summary>
public static class GameLayers
{
    public const int Player = 8;
    public const int Monster = 9;
    public const int Npc = 10;

    /// <summary>Items lying on the ground.</summary>
    public const int Item = 11;

    /// <summary>Guild flags: combat searches pass over them.</summary>
    public const int GuildFlag = 12;

    /// <summary>Scenery that turns see-through while a character stands behind it.</summary>
    public const int TransparencyObject = 13;

    /// <summary>The copy of a player shown in the inspection window.</summary>
    public const int PlayerInspect = 14;

    /// <summary>A monster's aggro area: it notices players only (see <see cref="ConfigureCollisions"/>).</summary>
    public const int Aggro = 15;

    /// <summary>Names the game's layers in the engine's table (idempotent).</summary>
    public static void Define()
    {
        Layers.Define(Player, "Player");
        Layers.Define(Monster, "Monster");
        Layers.Define(Npc, "Npc");
        Layers.Define(Item, "Item");
        Layers.Define(GuildFlag, "GuildFlag");
        Layers.Define(TransparencyObject, "TransparencyObject");
        Layers.Define(PlayerInspect, "PlayerInspect");
        Layers.Define(Aggro, "Aggro");
    }

    /// <summary>
    /// Which layers' triggers meet which: an aggro area meets only players (and the default layer),
    /// never other monsters, characters or zones, so thousands of monsters do not feed each
    /// other's aggro areas every physics step. Items on the ground meet nothing: their trigger
    /// circle is for clicks and pick-up searches, and no rule hears of what touches it (a fight's
    /// loot would otherwise pair with every passer-by and zone at every step).
    /// </summary>
    public static void ConfigureCollisions(Physics2DWorld world)
    {
        for (int layer = 0; layer < 32; layer++)
        {
            world.SetLayerCollision(Aggro, layer, layer is Player or 0);
            world.SetLayerCollision(Item, layer, false);
        }
    }
}
