using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;

namespace Quorvale.Items.Drops;

/// <summary>
/// Server: making drops. The template is the one tagged "Item" among the server's templates,
/// found once per template library and kept. Players, chests, the world boss and monsters make
/// their drops through <see cref="Create"/> and <see cref="Publish"/>.
/// </summary>
public static class ItemDrops
{
    private static TemplateLibrary? s_library;
    private static ObjectTemplate? s_template;

    /// <summary>The drop template of the running server, or none (no server, no template).</summary>
    public static ObjectTemplate? Template(Scene scene)
    {
        if (NetworkServer.Instance is not { IsActive: true } server || server.Scene != scene)
        {
            return null;
        }
        if (!ReferenceEquals(s_library, server.Templates))
        {
            s_library = server.Templates;
            s_template = server.Templates.All.FirstOrDefault(t => t.Tag == ItemDrop.Tag);
        }
        return s_template;
    }

    /// <summary>
    /// A drop of an item at a point, flying to <paramref name="landing"/>, not yet spawned: the
    /// item's rarity, mode, binding, dye and enchantment, the amount and a new identifier. No
    /// reservation; the caller sets one, then <see cref="Publish"/>.
    /// </summary>
    public static ItemDrop Create(Scene scene, ObjectTemplate template, ScriptableItem data, Item item, int amount, Vector2 from, Vector2 landing)
    {
        GameObject obj = TemplateLibrary.Instantiate(scene, template, new Vector3(from, 0f));
        obj.Name = data.name;
        ItemDrop drop = obj.GetComponent<ItemDrop>() ?? throw new InvalidOperationException($"the dropped-item template '{template.Name}' has no ItemDrop");
        drop.name = data.name;
        drop.data = data;
        drop.rarety = item.rarety;
        drop.mode = item.mode;
        drop.linked = item.linked;
        drop.dye = item.dye;
        drop.enchant = item.enchant;
        drop.uniqueId = Guid.NewGuid().ToString();
        drop.amount = amount;
        drop.endingPoint = landing;
        return drop;
    }

    /// <summary>Spawns a created drop for every client.</summary>
    public static void Publish(ItemDrop drop) => NetworkServer.Instance?.Spawn(drop.GameObject);
}
