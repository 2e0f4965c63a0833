/*
 * Checks the code that reads JSON from disk (object templates, preferences, content assets) and
 * the ranges of the seeded random source. xUnit builds a new instance of the class for each test,
 * so each gets its own temporary folder from the constructor and loses it in Dispose. A file test
 * writes its JSON there first, loads it through the type under test and compares the result.
 * Broken files are written on purpose: they must end in a log line or a default, not in an
 * exception.
 */
using System.Text.Json;
using Quorvale.Platform.Engine;

namespace Quorvale.Platform.Tests.Engine;

public sealed class TemplateAndPreferenceTests : IDisposable
{
    /// <summary>
    /// The Guid keeps tests running side by side, and folders left by an aborted run, from
    /// colliding.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvale-tests-" + Guid.NewGuid().ToString("N"));

    public TemplateAndPreferenceTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void TemplateBuildsTheHierarchyWithAuthoredValuesBeforeAnyComponentWakes()
    {
        // The root has no name in the file, so "Slime" comes from the file name. The keys speed
        // and names reach the properties Speed and Names, hitPoints reaches a public field, and
        // the component type is given once by its short name and once by its full name.
        File.WriteAllText(Path.Combine(_dir, "Slime.json"), """
            {
              "tag": "Monster",
              "layer": "Water",
              "static": true,
              "position": [1, 2],
              "components": [
                { "type": "TemplateTarget", "values": { "hitPoints": 42, "speed": 1.5, "names": ["a", "b"] } }
              ],
              "children": [
                { "name": "Shadow", "active": false, "components": [ { "type": "Quorvale.Platform.Tests.Engine.TemplateTarget", "values": { "hitPoints": 7 } } ] }
              ]
            }
            """);
        ComponentTypes.RegisterAssembly(typeof(TemplateTarget).Assembly);
        TemplateLibrary library = TemplateLibrary.LoadFolder(_dir);
        Scene scene = TestScenes.New();

        GameObject slime = library.Instantiate(scene, "Slime", new System.Numerics.Vector3(5, 6, 0));

        Assert.Equal("Slime", slime.TemplateName);
        Assert.Equal("Monster", slime.Tag);
        Assert.Equal(Layers.NameToLayer("Water"), slime.Layer);
        Assert.True(slime.IsStatic);
        // The position passed to Instantiate wins over the template's [1, 2].
        Assert.Equal(new System.Numerics.Vector3(5, 6, 0), slime.Transform.Position);
        TemplateTarget t = slime.GetComponent<TemplateTarget>()!;
        Assert.Equal(42, t.hitPoints);
        Assert.Equal(1.5f, t.Speed);
        Assert.Equal(["a", "b"], t.Names);
        // Awake copies hitPoints into this property, which starts at -1. 42 therefore means the
        // values were set before Awake ran; 0 would mean it woke too early.
        Assert.Equal(42, t.AwakeSawHitPoints);

        GameObject shadow = slime.Transform.Find("Shadow")!.GameObject;
        Assert.False(shadow.ActiveSelf);
        // A child that leaves "static" out does not take it from its parent.
        Assert.False(shadow.IsStatic);
        TemplateTarget st = shadow.GetComponent<TemplateTarget>()!;
        Assert.Equal(7, st.hitPoints);
        Assert.Equal(-1, st.AwakeSawHitPoints); // inactive: not woken yet
        Assert.Equal("Slime".GetStableHashCode(), library.All.Single().AssetId);
        Assert.True(library.TryGetByAssetId("Slime".GetStableHashCode(), out _));
    }

    [Fact]
    public void BadTemplateValuesAreLoggedNotThrown()
    {
        // Text for an int, a member that does not exist and an unknown component type: each is
        // logged and passed over, so the object is still built and hitPoints keeps its 0.
        File.WriteAllText(Path.Combine(_dir, "Broken.json"), """
            { "components": [ { "type": "TemplateTarget", "values": { "hitPoints": "many", "nothing": 1 } }, { "type": "NoSuchComponent" } ] }
            """);
        File.WriteAllText(Path.Combine(_dir, "NotJson.json"), "{ nope");
        ComponentTypes.RegisterAssembly(typeof(TemplateTarget).Assembly);
        // Opened before LoadFolder, so lines logged while loading are captured as well as those
        // from Instantiate.
        using var log = new Log.Capture();
        TemplateLibrary library = TemplateLibrary.LoadFolder(_dir);
        GameObject obj = library.Instantiate(TestScenes.New(), "Broken");

        Assert.Equal(0, obj.GetComponent<TemplateTarget>()!.hitPoints);
        Assert.True(log.Contains("hitPoints"));
        Assert.True(log.Contains("no settable nothing"));
        Assert.True(log.Contains("unknown component NoSuchComponent"));
        Assert.True(log.Contains("NotJson.json"));
        Assert.Throws<KeyNotFoundException>(() => library.Instantiate(TestScenes.New(), "Missing"));
    }

    [Fact]
    public void PreferencesPersistOnlyAfterSave()
    {
        // The "user" folder does not exist yet, so saving has to work without it being prepared.
        string path = Path.Combine(_dir, "user", "preferences.json");
        var prefs = new Preferences(path);
        Assert.Equal(5, prefs.GetInt("ZoomGUI", 5));
        prefs.SetInt("ZoomGUI", 3);
        prefs.SetString("LastServer", "Local");
        // A second instance on the same path sees only what is on disk, so the default 5 shows
        // that the 3 is still in memory.
        Assert.Equal(5, new Preferences(path).GetInt("ZoomGUI", 5));

        prefs.Save();
        var again = new Preferences(path);
        Assert.Equal(3, again.GetInt("ZoomGUI", 5));
        Assert.Equal("Local", again.GetString("LastServer"));
        again.SetString("ZoomGUI", "text"); // a key holds one type at a time
        // The string replaced the 3, and without a default from the caller the result is 0.
        Assert.Equal(0, again.GetInt("ZoomGUI"));
        Assert.Equal("text", again.GetString("ZoomGUI"));
    }

    [Fact]
    public void CorruptPreferencesFileStartsWithDefaults()
    {
        string path = Path.Combine(_dir, "preferences.json");
        File.WriteAllText(path, "{ broken");
        var prefs = new Preferences(path);
        Assert.False(prefs.HasKey("Sound"));
        Assert.Equal(1, prefs.GetInt("Sound", 1));
    }

    [Fact]
    public void ContentLoadsSingleAssetsAndArraysAndSkipsBrokenFiles()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "items", "sub"));
        File.WriteAllText(Path.Combine(_dir, "items", "Sword.json"), """{ "value": 3 }""");
        File.WriteAllText(Path.Combine(_dir, "items", "sub", "More.json"), """[ { "value": 1 }, { "value": 2 } ]""");
        File.WriteAllText(Path.Combine(_dir, "items", "Bad.json"), "[");
        var content = new ContentFolder(_dir);
        var names = new List<string>();
        using var log = new Log.Capture();
        List<Asset> all = content.LoadAll<Asset>("items", (_, n) => names.Add(n));
        // Sorted because the order in which files load is not part of the check; 1 and 2 also show
        // that subfolders are searched.
        Assert.Equal([1, 2, 3], all.Select(a => a.value).Order());
        // The callback gets the file name of a single-object file; the elements of the array in
        // More.json bring no name.
        Assert.Equal(["Sword"], names);
        Assert.True(log.Contains("Bad.json"));
        Assert.Empty(content.LoadAll<Asset>("missing"));
    }

    [Fact]
    public void RandomSourceStaysInsideItsRanges()
    {
        var random = new SeededRandom(7);
        for (int i = 0; i < 10_000; i++)
        {
            float v = random.Value;
            Assert.InRange(v, 0f, 1f);
            Assert.InRange(random.Range(2f, 3f), 2f, 3f);
            // The int overload leaves out its upper bound: 0 to 4 gives at most 3.
            Assert.InRange(random.Range(0, 4), 0, 3);
            Assert.InRange(random.InsideUnitCircle.LengthSquared(), 0f, 1f);
        }
        // Empty ranges return a value instead of throwing: the lower bound here, 0 for an index
        // into nothing.
        Assert.Equal(5, random.Range(5, 5));
        Assert.Equal(0, random.Index(0));
    }

    public sealed class Asset
    {
        /// <summary>
        /// A public field, so the content loader has to fill fields and not just properties.
        /// </summary>
        public int value;
    }

    static TemplateAndPreferenceTests() => _ = JsonSerializer.Serialize(0);
}
