using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quorvale.Platform.Engine;

/// <summary>
/// An authored object: name, tag, layer, transform, components with the values authors set,
/// and child objects. Read from <c>content/templates/*.json</c>.
/// </summary>
public sealed class ObjectTemplate
{
    [JsonPropertyName("name")]
    public string Name { get; set; } = string.Empty;

    [JsonPropertyName("tag")]
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer by name; empty = "Default".</summary>
    [JsonPropertyName("layer")]
    public string Layer { get; set; } = string.Empty;

    /// <summary>Static scenery: see <see cref="GameObject.IsStatic"/>.</summary>
    [JsonPropertyName("static")]
    public bool Static { get; set; }

    [JsonPropertyName("active")]
    public bool Active { get; set; } = true;

    [JsonPropertyName("position")]
    public float[]? Position { get; set; }

    /// <summary>Rotation about z in degrees.</summary>
    [JsonPropertyName("rotation")]
    public float Rotation { get; set; }

    [JsonPropertyName("scale")]
    public float[]? Scale { get; set; }

    [JsonPropertyName("components")]
    public List<ComponentTemplate> Components { get; set; } = [];

    [JsonPropertyName("children")]
    public List<ObjectTemplate> Children { get; set; } = [];

    /// <summary>The stable id networked spawns name this template by.</summary>
    [JsonIgnore]
    public int AssetId => Name.GetStableHashCode();

    internal static Vector3 ToVector(float[]? values, Vector3 fallback)
    {
        if (values == null || values.Length == 0)
        {
            return fallback;
        }
        return new Vector3(values[0], values.Length > 1 ? values[1] : fallback.Y, values.Length > 2 ? values[2] : fallback.Z);
    }
}

/// <summary>One component of a template: its class name and the values to set on it.</summary>
public sealed class ComponentTemplate
{
    [JsonPropertyName("type")]
    public string Type { get; set; } = string.Empty;

    [JsonPropertyName("values")]
    public Dictionary<string, JsonElement> Values { get; set; } = [];
}
