/*
 * Puts mage characters made from the game's own content into a scene with a render system, then
 * reads the draw list back as sprite names. The constructor loads the items and navigation first,
 * because Mage equips items by hash. EverySprite numbers each name it is asked for, and Drawn
 * turns those numbers back into names, so both must use the same instance. Tests step the scene
 * before calling Drawn, so that the layers are up to date. The last test uses a second scene that
 * has no render system.
 */
using System.Numerics;
using Quorvale.App;
using Quorvale.Items;
using Quorvale.Movement;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;
using Quorvale.Players;
using Quorvale.Presentation;
using Quorvale.Tests.Common;

namespace Quorvale.Tests.Presentation;

/// <summary>A character's layers from its appearance and class, stacked in order, posed by facing and walking.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class CharacterSpritesTests
{
    /// <summary>Hands out a sprite for every name; the texture id is the name's number in the book.</summary>
    private sealed class EverySprite : ISpriteSource
    {
        /// <summary>
        /// Names stay in the order they were first asked for and none is removed, so an index
        /// remains valid for the whole test.
        /// </summary>
        public List<string> Names { get; } = [];

        /// <summary>
        /// A name seen before gets its old id again, and no lookup fails, so a layer cannot be
        /// absent for want of art.
        /// </summary>
        public bool TryGetSprite(string name, out Sprite sprite)
        {
            int id = Names.IndexOf(name);
            if (id < 0)
            {
                Names.Add(name);
                id = Names.Count - 1;
            }
            // Ids start at 1: the first name has index 0 and id 1, and Drawn subtracts the 1
            // again.
            sprite = Sprite.Whole(id + 1, 16, 24, name, new Vector2(0.5f, 0));
            return true;
        }
    }

    private readonly EverySprite _sprites = new();
    private readonly Scene _scene = new(new ManualClock());
    private readonly RenderSystem _render;

    /// <summary>
    /// The item registry is static and shared with other test classes; the collection keeps those
    /// classes from running at the same time.
    /// </summary>
    public CharacterSpritesTests()
    {
        GameStartup.Prepare();
        ScriptableItem.registry.Load(ContentFolder.Locate());
        WorldNavigation.Install(_scene, ContentFolder.Locate());
        _render = _scene.AddSystem(new RenderSystem(new SortingLayers(WorldMapView.SortingLayerNames), _sprites));
    }

    private Player Mage(Vector2 at)
    {
        TemplateLibrary templates = TemplateLibrary.LoadFolder(ContentFolder.Locate().PathOf("templates"));
        Player p = templates.Instantiate(_scene, "Player", new Vector3(at, 0)).GetComponent<Player>()!;
        p.className = "Mage";
        p.equipment.Clear();
        // Each slot of equipmentInfo gets exactly one entry, empty or not, so that both lists keep
        // the same indices.
        for (int i = 0; i < p.equipmentInfo.Length; i++)
        {
            // Only the body and hair slots are filled. The outfit layer therefore has to come from
            // the class name, not from a worn item.
            string? item = p.equipmentInfo[i].requiredCategory switch { "Body" => "Body 2", "Hair" => "Hair 5", _ => null };
            p.equipment.Add(item == null ? default : new ItemSlot { item = new Item { hash = item.GetStableHashCode() }, amount = 1 });
        }
        return p;
    }

    /// <summary>
    /// Collect fills the list for the current state of the scene. Entries that are not sprites are
    /// left out, and the rest keep their drawing order, the furthest back first.
    /// </summary>
    private List<string> Drawn()
    {
        _render.Collect();
        var names = new List<string>();
        foreach (DrawEntry e in _render.DrawList.Entries)
        {
            if (e.Kind == DrawKind.Sprite)
            {
                names.Add(_sprites.Names[_render.DrawList.GetSprite(e.Index).TextureId - 1]);
            }
        }
        return names;
    }

    [Fact]
    public void LayersFollowTheAppearanceAndClassAndStackInOrderWhateverTheRegistrationOrder()
    {
        // Renderers that come and go scramble the render system's list (swap removal).
        GameObject noise = _scene.CreateObject("Noise");
        for (int i = 0; i < 6; i++)
        {
            _scene.CreateObject("n" + i, noise.Transform).AddComponent<SpriteRenderer>();
        }
        // The mage's renderers register while the six noise renderers are still listed, so
        // destroying the noise afterwards disturbs the order they were added in.
        Mage(new Vector2(64, 48));
        _scene.Destroy(noise);
        _scene.Step(0.02);
        _scene.Step(0.02);
        Assert.Equal(["characters/shadow", "characters/body_2_down_0", "characters/outfit_mage_down_0", "characters/hair_5_down_0"], Drawn());
    }

    [Fact]
    public void TheNearerCharacterIsDrawnInFrontOfAllTheOthersParts()
    {
        Player back = Mage(new Vector2(64, 49));
        Mage(new Vector2(64, 48));
        _scene.Step(0.02);
        List<string> names = Drawn();
        // Two characters of four layers each: indices 0 to 3 belong to the one at y 49, and 4 to 7
        // to the one at y 48. A shadow at index 4 shows that the two sets are not interleaved.
        Assert.Equal(8, names.Count);
        // The one further up the screen (higher y) is drawn completely first.
        Assert.Equal("characters/hair_5_down_0", names[3]);
        Assert.Equal("characters/shadow", names[4]);
        Assert.NotNull(back);
    }

    [Fact]
    public void WalkingRunsTheCycleInTheFacingDirection()
    {
        Player p = Mage(new Vector2(64, 48));
        _scene.Step(0.02);
        p.agent!.velocity = new Vector2(-3, 0);
        // A client process turns the entity with its movement; this bare scene runs no client.
        p.lookDirection = new Vector2(-1, 0);
        var frames = new HashSet<string>();
        // 40 steps of 0.02 s make 0.8 s of walking, long enough for all four frames to appear. The
        // set drops repeats, and sorting makes the starting frame irrelevant.
        for (int i = 0; i < 40; i++)
        {
            _scene.Step(0.02);
            // Index 0 is the shadow, so index 1 is the body.
            frames.Add(Drawn()[1]);
        }
        Assert.Equal(["characters/body_2_left_0", "characters/body_2_left_1", "characters/body_2_left_2", "characters/body_2_left_3"], frames.Order());
        // The larger component decides the facing: (0.2, 0.9) is up. A zero vector falls back to
        // down.
        Assert.Equal(("up", "right", "down"), (CharacterSprites.FacingName(new Vector2(0.2f, 0.9f)), CharacterSprites.FacingName(new Vector2(1, 0)), CharacterSprites.FacingName(Vector2.Zero)));
    }

    [Fact]
    public void WithoutARendererNothingIsBuilt()
    {
        // This scene gets navigation but no render system, which is what tells the character not
        // to build its layers.
        var headless = new Scene(new ManualClock());
        WorldNavigation.Install(headless, ContentFolder.Locate());
        TemplateLibrary templates = TemplateLibrary.LoadFolder(ContentFolder.Locate().PathOf("templates"));
        GameObject obj = templates.Instantiate(headless, "Player", Vector3.Zero);
        // The template's own children (the plates, the level-up burst) are there; no sprite part and no outline copy is built.
        var sprites = new List<SpriteRenderer>();
        // Inactive children are included, so a part that was built and then hidden would also be
        // found.
        obj.GetComponentsInChildren(sprites, includeInactive: true);
        Assert.DoesNotContain(sprites, s => s.Transform.Parent?.GameObject.Name != "LevelUpAnim");
        Assert.Null(obj.Transform.Find("Sprites"));
        Assert.Null(obj.Transform.Find("NameOverlay")!.Find(TextOutline.CopyName));
        Assert.False(obj.GetComponent<CharacterSprites>()!.Enabled);
    }
}
