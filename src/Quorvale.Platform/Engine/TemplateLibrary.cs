/*
 * Loads authored templates from JSON files, indexes them by name and by asset id, and turns one
 * into live objects in a scene. LoadFolder hands each parsed file to Add, which keeps the two
 * indexes holding the same templates. Instantiate runs the recursive Build inside the scene's
 * BuildThenWake, so the whole tree exists with its values applied before waking starts. Bad
 * content (malformed JSON, a duplicate, an unknown component or value) is logged and skipped; only
 * asking Instantiate for an unknown name throws here.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Quorvale.Platform.Engine;

/// <summary>
/// The authored object templates by name, and instantiation of them into a scene. Values are
/// applied to public fields and properties of the components (by exact name, then ignoring case)
/// when the object is built, before any component wakes.
/// </summary>
public sealed class TemplateLibrary
{
    private static readonly JsonSerializerOptions s_json = ContentFolder.JsonOptions;

    private readonly Dictionary<string, ObjectTemplate> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, ObjectTemplate> _byAssetId = [];

    public IReadOnlyCollection<ObjectTemplate> All => _byName.Values;

    /// <summary>Reads every <c>*.json</c> in the folder (each file one template).</summary>
    public static TemplateLibrary LoadFolder(string folder)
    {
        var library = new TemplateLibrary();
        if (!Directory.Exists(folder))
        {
            return library;
        }
        // Enumeration order is not guaranteed by the file system, and Add keeps the first of two
        // clashing templates, so sorting by ordinal path makes the same one win on every machine.
        foreach (string file in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            ObjectTemplate? t;
            try
            {
                t = JsonSerializer.Deserialize<ObjectTemplate>(File.ReadAllText(file), s_json);
            }
            catch (JsonException e)
            {
                Log.Error($"template {file} is not valid: {e.Message}");
                continue;
            }
            if (t == null)
            {
                // A file holding just the JSON literal null parses without error but yields no
                // template.
                continue;
            }
            // Must come before Add, which uses the name as a key: doors/iron.json without a name
            // becomes "iron".
            if (string.IsNullOrEmpty(t.Name))
            {
                t.Name = Path.GetFileNameWithoutExtension(file);
            }
            library.Add(t);
        }
        return library;
    }

    public void Add(ObjectTemplate template)
    {
        // Both checks precede both inserts, so a refused template ends up in neither index.
        if (_byName.ContainsKey(template.Name))
        {
            Log.Error($"two templates are named {template.Name}; the second is ignored");
            return;
        }
        // Different names can share a 32-bit hash: GetStableHashCode gives 24215 for both "Aa" and
        // "BB". The template added first keeps the id.
        if (_byAssetId.TryGetValue(template.AssetId, out ObjectTemplate? clash))
        {
            Log.Error($"templates {clash.Name} and {template.Name} have the same asset id; rename one");
            return;
        }
        _byName.Add(template.Name, template);
        _byAssetId.Add(template.AssetId, template);
    }

    /// <summary>
    /// On false the out value is null despite its non-nullable type, so test the result first.
    /// </summary>
    public bool TryGet(string name, out ObjectTemplate template) => _byName.TryGetValue(name, out template!);

    public bool TryGetByAssetId(int assetId, out ObjectTemplate template) => _byAssetId.TryGetValue(assetId, out template!);

    public GameObject Instantiate(Scene scene, string name, Vector3? position = null, Transform? parent = null)
    {
        if (!_byName.TryGetValue(name, out ObjectTemplate? template))
        {
            throw new KeyNotFoundException($"There is no template named {name}.");
        }
        return Instantiate(scene, template, position, parent);
    }

    /// <summary>Builds the template's objects, then wakes them all in hierarchy order.</summary>
    public static GameObject Instantiate(Scene scene, ObjectTemplate template, Vector3? position = null, Transform? parent = null)
    {
        return scene.BuildThenWake(() =>
        {
            GameObject root = Build(scene, template, parent);
            if (position.HasValue)
            {
                // This is a world position and replaces the template's local one. Under an
                // unrotated, unscaled parent at x = 10, asking for x = 12 stores a local x of 2.
                root.Transform.Position = position.Value;
            }
            return root;
        }, static r => r);
    }

    private static GameObject Build(Scene scene, ObjectTemplate template, Transform? parent)
    {
        GameObject obj = scene.CreateObject(template.Name, parent);
        obj.TemplateName = template.Name;
        obj.Tag = template.Tag;
        obj.IsStatic = template.Static;
        if (!string.IsNullOrEmpty(template.Layer))
        {
            int layer = Layers.NameToLayer(template.Layer);
            if (layer < 0)
            {
                Log.Warning($"template {template.Name} names unknown layer {template.Layer}");
            }
            // An unknown layer comes back negative and is raised to 0, so the object is still
            // built.
            obj.Layer = Math.Max(0, layer);
        }
        obj.Transform.LocalPosition = ObjectTemplate.ToVector(template.Position, Vector3.Zero);
        obj.Transform.LocalScale = ObjectTemplate.ToVector(template.Scale, Vector3.One);
        if (template.Rotation != 0)
        {
            obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, template.Rotation * (MathF.PI / 180f));
        }
        foreach (ComponentTemplate ct in template.Components)
        {
            Type? type = ComponentTypes.Find(ct.Type);
            if (type == null)
            {
                Log.Error($"template {template.Name} names unknown component {ct.Type}");
                continue;
            }
            Component component = obj.AddComponent(type);
            foreach ((string key, JsonElement value) in ct.Values)
            {
                ApplyValue(template.Name, component, key, value);
            }
        }
        foreach (ObjectTemplate child in template.Children)
        {
            // Recurses into Build rather than Instantiate, so children join the root's single
            // build step and wake with it.
            Build(scene, child, obj.Transform);
        }
        obj.SetActive(template.Active);
        return obj;
    }

    private static void ApplyValue(string templateName, Component component, string key, JsonElement value)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        Type type = component.GetType();
        // A field wins over a property of the same name, and an exact match of either kind wins
        // over one that differs in case.
        MemberInfo? member = (MemberInfo?)type.GetField(key, flags) ?? type.GetProperty(key, flags);
        member ??= (MemberInfo?)type.GetField(key, flags | BindingFlags.IgnoreCase) ?? type.GetProperty(key, flags | BindingFlags.IgnoreCase);
        try
        {
            // A missing member and a property without a setter both match no case and reach the
            // error at the end.
            switch (member)
            {
                case FieldInfo f:
                    f.SetValue(component, value.Deserialize(f.FieldType, s_json));
                    return;
                case PropertyInfo p when p.CanWrite:
                    p.SetValue(component, value.Deserialize(p.PropertyType, s_json));
                    return;
            }
        }
        catch (Exception e) when (e is JsonException or ArgumentException or NotSupportedException)
        {
            // Deserializing comes before the assignment, so unreadable JSON leaves the member as
            // it was, and the component's remaining values are still applied.
            Log.Error($"template {templateName}: value {key} of {type.Name} could not be read: {e.Message}");
            return;
        }
        Log.Error($"template {templateName}: {type.Name} has no settable {key}");
    }
}
