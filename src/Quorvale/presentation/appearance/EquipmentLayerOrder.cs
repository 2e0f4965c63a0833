namespace Quorvale.Presentation.Appearance;

/// <summary>
/// Where each worn category stands in a character's stack of sprites, per facing (down, left,
/// right, up): the body is 1, the class outfit 2, the beard 3 and the hair 4, so boots and armour
/// go over the outfit, helmets over the hair, and a weapon behind the body when the character is
/// seen from behind. A category missing here is not drawn (rings' gems and ammunition are too small
/// to read on a figure of 16 by 24 pixels, but they have their places too).
/// </summary>
public static class EquipmentLayerOrder
{
    public readonly record struct Stack(float Down, float Left, float Right, float Up);

    private static readonly Dictionary<string, Stack> s_stacks = new(StringComparer.Ordinal)
    {
        ["Feet"] = new(2.2f, 2.2f, 2.2f, 2.2f),
        ["Legs"] = new(2.3f, 2.3f, 2.3f, 2.3f),
        ["Chest"] = new(2.5f, 2.5f, 2.5f, 2.5f),
        ["ChestVisual"] = new(2.55f, 2.55f, 2.55f, 2.55f),
        ["Belt"] = new(2.6f, 2.6f, 2.6f, 2.6f),
        ["Hands"] = new(2.7f, 2.7f, 2.7f, 2.7f),
        ["Bracelet"] = new(2.75f, 2.75f, 2.75f, 2.75f),
        ["Ring"] = new(2.8f, 2.8f, 2.8f, 2.8f),
        ["Necklace"] = new(2.85f, 2.85f, 2.85f, 2.85f),
        ["Cloak"] = new(2.9f, 2.9f, 2.9f, 5.5f),
        ["Head"] = new(4.5f, 4.5f, 4.5f, 4.5f),
        ["HeadVisual"] = new(4.6f, 4.6f, 4.6f, 4.6f),
        ["Shield"] = new(5f, 5f, 5f, 5.2f),
        ["ShieldVisual"] = new(5.05f, 5.05f, 5.05f, 5.25f),
        ["WeaponSword"] = new(5.1f, 5.1f, 5.1f, -0.5f),
        ["WeaponDagger"] = new(5.1f, 5.1f, 5.1f, -0.5f),
        ["WeaponStaff"] = new(5.1f, 5.1f, 5.1f, -0.5f),
        ["WeaponVisual"] = new(5.15f, 5.15f, 5.15f, -0.45f),
    };

    /// <summary>The stack of a category, or false when the category is not drawn on the figure.</summary>
    public static bool TryGet(string category, out Stack stack) => s_stacks.TryGetValue(category, out stack);
}
