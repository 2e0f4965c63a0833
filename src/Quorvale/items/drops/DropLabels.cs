using Quorvale.Platform.Engine;

namespace Quorvale.Items.Drops;

/// <summary>
/// How the drops of a scene get their name labels: a system of the scene the interface draws (the
/// loot windows' start-up fills it). A scene without one (a server, most tests) makes no labels.
/// </summary>
public sealed class DropLabels : EngineSystem
{
    /// <summary>Makes a starting drop's name label.</summary>
    public Action<ItemDrop>? Make { get; set; }

    /// <summary>The scene's labels, added empty at the first ask.</summary>
    public static DropLabels In(Scene scene) => scene.GetSystem<DropLabels>() ?? scene.AddSystem(new DropLabels());
}
