using System.Globalization;
using System.Text;
using System.Text.Json.Serialization;
using Quorvale.Common;

namespace Quorvale.Items;

/// <summary>
/// An item definition: everything authored about an item. Items name it by the stable hash of
/// its name and look it up in <see cref="registry"/> on every read. Kinds are chosen in the
/// content by "kind" (the first member of the object); without one, a plain item.
/// </summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "kind", UnknownDerivedTypeHandling = JsonUnknownDerivedTypeHandling.FailSerialization)]
[JsonDerivedType(typeof(ScriptableItem), "ScriptableItem")]
[JsonDerivedType(typeof(UsableItem), "UsableItem")]
[JsonDerivedType(typeof(EquipmentItem), "EquipmentItem")]
[JsonDerivedType(typeof(WeaponItem), "WeaponItem")]
[JsonDerivedType(typeof(AmmoItem), "AmmoItem")]
[JsonDerivedType(typeof(PotionItem), "PotionItem")]
[JsonDerivedType(typeof(WarpItem), "WarpItem")]
[JsonDerivedType(typeof(LaunchSpellItem), "LaunchSpellItem")]
[JsonDerivedType(typeof(MonsterScrollItem), "MonsterScrollItem")]
[JsonDerivedType(typeof(PassSeason), "PassSeason")]
[JsonDerivedType(typeof(Summons.SummonableItem), "SummonableItem")]
[JsonDerivedType(typeof(Summons.MountItem), "MountItem")]
[JsonDerivedType(typeof(Summons.PetItem), "PetItem")]
[JsonDerivedType(typeof(Summons.VegetalItem), "VegetalItem")]
[JsonDerivedType(typeof(DyeItem), "DyeItem")]
[JsonDerivedType(typeof(ExtendBankItem), "ExtendBankItem")]
[JsonDerivedType(typeof(LearnEmojiItem), "LearnEmojiItem")]
[JsonDerivedType(typeof(LearnTitleItem), "LearnTitleItem")]
[JsonDerivedType(typeof(LootBoxItem), "LootBoxItem")]
[JsonDerivedType(typeof(MoneyItem), "MoneyItem")]
[JsonDerivedType(typeof(PlayerGradeItem), "PlayerGradeItem")]
[JsonDerivedType(typeof(QuestItem), "QuestItem")]
[JsonDerivedType(typeof(RuneItem), "RuneItem")]
[JsonDerivedType(typeof(UpgradeSkillItem), "UpgradeSkillItem")]
[JsonDerivedType(typeof(ResetAttributePoint), "ResetAttributePoint")]
[JsonDerivedType(typeof(ResetSpellsPoints), "ResetSpellsPoints")]
public class ScriptableItem : DefinitionAsset
{
    /// <summary>The sprite sheet of item pictures: a picture's frame is this followed by <see cref="image"/>.</summary>
    public const string ImageSheet = "items/";

    /// <summary>Every item definition of the content, by name hash.</summary>
    public static readonly DefinitionRegistry<ScriptableItem> registry = new("ScriptableItem", "items", "Ring");

    public Rarity rarity;

    /// <summary>Colour of the name in the tooltip.</summary>
    public Color color = Color.white;

    public int maxStack;

    /// <summary>Price at a non-player character, in the smallest coin.</summary>
    public long buyPrice;

    /// <summary>Authored sale value; a non-player character pays a third of it.</summary>
    public long sellPrice;

    /// <summary>Price in coins in the item mall; 0 = not sold there.</summary>
    public long itemMallPrice;

    public bool sellable;
    public bool tradable;
    public bool destroyable;

    /// <summary>Tooltip template with upper-case tokens in braces ("{NAME}", "{BUYPRICE}", ...).</summary>
    public string toolTip = "";

    /// <summary>Sprite frame name of the icon.</summary>
    public string image = "";

    /// <summary>Particle visual shown while the item is worn; -1 = none.</summary>
    public int particuleVisual = -1;

    /// <summary>Start colour of that visual, applied only when its alpha is not 0.</summary>
    public Color32 particuleColor;

    public static IReadOnlyDictionary<int, ScriptableItem> dict => registry.dict;

    /// <summary>Sets what a new item of this definition starts with beside its hash; nothing for most kinds.</summary>
    public virtual void StartNewItem(ref Item item)
    {
    }

    /// <summary>The definition of a name; none for the empty text or a name the registry lacks.</summary>
    public static ScriptableItem? Find(string itemName) =>
        itemName.Length > 0 && registry.TryGet(Platform.Engine.StableHash.GetStableHashCode(itemName), out ScriptableItem found) ? found : null;

    /// <summary>Price of one item at a non-player character; a devil charges half as much again (float, truncated).</summary>
    public long buyPriceReal(bool devil) => devil ? (int)((float)buyPrice * 1.5f) : buyPrice;

    /// <summary>The definition's tooltip; kinds extend it, starting from this text.</summary>
    public virtual string ToolTip()
    {
        var tip = new StringBuilder(toolTip);
        tip.Replace("{NAME}", $"<color=#{color.ToHexRGBA()}>{name}</color>");
        tip.Replace("{DESTROYABLE}", destroyable ? "Yes" : "No");
        tip.Replace("{SELLABLE}", sellable ? "Yes" : "No");
        tip.Replace("{TRADABLE}", tradable ? "Yes" : "No");
        tip.Replace("{BUYPRICE}", buyPrice.ToString(CultureInfo.InvariantCulture));
        tip.Replace("{SELLPRICE}", sellPrice.ToString(CultureInfo.InvariantCulture));
        return tip.ToString();
    }
}
