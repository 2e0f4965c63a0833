/*
 * Checks how RenderSystem turns the renderers of a scene into a sorted draw list. NewWorld builds
 * a scene, a system and a fake sprite source; tests add renderers and call scene.Step, which runs
 * the system, then read the list it leaves behind. The covered rules are which renderers count,
 * how entries are ordered, what a sprite entry carries, how particles advance and which camera is
 * active. Results stay in memory, so no window is needed.
 */
using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;

namespace Quorvale.Platform.Tests.Rendering;

public sealed class RenderSystemTests
{
    /// <summary>
    /// "Default" is added in front, so the indexes are Default 0, Terrain 1, Characters 2 and
    /// Effects 3. Sharing one instance is fine as the tests only read it.
    /// </summary>
    private static readonly SortingLayers s_layers = new(new[] { "Terrain", "Characters", "Effects" });

    /// <summary>
    /// Knows two sprites with different texture ids, 7 and 9, so a test can tell from the id alone
    /// which one was resolved.
    /// </summary>
    private sealed class FakeSprites : ISpriteSource
    {
        public Dictionary<string, Sprite> Sprites { get; } = new()
        {
            ["hero/idle"] = new Sprite(7, new PixelRect(0, 0, 16, 24), new Vector2(0.5f, 0f), "hero/idle"),
            ["tree/big"] = new Sprite(9, new PixelRect(0, 0, 32, 48), new Vector2(0.5f, 0f), "tree/big"),
        };

        public int Lookups { get; private set; }

        public bool TryGetSprite(string name, out Sprite sprite)
        {
            // Failed lookups count too, which lets a test see whether unknown names are asked for
            // again.
            Lookups++;
            return Sprites.TryGetValue(name, out sprite);
        }
    }

    private static (Scene Scene, RenderSystem System, FakeSprites Sprites) NewWorld()
    {
        var scene = new Scene(new ManualClock(), new SeededRandom(1));
        var sprites = new FakeSprites();
        RenderSystem system = scene.AddSystem(new RenderSystem(s_layers, sprites));
        return (scene, system, sprites);
    }

    private static SpriteRenderer AddSprite(Scene scene, string name, Vector2 position, string sprite = "hero/idle", string layer = "Characters", int order = 0)
    {
        GameObject obj = scene.CreateObject(name);
        obj.Transform.Position2D = position;
        SpriteRenderer renderer = obj.AddComponent<SpriteRenderer>();
        renderer.SpriteName = sprite;
        renderer.SortingLayerName = layer;
        renderer.SortingOrder = order;
        return renderer;
    }

    /// <summary>
    /// Identifies sprites by their x position as text, not by object name, because a draw entry
    /// does not carry the name. A test using it must give its sprites distinct x values. The
    /// invariant culture keeps the text the same on every machine.
    /// </summary>
    private static string[] DrawnNames(RenderSystem system) =>
        system.DrawList.Entries.ToArray()
            .Where(e => e.Kind == DrawKind.Sprite)
            .Select(e => system.DrawList.GetSprite(e.Index).Position.X.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .ToArray();

    [Fact]
    public void OnlyEnabledRenderersOnActiveObjectsAreDrawn_AndTheyComeBackWhenReenabled()
    {
        (Scene scene, RenderSystem system, _) = NewWorld();
        AddSprite(scene, "shown", new Vector2(1f, 0f));
        SpriteRenderer disabled = AddSprite(scene, "disabled", new Vector2(2f, 0f));
        disabled.Enabled = false;
        SpriteRenderer onInactive = AddSprite(scene, "inactive", new Vector2(3f, 0f));
        onInactive.GameObject.SetActive(false);
        SpriteRenderer destroyed = AddSprite(scene, "destroyed", new Vector2(4f, 0f));
        Component.Destroy(destroyed.GameObject);

        // Destruction happens at the end of the frame, so the object shows in that frame only.
        scene.Step(0.016);
        Assert.Equal(new[] { "1", "4" }, DrawnNames(system));
        scene.Step(0.016);
        Assert.Equal(new[] { "1" }, DrawnNames(system));

        disabled.Enabled = true;
        onInactive.GameObject.SetActive(true);
        scene.Step(0.016);
        // The three sprites tie on layer, order and y, so the names are sorted here: the check is
        // about who is drawn, not in which order.
        Assert.Equal(new[] { "1", "2", "3" }, DrawnNames(system).Order());
        // The destroyed renderer has left the registry, so three of the four remain.
        Assert.Equal(3, system.RendererCount);
    }

    [Fact]
    public void RenderersEnabledBeforeTheSystemArrived_AreFound()
    {
        var scene = new Scene(new ManualClock(), new SeededRandom(1));
        // The renderer is enabled while no system exists to hear of it, so the system must search
        // the scene when it is added.
        AddSprite(scene, "early", new Vector2(5f, 0f));
        RenderSystem system = scene.AddSystem(new RenderSystem(s_layers, new FakeSprites()));

        scene.Step(0.016);

        Assert.Equal(new[] { "5" }, DrawnNames(system));
    }

    [Fact]
    public void Frame_IsSortedByNamedLayerThenOrderThenY()
    {
        (Scene scene, RenderSystem system, _) = NewWorld();
        AddSprite(scene, "effect", new Vector2(1f, 0f), layer: "Effects");
        AddSprite(scene, "ground", new Vector2(2f, -50f), layer: "Terrain", order: 10);
        AddSprite(scene, "far", new Vector2(3f, 5f));
        AddSprite(scene, "near", new Vector2(4f, -5f));
        AddSprite(scene, "raised", new Vector2(5f, 9f), order: 1);
        AddSprite(scene, "unknown layer", new Vector2(6f, 0f), layer: "NoSuchLayer");

        scene.Step(0.016);

        // Layer wins first: the unknown name falls back to Default (6), then Terrain (2) despite
        // its order of 10, then Characters, then Effects (1). Within Characters, order 0 precedes
        // order 1 (5), and for equal order the higher y is drawn first, so y = 5 (3) comes before
        // y = -5 (4) and the nearer sprite covers the farther one.
        Assert.Equal(new[] { "6", "2", "3", "4", "5", "1" }, DrawnNames(system));
    }

    [Fact]
    public void SpriteDraw_CarriesTransformColourFlipAndFlash()
    {
        (Scene scene, RenderSystem system, _) = NewWorld();
        GameObject parent = scene.CreateObject("parent");
        parent.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        SpriteRenderer sprite = AddSprite(scene, "child", new Vector2(0f, 0f));
        sprite.Transform.SetParent(parent.Transform, false);
        // Set after parenting, so it counts in the parent's space: (1, 1) times the parent's scale
        // of 2 gives the world position (2, 2) expected below.
        sprite.Transform.LocalPosition = new Vector3(1f, 1f, 0f);
        sprite.Transform.EulerZ = 30f;
        sprite.Color = new Rgba(10, 20, 30, 40);
        sprite.FlipX = true;
        sprite.Material.SetColor(MaterialProperties.MaskColor, new Rgba(255, 0, 0));
        sprite.Material.SetFloat(MaterialProperties.MaskAmount, 0.7f);

        scene.Step(0.016);

        SpriteDraw draw = system.DrawList.GetSprite(system.DrawList.Entries[0].Index);
        Assert.Equal(7, draw.TextureId);
        Assert.Equal(new Vector2(2f, 2f), draw.Position);
        // The child's own scale is 1, so this is the parent's scale passed down.
        Assert.Equal(new Vector2(2f, 2f), draw.Scale);
        Assert.Equal(30f, draw.Rotation, 3);
        Assert.Equal(new Vector2(0.5f, 0f), draw.Pivot);
        Assert.True(draw.FlipX);
        Assert.Equal(new Rgba(10, 20, 30, 40), draw.Tint);
        Assert.Equal(new Rgba(255, 0, 0), draw.MaskColor);
        Assert.Equal(0.7f, draw.MaskAmount);
    }

    [Fact]
    public void SpriteNames_AreLookedUpOnce_AndUnknownOnesDrawNothing()
    {
        (Scene scene, RenderSystem system, FakeSprites sprites) = NewWorld();
        AddSprite(scene, "missing", new Vector2(1f, 0f), sprite: "hero/nope");
        SpriteRenderer tree = AddSprite(scene, "tree", new Vector2(2f, 0f), sprite: "tree/big");

        // Two frames with two sprites would cost four lookups without a cache. The expected two
        // show that a failed lookup is remembered as well.
        scene.Step(0.016);
        scene.Step(0.016);

        Assert.Equal(new[] { "2" }, DrawnNames(system));
        Assert.Equal(2, sprites.Lookups);
        // A new name must drop the cached sprite: the texture id changes from 9 to 7.
        tree.SpriteName = "hero/idle";
        scene.Step(0.016);
        Assert.Equal(7, system.DrawList.GetSprite(system.DrawList.Entries[0].Index).TextureId);
    }

    [Fact]
    public void ParticleEmitters_AdvanceWithTheFrameTime_AndBurstsLandOnTheNextFrame()
    {
        (Scene scene, RenderSystem system, _) = NewWorld();
        GameObject obj = scene.CreateObject("sparks");
        obj.Transform.Position2D = new Vector2(3f, 4f);
        ParticleEmitter emitter = obj.AddComponent<ParticleEmitter>();
        emitter.Settings = new ParticleSettings { Rate = 10f, Lifetime = 0.5f, MaxParticles = 64 };
        emitter.SortingLayerName = "Effects";

        // Ten steps of 0.1 s make one second, twice the particle lifetime, so births and deaths
        // have reached a balance.
        for (int i = 0; i < 10; i++)
        {
            scene.Step(0.1);
        }
        // A 0.5 s life at 10 per second: about five alive at any time.
        Assert.InRange(emitter.ParticleCount, 4, 6);
        DrawEntry entry = Assert.Single(system.DrawList.Entries.ToArray());
        // The emitter gives one entry for its whole cloud, sorted by the y of its object rather
        // than by single particles.
        Assert.Equal((DrawKind.Particles, s_layers.IndexOf("Effects"), 4f), (entry.Kind, entry.Layer, entry.Y));

        emitter.Emitting = false;
        // A burst works although steady emission is off. The 20 new particles join up to six older
        // ones, hence the range of 20 to 26.
        emitter.Emit(20);
        scene.Step(0.1);
        Assert.InRange(emitter.ParticleCount, 20, 26);
        // Three steps add 0.75 s, more than the 0.5 s lifetime, so the burst dies out. An emitter
        // without particles then leaves no entry.
        scene.Step(0.25);
        scene.Step(0.25);
        scene.Step(0.25);
        Assert.Equal(0, emitter.ParticleCount);
        Assert.Empty(system.DrawList.Entries.ToArray());
    }

    [Fact]
    public void TextAndTileLayers_AreCollectedWithTheirLayers()
    {
        (Scene scene, RenderSystem system, _) = NewWorld();
        GameObject label = scene.CreateObject("label");
        label.Transform.Position2D = new Vector2(0f, 2f);
        TextRenderer text = label.AddComponent<TextRenderer>();
        text.Text = "Slime";
        text.SortingLayerName = "Effects";
        GameObject ground = scene.CreateObject("ground");
        TileLayerRenderer tiles = ground.AddComponent<TileLayerRenderer>();
        tiles.Tileset = new Tileset(1, 16, 16, 4, 16);
        // One gid per cell: 2 x 2 tiles need four.
        tiles.Gids = new int[4];
        tiles.Width = 2;
        tiles.Height = 2;
        tiles.SortingLayerName = "Terrain";
        GameObject empty = scene.CreateObject("no text");
        // Its Text is left unset; it must add no entry, so the list below holds two items rather
        // than three.
        empty.AddComponent<TextRenderer>();

        scene.Step(0.016);

        // The label was created first but comes second, since Effects lies above Terrain.
        Assert.Equal(new[] { DrawKind.TileLayer, DrawKind.Text }, system.DrawList.Entries.ToArray().Select(e => e.Kind));
        Assert.Equal("Slime", system.DrawList.GetText(system.DrawList.Entries[1].Index).Text);
    }

    [Fact]
    public void ActiveCamera_IsTheEarliestEnabledOne_AndPicksWithItsPosition()
    {
        (Scene scene, RenderSystem system, _) = NewWorld();
        Camera2D first = scene.CreateObject("first").AddComponent<Camera2D>();
        Camera2D second = scene.CreateObject("second").AddComponent<Camera2D>();
        // No step has run yet: the active camera is known as soon as the components are added.
        Assert.Same(first, system.ActiveCamera);

        first.Enabled = false;
        Assert.Same(second, system.ActiveCamera);

        second.Transform.Position2D = new Vector2(10f, 20f);
        second.View.ViewportWidth = 640;
        second.View.ViewportHeight = 320;
        second.Zoom = 2f;
        // (320, 160) is the middle of the 640 x 320 viewport, so it maps to the camera's own
        // position.
        Assert.Equal(new Vector2(10f, 20f), second.ScreenToWorld(new Vector2(320f, 160f)));
        // At zoom 2 a unit is 32 pixels, so the corner lies 320 / 32 = 10 units left and 160 / 32
        // = 5 units up: (10 - 10, 20 + 5) = (0, 25).
        Assert.Equal(new Vector2(0f, 25f), second.ScreenToWorld(Vector2.Zero));
    }

    [Fact]
    public void ManyToggles_KeepTheRegistryExact()
    {
        (Scene scene, RenderSystem system, _) = NewWorld();
        var renderers = Enumerable.Range(0, 50).Select(i => AddSprite(scene, $"s{i}", new Vector2(i, 0f))).ToList();

        // Turns off 17 of the 50 renderers; the next loop turns 9 of those on again, which leaves
        // 42.
        for (int i = 0; i < 50; i += 3)
        {
            renderers[i].Enabled = false;
        }
        for (int i = 0; i < 50; i += 6)
        {
            renderers[i].Enabled = true;
            // The repeated assignment changes nothing and must not register the renderer twice.
            renderers[i].Enabled = true;
        }
        scene.Step(0.016);

        int expected = renderers.Count(r => r.IsActiveAndEnabled);
        Assert.Equal(expected, system.RendererCount);
        // Distinct matters: if one renderer were lost and another held twice, the count above
        // would still match, but this one would fall short.
        Assert.Equal(expected, DrawnNames(system).Distinct().Count());
    }
}
