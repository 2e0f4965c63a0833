using Quorvale.Common;
using Quorvale.Items;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Rendering;
using Quorvale.Presentation;
using Quorvale.Presentation.Appearance;

namespace Quorvale.Players;

// What a player wears, drawn: one sprite layer per equipment slot that shows on the figure, the
// hide rules of cosmetic items, the dye colour, the particle effects of equipment, and the
// server's dye operation. The layers are recomputed from the replicated equipment list at start
// and on every slot change, so a client that joins late shows the same look.
public sealed partial class Player
{
    /// <summary>Particle effects on the character that equipment switches on, by an item's <c>particuleVisual</c> index (children of "ParticuleVisuals").</summary>
    public GameObject[] particuleVisuals = [];

    // The layer of each equipment slot (null = the slot is not drawn); built when the client starts.
    private SubAnimation?[] _locations = [];
    private bool _hairHidden;
    private bool _loggedParticleIndex;
    private Action<SyncOperation, int, ItemSlot, ItemSlot>? _equipmentChanged;

    /// <summary>Whether the hair is hidden now (the characters' hair part reads it).</summary>
    public bool HairHidden => _hairHidden;

    /// <summary>The sprite layer of an equipment slot, or null.</summary>
    public SubAnimation? LocationOf(int index) => index >= 0 && index < _locations.Length ? _locations[index] : null;

    // ----- hide predicates -----

    public bool ShouldHideHead() => Wears("HeadVisual");

    public bool ShouldHideChest() => Wears("ChestVisual");

    public bool ShouldHideWeapon() => Wears("WeaponVisual");

    public bool ShouldHideShield() => Wears("ShieldVisual");

    /// <summary>A worn hair-hiding item that is a visual head or hair item, or a real head item while no visual head item covers it.</summary>
    public bool ShouldHideHair()
    {
        bool headHidden = ShouldHideHead();
        for (int i = 0; i < equipment.Count; i++)
        {
            if (WornItem(i) is { hideHair: true } item
                && (item.category == "HeadVisual" || item.category == "HairVisual" || item.category == "Head" && !headHidden))
            {
                return true;
            }
        }
        return false;
    }

    // ----- the layers -----

    /// <summary>Applies equipment slot <paramref name="index"/> to its layer: frames, hide rules, dye, and the rules on the slots it hides.</summary>
    public void RefreshLocation(int index)
    {
        if (index < 0 || index >= equipment.Count || index >= equipmentInfo.Length)
        {
            return;
        }
        ItemSlot slot = equipment[index];
        EquipmentInfo info = equipmentInfo[index];
        CheckParticuleVisuals();
        SubAnimation? location = LocationOf(index);
        EquipmentItem? item = slot.amount > 0 && ScriptableItem.registry.TryGet(slot.item.hash, out ScriptableItem found) ? found as EquipmentItem : null;
        if (info.requiredCategory.Length > 0 && location != null)
        {
            location.spritesToAnimate = item != null ? EquipmentFrames.Of(item) : null;
        }
        if (info.requiredCategory == "Hair")
        {
            _hairHidden = ShouldHideHair();
        }
        if (info.requiredCategory == "Hair" && _hairHidden || info.requiredCategory == "Head" && ShouldHideHead()
            || info.requiredCategory == "Chest" && ShouldHideChest() || info.requiredCategory == "WeaponSword" && ShouldHideWeapon()
            || info.requiredCategory == "Shield" && ShouldHideShield())
        {
            Clear(location);
        }
        if (slot.amount <= 0)
        {
            return;
        }
        if (location?.renderer is { } renderer)
        {
            renderer.Color = DyeColour(slot.item.dye);
        }
        string category = item?.category ?? "";
        if ((category == "Head" || category == "HeadVisual") && ShouldHideHair())
        {
            ClearSlot("Hair");
        }
        if (category == "HeadVisual" && ShouldHideHead())
        {
            ClearSlot("Head");
        }
        if (category == "HeadVisual" && !ShouldHideHair())
        {
            RefreshSlot("Hair");
        }
        if (category == "ChestVisual" && ShouldHideChest())
        {
            ClearSlot("Chest");
        }
        if (category == "WeaponVisual" && ShouldHideWeapon())
        {
            ClearSlot("WeaponSword");
        }
        if (category == "ShieldVisual" && ShouldHideShield())
        {
            ClearSlot("Shield");
        }
    }

    /// <summary>A dye of 0xRRGGBB as the layer's colour; 0 is opaque white.</summary>
    public static Rgba DyeColour(int dye)
    {
        if (dye == 0)
        {
            return Rgba.White;
        }
        Color32 c = Utils.ConvertIntToColor32(dye);
        return new Rgba(c.r, c.g, c.b, 255);
    }

    /// <summary>The equipment list's change listener: refreshes the slot, then the slots the removed item may have hidden.</summary>
    public void OnEquipmentChanged(SyncOperation op, int index, ItemSlot oldSlot, ItemSlot newSlot)
    {
        RefreshLocation(index);
        if (oldSlot.amount <= 0 || !ScriptableItem.registry.TryGet(oldSlot.item.hash, out ScriptableItem old) || old is not EquipmentItem removed)
        {
            return;
        }
        switch (removed.category)
        {
            case "Head":
                RefreshSlot("Hair");
                break;
            case "HeadVisual":
                RefreshSlot("Head");
                RefreshSlot("Hair");
                break;
            case "ChestVisual":
                RefreshSlot("Chest");
                break;
            case "WeaponVisual":
                RefreshSlot("WeaponSword");
                break;
            case "ShieldVisual":
                RefreshSlot("Shield");
                break;
        }
    }

    /// <summary>Hides every equipment effect, then shows the one each worn item names (an index outside the list shows nothing and is logged once).</summary>
    public void CheckParticuleVisuals()
    {
        foreach (GameObject effect in particuleVisuals)
        {
            if (effect.ActiveSelf)
            {
                effect.SetActive(false);
            }
        }
        for (int i = 0; i < equipment.Count; i++)
        {
            if (WornItem(i) is not { particuleVisual: >= 0 } item)
            {
                continue;
            }
            if (item.particuleVisual >= particuleVisuals.Length)
            {
                if (!_loggedParticleIndex)
                {
                    _loggedParticleIndex = true;
                    Log.Warning($"{item.name}: particle effect {item.particuleVisual} is not among the {particuleVisuals.Length} effects of the character");
                }
                continue;
            }
            GameObject effect = particuleVisuals[item.particuleVisual];
            effect.SetActive(true);
            if (item.particuleColor.a != 0 && effect.GetComponent<ParticleEmitter>() is { } emitter)
            {
                Color32 c = item.particuleColor;
                emitter.Settings.StartColor = new Rgba(c.r, c.g, c.b, c.a);
            }
        }
    }

    // ----- dye (server) -----

    /// <summary>Dyes the last worn slot of a category; false when none is worn.</summary>
    public bool DyeItem(string category, Color colour)
    {
        for (int i = Math.Min(equipment.Count, equipmentInfo.Length) - 1; i >= 0; i--)
        {
            if (equipment[i].amount > 0 && equipmentInfo[i].requiredCategory == category)
            {
                DyeItemIndex(i, colour);
                return true;
            }
        }
        return false;
    }

    /// <summary>Dyes a worn slot (alpha ignored); only on the server. The slot is emptied and refilled so the change reaches every client.</summary>
    public void DyeItemIndex(int index, Color colour)
    {
        if (!IsServer || index < 0 || index >= equipment.Count)
        {
            return;
        }
        int dye = ((int)(colour.r * 255f) & 255) << 16 | ((int)(colour.g * 255f) & 255) << 8 | (int)(colour.b * 255f) & 255;
        ItemSlot slot = equipment[index];
        Item dyed = slot.item;
        dyed.dye = dye;
        equipment[index] = default;
        equipment[index] = new ItemSlot { item = dyed, amount = 1 };
        RefreshLocation(index);
    }

    // ----- start on a client -----

    /// <summary>Builds the layers, listens to the equipment and draws every slot, then the shield once more.</summary>
    private void StartAppearance()
    {
        if (Scene.GetSystem<RenderSystem>() == null)
        {
            return;
        }
        BuildLocations();
        _equipmentChanged ??= OnEquipmentChanged;
        equipment.Callback -= _equipmentChanged;
        equipment.Callback += _equipmentChanged;
        for (int i = 0; i < equipment.Count; i++)
        {
            RefreshLocation(i);
        }
        RefreshSlot("Shield");
    }

    // One layer per slot whose category is drawn on the figure, following the body part's frames.
    private void BuildLocations()
    {
        if (_locations.Length == equipmentInfo.Length)
        {
            return;
        }
        Transform holder = playerSprites?.Transform ?? Transform;
        SpriteRenderer? body = holder.Find("Body")?.GameObject.GetComponent<SpriteRenderer>();
        _locations = new SubAnimation?[equipmentInfo.Length];
        for (int i = 0; i < equipmentInfo.Length; i++)
        {
            string category = equipmentInfo[i].requiredCategory;
            if (!EquipmentLayerOrder.TryGet(category, out EquipmentLayerOrder.Stack stack))
            {
                continue;
            }
            if (equipmentInfo[i].location.Length == 0)
            {
                equipmentInfo[i].location = category;
            }
            GameObject layer = Scene.CreateObject(equipmentInfo[i].location, holder);
            SpriteRenderer renderer = layer.AddComponent<SpriteRenderer>();
            renderer.SortingLayerName = "Characters";
            renderer.SortingYOffset = -stack.Down * CharacterSprites.PartDepthStep;
            SubAnimation sub = layer.AddComponent<SubAnimation>();
            (sub.sourceAnimation, sub.renderer, sub.entity) = (body, renderer, this);
            (sub.layerDown, sub.layerLeft, sub.layerRight, sub.layerUp) = (stack.Down, stack.Left, stack.Right, stack.Up);
            _locations[i] = sub;
        }
    }

    private EquipmentItem? WornItem(int index)
    {
        ItemSlot slot = equipment[index];
        return slot.amount >= 1 && ScriptableItem.registry.TryGet(slot.item.hash, out ScriptableItem item) ? item as EquipmentItem : null;
    }

    private bool Wears(string category)
    {
        for (int i = 0; i < equipment.Count; i++)
        {
            if (WornItem(i)?.category == category)
            {
                return true;
            }
        }
        return false;
    }

    private int FirstSlot(string category)
    {
        for (int i = 0; i < equipmentInfo.Length; i++)
        {
            if (equipmentInfo[i].requiredCategory == category)
            {
                return i;
            }
        }
        return -1;
    }

    private void ClearSlot(string category)
    {
        int i = FirstSlot(category);
        if (i < 0)
        {
            return;
        }
        if (category == "Hair")
        {
            _hairHidden = true;
        }
        Clear(LocationOf(i));
    }

    private void RefreshSlot(string category)
    {
        int i = FirstSlot(category);
        if (i >= 0)
        {
            RefreshLocation(i);
        }
    }

    private static void Clear(SubAnimation? location)
    {
        if (location != null)
        {
            location.spritesToAnimate = null;
        }
    }
}
