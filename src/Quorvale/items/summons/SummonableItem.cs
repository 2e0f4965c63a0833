using System.Numerics;
using Quorvale.Entities;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Players;

namespace Quorvale.Items.Summons;

/// <summary>
/// An item that brings a companion into the world (a mount, a pet, a plant): the base of their
/// kinds. The item record keeps the summon's state between summons; the kinds decide where the
/// summon stands and what the slot keeps.
/// </summary>
public class SummonableItem : UsableItem
{
    /// <summary>Name of the template that is instantiated.</summary>
    public string summonTemplate = "";

    /// <summary>Gold a non-player character takes to revive a dead summon of this item.</summary>
    public long revivePrice = 10;

    /// <summary>A summon that dies takes one unit of its item with it.</summary>
    public bool removeItemIfDied;

    /// <summary>Seconds by which a summon moves the player's risky-action time ahead.</summary>
    public const double RiskyActionDelay = 1;

    /// <summary>
    /// The usable-item test (level range, cooldown), then the player idle or moving, past its
    /// risky-action time, and a template to summon. Says nothing of its own.
    /// </summary>
    public override bool CanUse(Player player, int inventoryIndex) =>
        base.CanUse(player, inventoryIndex)
        && player.state is Entity.IDLE or Entity.MOVING
        && NetworkTime.Time >= player.nextRiskyActionTime
        && summonTemplate.Length > 0;

    /// <summary>The usable-item use (cooldown), then the risky-action time one second ahead.</summary>
    public override void Use(Player player, int inventoryIndex)
    {
        base.Use(player, inventoryIndex);
        player.nextRiskyActionTime = NetworkTime.Time + RiskyActionDelay;
    }

    /// <summary>
    /// Server: the summon's template built at <paramref name="at"/> (not yet spawned), its object
    /// named after the template; none when this process runs no server or lacks the template.
    /// </summary>
    protected GameObject? Instantiate(Player player, Vector2 at)
    {
        if (NetworkServer.Instance is not { IsActive: true } server || !server.Templates.TryGet(summonTemplate, out ObjectTemplate template))
        {
            return null;
        }
        GameObject obj = TemplateLibrary.Instantiate(player.Scene, template, new Vector3(at, 0f));
        obj.Name = template.Name;
        return obj;
    }

    /// <summary>Chance that a new pet or mount item is shiny.</summary>
    public const float ShinyChance = 0.1f;

    /// <summary>The draws of the shiny roll where no server scene runs (a client building an item).</summary>
    private static readonly IRandomSource s_fallbackRandom = new SeededRandom(16);

    /// <summary>
    /// A new companion record (pet, mount): the template's maximum health, level 1, and shiny in
    /// about one case in ten (strictly below the chance).
    /// </summary>
    protected void StartCompanionRecord(ref Item item)
    {
        item.summonedHealth = SummonTemplates.HealthMax(summonTemplate);
        item.summonedLevel = 1;
        IRandomSource random = NetworkServer.Instance?.Scene.Random ?? s_fallbackRandom;
        item.shiny = random.Value < ShinyChance;
    }

    /// <summary>The occupied slot of a list at an index; false outside the list or for an empty slot.</summary>
    protected static bool TryGetSlot(ItemSlotList list, int index, out ItemSlot slot)
    {
        slot = index >= 0 && index < list.Count ? list[index] : default;
        return slot.amount > 0;
    }

    /// <summary>A mount's hue from its colour index: (index − 1) × 36, 0 for an index of 0 or less; the low 8 bits.</summary>
    public static byte MountHue(int colourIndex) => colourIndex <= 0 ? (byte)0 : unchecked((byte)(int)((colourIndex - 1) * 36f));

    /// <summary>A pet's hue from its colour value: value × 36 in single precision, truncated; the low 8 bits.</summary>
    public static byte PetHue(float colourValue) => unchecked((byte)(int)(colourValue * 36f));
}
