using System.Text.Json.Serialization;

namespace Quorvale.Items;

/// <summary>Authored grade of an item definition. No rule reads it: an item's own rarity byte is what counts.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<Rarity>))]
public enum Rarity
{
    Basic = 0,
    Rare = 1,
    Unique = 2,
}
