/*
 * Dresses a player made from the game's template in a small set of handmade items and checks which
 * layers show. The constructor swaps these items into the shared registry, gives the player one
 * slot for each category and starts it as a client. Put and Set then change a slot and call the
 * change listener, and Look sums up the visible layers as a short text that the tables can
 * compare. Dispose loads the game's own items again, because the registry outlives the test.
 */
using System.Numerics;
using Quorvale.App;
using Quorvale.Items;
using Quorvale.Movement;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Rendering;
using Quorvale.Players;
using Quorvale.Presentation;
using Quorvale.Presentation.Appearance;
using Quorvale.Tests.Common;

namespace Quorvale.Tests.Presentation.Appearance;

/// <summary>
/// A character's equipment layers: which slots cosmetic items hide, what comes back when they are
/// taken off, the dye colour, the frames that follow the body, and the guard on effect indices.
/// </summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class EquipmentAppearanceTests : IDisposable
{
    /// <summary>
    /// A sprite is found for any name, so a layer that shows nothing does so because of the
    /// appearance rules, not for lack of art. The texture id is the same throughout, as these tests
    /// compare names only.
    /// </summary>
    private sealed class EverySprite : ISpriteSource
    {
        public bool TryGetSprite(string name, out Sprite sprite)
        {
            sprite = Sprite.Whole(1, 16, 24, name, new Vector2(0.5f, 0));
            return true;
        }
    }

    /// <summary>
    /// The image follows from the name: "Open Helm" gives "item_open_helm". The tests find an item
    /// by the hash of its name, so names must differ within the set.
    /// </summary>
    private static EquipmentItem Worn(string name, string category, bool hideHair = false, int particle = -1) => new()
    {
        name = name, category = category, hideHair = hideHair, image = "item_" + name.ToLowerInvariant().Replace(' ', '_'),
        particuleVisual = particle,
    };

    /// <summary>
    /// Real items are paired with a visual one for the same place, and both kinds of headgear come
    /// with and without hideHair, so each combination can be put together. The boots carry effect
    /// index 5, which the player does not have.
    /// </summary>
    private static readonly EquipmentItem[] s_items =
    [
        Worn("Helm", "Head", hideHair: true),
        Worn("Open Helm", "Head"),
        Worn("Crown", "HeadVisual"),
        Worn("Veil", "HeadVisual", hideHair: true),
        Worn("Robe", "Chest"),
        Worn("Party Dress", "ChestVisual"),
        Worn("Sword", "WeaponSword"),
        Worn("Toy Sword", "WeaponVisual"),
        Worn("Shield", "Shield"),
        Worn("Paper Shield", "ShieldVisual"),
        Worn("Short Hair", "Hair"),
        Worn("Glowing Boots", "Feet", particle: 5),
    ];

    /// <summary>
    /// The position of a category here is its slot index in equipmentInfo and in the equipment
    /// list, so all three must keep this order.
    /// </summary>
    private static readonly string[] s_slots = ["Hair", "Head", "HeadVisual", "Chest", "ChestVisual", "WeaponSword", "WeaponVisual", "Shield", "ShieldVisual", "Feet"];

    private readonly Scene _scene = new(new ManualClock());
    private readonly Player _player;

    /// <summary>
    /// The order matters: the items must be registered before a slot refers to them, and the render
    /// system must exist before the player is created, since a character builds no sprite parts
    /// without one.
    /// </summary>
    public EquipmentAppearanceTests()
    {
        GameStartup.Prepare();
        ScriptableItem.registry.Use(s_items);
        WorldNavigation.Install(_scene, ContentFolder.Locate());
        _scene.AddSystem(new RenderSystem(new SortingLayers(WorldMapView.SortingLayerNames), new EverySprite()));
        TemplateLibrary templates = TemplateLibrary.LoadFolder(ContentFolder.Locate().PathOf("templates"));
        _player = templates.Instantiate(_scene, "Player", Vector3.Zero).GetComponent<Player>()!;
        // Replaces the template's slots, so the tests do not depend on how many the game defines
        // or in what order.
        _player.equipmentInfo = [.. s_slots.Select(s => new EquipmentInfo { requiredCategory = s })];
        _player.equipment.Clear();
        // Set replaces an entry by its index and does not add one, so each slot needs an empty
        // entry from the start.
        foreach (string _ in s_slots)
        {
            _player.equipment.Add(default);
        }
        // Called last, when the slots are in place, because starting the client sets up the layers
        // from them.
        _player.OnStartClient();
    }

    /// <summary>
    /// Runs after each test case, so later classes in the collection do not find the handmade items
    /// in the registry.
    /// </summary>
    public void Dispose() => ScriptableItem.registry.Load(ContentFolder.Locate());

    /// <summary>
    /// Gives -1 for a category that is not in s_slots, which the list access in Set rejects with an
    /// exception.
    /// </summary>
    private int SlotOf(string category) => Array.IndexOf(s_slots, category);

    // A slot change as a client receives it: the list's value, then its change listener.
    private void Put(string category, string? item) =>
        Set(SlotOf(category), item == null ? default : new ItemSlot { item = new Item { hash = item.GetStableHashCode() }, amount = 1 });

    /// <summary>
    /// The old slot is read before it is overwritten, because the listener receives both values.
    /// </summary>
    private void Set(int index, ItemSlot slot)
    {
        ItemSlot old = _player.equipment[index];
        _player.equipment[index] = slot;
        _player.OnEquipmentChanged(SyncOperation.Set, index, old, slot);
    }

    /// <summary>What shows of the head, chest, weapon, shield and hair for a set of worn items.</summary>
    private bool Shows(string category) => _player.LocationOf(SlotOf(category))?.spritesToAnimate != null;

    /// <summary>
    /// Lists the visible real layers in a fixed order, then the state of the hair. With none
    /// visible the text starts with the space, which is why some expected values read " +hair".
    /// Visual items do not appear in it, so a hidden robe simply drops out. Without an argument it
    /// describes the shared player.
    /// </summary>
    private string Look(Player? player = null)
    {
        Player p = player ?? _player;
        return string.Join(" ", new[] { "Head", "Chest", "WeaponSword", "Shield" }.Where(c => p.LocationOf(SlotOf(c))?.spritesToAnimate != null))
            + (p.HairHidden ? " (no hair)" : " +hair");
    }

    /// <summary>
    /// Each row holds a label, the items as "category=item" and the expected look. The label only
    /// names the case in the test results. A visual head item's hideHair replaces that of the helm
    /// below it: Crown over Helm shows the hair, though Helm alone hides it.
    /// </summary>
    public static TheoryData<string, string[], string> Wearing => new()
    {
        { "a plain helm covers the hair", ["Head=Helm"], "Head (no hair)" },
        { "an open helm leaves the hair", ["Head=Open Helm"], "Head +hair" },
        { "a visual head item hides the head", ["Head=Open Helm", "HeadVisual=Crown"], " +hair" },
        { "a hair-hiding visual head item hides head and hair", ["Head=Open Helm", "HeadVisual=Veil"], " (no hair)" },
        { "a visual head item without hideHair over a hair-hiding helm shows the hair", ["Head=Helm", "HeadVisual=Crown"], " +hair" },
        { "a visual chest item hides the chest", ["Chest=Robe", "ChestVisual=Party Dress"], " +hair" },
        { "a visual weapon hides the sword", ["WeaponSword=Sword", "WeaponVisual=Toy Sword"], " +hair" },
        { "a visual shield hides the shield", ["Shield=Shield", "ShieldVisual=Paper Shield"], " +hair" },
        { "everything real shows", ["Head=Open Helm", "Chest=Robe", "WeaponSword=Sword", "Shield=Shield"], "Head Chest WeaponSword Shield +hair" },
    };

    [Theory]
    [MemberData(nameof(Wearing))]
    public void Cosmetic_items_hide_the_real_ones_in_any_order(string _, string[] worn, string expected)
    {
        // The hair is worn in each case, so "(no hair)" can only come from an item that hides it.
        Put("Hair", "Short Hair");
        foreach (string w in worn)
        {
            string[] kv = w.Split('=');
            Put(kv[0], kv[1]);
        }
        Assert.Equal(expected, Look());

        // The same items put on in the opposite order give the same look.
        foreach (string w in worn)
        {
            // Emptying the slots first makes the second round start from the same state as the
            // first, with only the hair on.
            Put(w.Split('=')[0], null);
        }
        foreach (string w in worn.Reverse())
        {
            string[] kv = w.Split('=');
            Put(kv[0], kv[1]);
        }
        Assert.Equal(expected, Look());
    }

    /// <summary>
    /// The third value is the slot that is emptied after everything has been put on; the last is
    /// the look expected then. The crown row goes the other way from the veil row: without Crown,
    /// the hair rule of Helm applies again and the hair disappears.
    /// </summary>
    public static TheoryData<string, string[], string, string> TakingOff => new()
    {
        { "taking off the crown brings the head back", ["Head=Open Helm", "HeadVisual=Crown"], "HeadVisual", "Head +hair" },
        { "taking off the veil brings back head and hair", ["Head=Open Helm", "HeadVisual=Veil"], "HeadVisual", "Head +hair" },
        { "taking off the crown over a plain helm hides the hair again", ["Head=Helm", "HeadVisual=Crown"], "HeadVisual", "Head (no hair)" },
        { "taking off the helm brings the hair back", ["Head=Helm"], "Head", " +hair" },
        { "taking off the dress brings the robe back", ["Chest=Robe", "ChestVisual=Party Dress"], "ChestVisual", "Chest +hair" },
        { "taking off the toy sword brings the sword back", ["WeaponSword=Sword", "WeaponVisual=Toy Sword"], "WeaponVisual", "WeaponSword +hair" },
        { "taking off the paper shield brings the shield back", ["Shield=Shield", "ShieldVisual=Paper Shield"], "ShieldVisual", "Shield +hair" },
    };

    [Theory]
    [MemberData(nameof(TakingOff))]
    public void Taking_off_a_cosmetic_item_refreshes_what_it_hid(string _, string[] worn, string removed, string expected)
    {
        Put("Hair", "Short Hair");
        foreach (string w in worn)
        {
            string[] kv = w.Split('=');
            Put(kv[0], kv[1]);
        }
        // Only the removed item's slot changes, so its listener must also refresh the layer it had
        // covered, whose own slot reports nothing.
        Put(removed, null);
        Assert.Equal(expected, Look());
    }

    [Fact]
    public void A_client_that_starts_late_shows_the_same_look()
    {
        Put("Hair", "Short Hair");
        Put("Head", "Open Helm");
        Put("HeadVisual", "Veil");
        Put("Shield", "Shield");
        // Veil hides both the helm and the hair, so this look is "Shield (no hair)".
        string seen = Look();

        // A second client's copy receives the same list and starts with it.
        TemplateLibrary templates = TemplateLibrary.LoadFolder(ContentFolder.Locate().PathOf("templates"));
        Player late = templates.Instantiate(_scene, "Player", Vector3.Zero).GetComponent<Player>()!;
        late.equipmentInfo = [.. s_slots.Select(s => new EquipmentInfo { requiredCategory = s })];
        late.equipment.Clear();
        // The slots are copied without calling the change listener, so OnStartClient alone has to
        // work out what is hidden.
        foreach (ItemSlot slot in _player.equipment)
        {
            late.equipment.Add(slot);
        }
        late.OnStartClient();
        Assert.Equal(seen, Look(late));
    }

    /// <summary>
    /// The dye is a colour as 0xRRGGBB: 0x336699 splits into 0x33 = 51, 0x66 = 102 and 0x99 = 153.
    /// 0 stands for no dye and gives white, which leaves the layer's own colours unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 255, 255, 255)]
    [InlineData(0x336699, 51, 102, 153)]
    [InlineData(0xFF0000, 255, 0, 0)]
    public void A_dye_tints_the_layer_opaque(int dye, byte r, byte g, byte b)
    {
        Assert.Equal(new Rgba(r, g, b, 255), Player.DyeColour(dye));
        // Put cannot carry a dye, so the slot is built by hand.
        Set(SlotOf("Chest"), new ItemSlot { item = new Item { hash = "Robe".GetStableHashCode(), dye = dye }, amount = 1 });
        Assert.Equal(new Rgba(r, g, b, 255), _player.LocationOf(SlotOf("Chest"))!.renderer!.Color);
    }

    [Fact]
    public void A_layer_follows_the_body_frame_by_pose_and_shows_nothing_for_a_pose_it_lacks()
    {
        Put("Chest", "Robe");
        SubAnimation chest = _player.LocationOf(SlotOf("Chest"))!;
        GameObject bodyObject = _scene.CreateObject("FakeBody");
        SpriteRenderer source = bodyObject.AddComponent<SpriteRenderer>();
        // The layer now copies from a body whose frame the test sets itself, so no walking has to
        // be simulated.
        chest.sourceAnimation = source;

        source.SpriteName = "characters/body_2_left_3";
        chest.Step();
        // The layer keeps its own name and takes only the pose from the body: "left_3" joined to
        // the robe's frames.
        Assert.Equal("equipment/robe_left_3", chest.renderer!.SpriteName);

        source.SpriteName = "characters/body_2_sitting_9";
        chest.Step();
        // The robe has no such frame, so the name is cleared and the previous one does not linger.
        Assert.Null(chest.renderer.SpriteName);

        // With the slot empty, even a pose that the robe does have must show nothing.
        Put("Chest", null);
        source.SpriteName = "characters/body_2_down_0";
        chest.Step();
        Assert.Null(chest.renderer.SpriteName);
    }

    [Theory]
    [InlineData(0f, -1f, 2.5f)]
    [InlineData(-1f, 0f, 2.6f)]
    [InlineData(1f, 0f, 2.7f)]
    [InlineData(0f, 1f, 2.8f)]
    public void A_layer_takes_its_stack_place_by_facing(float x, float y, float expected)
    {
        // StackFor reads only the four fields, so no scene or renderer is needed.
        var sub = new SubAnimation { layerDown = 2.5f, layerLeft = 2.6f, layerRight = 2.7f, layerUp = 2.8f };
        Assert.Equal(expected, sub.StackFor(new Vector2(x, y)));
        // A diagonal matches none of the four facings and gives null, not the nearest one.
        Assert.Null(sub.StackFor(new Vector2(0.7f, 0.7f)));
    }

    [Fact]
    public void An_effect_index_outside_the_characters_effects_shows_nothing_and_is_logged_once()
    {
        using (var log = new Log.Capture())
        {
            Put("Feet", "Glowing Boots");
            // Taking the boots off makes the next Put a real change that meets the bad index
            // again, and still only one line is logged.
            Put("Feet", null);
            Put("Feet", "Glowing Boots");
            Assert.Single(log.Lines, l => l.Text.Contains("particle effect 5", StringComparison.Ordinal));
        }
        // A bad effect index drops only the effect; the boots' own layer is still drawn.
        Assert.True(Shows("Feet"));
    }

    /// <summary>
    /// Counting the parts from the end allows underscores in the item's name, as in "iron_helm". A
    /// name without a pose, an empty one and null all give an empty pose instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("characters/body_0_down_1", "down_1")]
    [InlineData("equipment/iron_helm_left_3", "left_3")]
    [InlineData("nopose", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void The_pose_of_a_frame_is_its_last_two_parts(string? name, string pose) =>
        Assert.Equal(pose, EquipmentFrames.PoseOf(name));
}
