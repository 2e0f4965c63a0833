using Quorvale.Platform.Engine;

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
    }
}
