/*
 * Drives the pet windows without a display. The constructor builds an in-memory world and the
 * inventory and pet windows over one shared confirmation dialog. A test puts pets straight into
 * the server player's pet bag, calls `Frame` so the state travels to the owner's side and is
 * drawn, and then reads the widgets. Actions go the other way: a window method sends a request,
 * more frames let the server answer, and the test checks the server's bag, its active pet or the
 * collected popup texts. Most waits are therefore several frames long, and asserting sooner would
 * read old state.
 */
using System.Text.Json;
using Quorvale.Entities.Summons;
using Quorvale.Items;
using Quorvale.Items.Summons;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Navigation;
using Quorvale.Platform.Networking;
using Quorvale.Players;
using Quorvale.Skills;
using Quorvale.Tests.Common;
using Quorvale.Tests.Items;
using Quorvale.UI.Inventory;
using Quorvale.UI.Itembar;
using Quorvale.UI.Pets;
using Quorvale.UI.Popups;

namespace Quorvale.Tests.UI.Pets;

/// <summary>
/// The pet windows headless over the owner's copy of a player on an in-memory server: the paged
/// grid and the selected pet's details, renaming and recolouring with their client checks, the
/// release question, the shortcut, the status panel and the experience bar of the summoned pet.
/// </summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class PetWindowsTests : IDisposable
{
    /// <summary>
    /// Both skills are tied to the pet template by name in the constructor. The tooltip is what the
    /// window's skill description is compared with.
    /// </summary>
    private static readonly TargetBuffSkill s_howl = new() { name = "Howl", toolTip = "A howl." };
    private static readonly TargetBuffSkill s_pounce = new() { name = "Pounce", toolTip = "A pounce." };
    /// <summary>
    /// The summon template must equal the `Name` of the object template added in the constructor,
    /// or summoning would find no pet to spawn. The item's own name, "Cub", is what the release
    /// question and the shortcut show, as opposed to the pet's given name.
    /// </summary>
    private static readonly PetItem s_cub = new() { name = "Cub", maxStack = 1, destroyable = true, summonTemplate = "WindowPet" };
    /// <summary>
    /// This item and the brush take their names from the player's constants, because the feature
    /// recognises them by name.
    /// </summary>
    private static readonly ScriptableItem s_rename = new() { name = Player.PetRenameItemName, maxStack = 5, destroyable = true };
    private static readonly ScriptableItem s_brush = new() { name = Player.PetBrushItemName, maxStack = 5, destroyable = true };

    private readonly InventoryWorld _w;
    private readonly UiFixture _ui = new();
    private readonly PetWindows.Built _pets;
    private readonly InventoryWindows.Built _items;
    private readonly UIConfirmation _confirmation;

    public PetWindowsTests()
    {
        // Sixty pet slots at thirty to a page give exactly the two pages the paging test expects.
        _w = new InventoryWorld(petSize: 60, extraItems: [s_cub, s_rename, s_brush], skills: [s_howl, s_pounce]);
        // The summoned pet needs ground to walk on: 100 cells of 0.5 from -25 reach +25 on both
        // axes, and the predicate makes every cell walkable.
        _w.ServerScene.AddSystem(new NavSystem(new NavWorld(new NavGrid(100, 100, 0.5f, new System.Numerics.Vector2(-25, -25), static (_, _) => true))));
        // Component values are keyed by field name, so the keys must match the fields of `Pet`
        // letter for letter. A base of 7 with no bonus per level keeps the attack text at "7"
        // whatever the pet's level, and the second skill only counts from level 5.
        _w.Templates.Add(new ObjectTemplate
        {
            Name = "WindowPet",
            Components =
            [
                new() { Type = nameof(NetworkIdentity) },
                new() { Type = "CircleCollider2D" },
                new() { Type = "NetworkName" },
                new()
                {
                    Type = nameof(Pet),
                    Values = new()
                    {
                        ["skillBonus"] = JsonSerializer.SerializeToElement(s_howl.name),
                        ["skillBonus2"] = JsonSerializer.SerializeToElement(s_pounce.name),
                        ["levelMinSkillBonus2"] = JsonSerializer.SerializeToElement(5),
                        ["_strenght"] = JsonSerializer.SerializeToElement(new { baseValue = 7, bonusPerLevel = 0 }),
                    },
                },
            ],
        });
        // Places the player's last combat well before time zero, so no test starts with a recent
        // fight on record.
        _w.Player.lastCombatTime = -100;
        // The order matters: the confirmation goes into both builders, and the pet windows also
        // take the built inventory windows, whose pet shortcut they update.
        _confirmation = UIConfirmation.Create(_ui.Root.Node, _ui.Root.Theme);
        _items = InventoryWindows.Build(_ui.Root.Node, _ui.Root.Theme, _confirmation);
        _pets = PetWindows.Build(_ui.Root.Node, _ui.Root.Theme, _items, _confirmation);
        // The pet window is opened here and drawn once, because the tests read its drawn content
        // and never open it themselves.
        _pets.Inventory.panel!.SetActive(true);
        Frame();
    }

    public void Dispose()
    {
        _w.Dispose();
    }

    /// <summary>
    /// The server's player. A change made here shows in the windows only after `Frame` has carried
    /// it over; `_w.Copy` is the owner's side of the same player.
    /// </summary>
    private Player P => _w.Player;

    private UIInventoryPet Window => _pets.Inventory;

    /// <summary>
    /// Steps the world before the UI, so each drawn frame already sees what that world step
    /// delivered. A request and its answer need several rounds, hence the larger counts after
    /// actions.
    /// </summary>
    private void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            _w.Step(1);
            _ui.Step(1.0 / 30);
        }
    }

    /// <summary>
    /// Overwrites the slot on the server with one cub, bypassing the rules for gaining items.
    /// Calling it again on the same index replaces the pet, which the release test uses to change a
    /// slot behind an open question.
    /// </summary>
    private void Put(int index, string name, int level = 1, long experience = 0, float colour = 0, bool shiny = false) =>
        P.inventoryPet[index] = new ItemSlot(new Item(s_cub) { summonedName = name, summonedLevel = level, summonedExperience = experience, summonedCP = colour, shiny = shiny, summonedHealth = 50 }, 1);

    /// <summary>
    /// Popup texts the world has collected so far. Tests compare the whole sequence, so a repeated
    /// or unexpected message fails them too.
    /// </summary>
    private IEnumerable<string> Texts => _w.Popups.Select(p => p.Text);

    /// <summary>
    /// `PageUp` raises the page number and `PageDown` lowers it. From 1/2 a `PageDown` changes
    /// nothing, and two `PageUp` calls end at 2/2 instead of running past it or wrapping round.
    /// </summary>
    [Fact]
    public void Sixty_slots_make_two_pages_and_the_page_buttons_stop_at_the_ends()
    {
        Frame(2);
        Assert.Equal("1/2", Window.page!.Value);
        Assert.Equal(30, Window.content!.ChildCount);
        Window.PageDown();
        Frame();
        Assert.Equal("1/2", Window.page.Value);
        Window.PageUp();
        Window.PageUp();
        Frame();
        Assert.Equal("2/2", Window.page.Value);
        Assert.True(Window.tutoPage!.ActiveSelf, "no pet: the tutorial shows");
        Assert.False(Window.RightPart!.ActiveSelf);
    }

    /// <summary>
    /// Slot 4 holds the only pet, so the window has to search past empty slots to select it instead
    /// of settling on index 0.
    /// </summary>
    [Fact]
    public void The_first_pet_is_selected_and_its_details_drawn()
    {
        Put(4, "Rex", level: 3, experience: 60, colour: 2.5f, shiny: true);
        Frame(3);
        Assert.Equal(4, Window.currentIndex);
        Assert.False(Window.tutoPage!.ActiveSelf);
        Assert.Equal(("Rex", "lvl 3", "2.50", "7"), (Window.namePet!.Value, Window.levelPet!.Value, Window.CP!.Value, Window.attackPet!.Value));
        Assert.True(Window.shinyPanel!.ActiveSelf);
        // 60 of the 121 a level-3 pet needs.
        Assert.Equal("49.59%", Window.statusTextExperience!.Value);
        // A pet that has a name gets the options panel; the naming panel takes its place for one
        // without, as the end of this test shows.
        Assert.True(Window.panelOptions!.ActiveSelf);
        Assert.False(Window.panelOptionsFirstBorn!.ActiveSelf);
        // Only the first seven characters, the length of "A howl.", are compared, so the window
        // may add text after the tooltip.
        Assert.Equal("A howl.", Window.skillDescription!.Value[..7]);
        Assert.False(Window.panelPassive!.ActiveSelf);
        Assert.Equal(UIInventoryPet.NoDescription, Window.skillPassiveDescription!.Value);
        // A level-3 pet whose template shows the second skill from level 5.
        Assert.True(Window.lvlMinSkill2!.Node.ActiveSelf);
        Assert.Equal("lvl 5", Window.lvlMinSkill2.Value);
        // A click on another filled slot selects it.
        Put(7, "");
        Frame(6);
        UIInventorySlot seventh = Window.content!.GetChild(7).GetComponent<UIInventorySlot>()!;
        // Checks that the new pet has reached the owner's copy and that its slot is drawn before
        // clicking, so a late delivery isn't mistaken for a broken click.
        Assert.Equal((1, Platform.UI.UiColor.White), (_w.Copy.inventoryPet[7].amount, seventh.image!.Color));
        seventh.button!.OnClick.Invoke();
        Frame(2);
        Assert.Equal(7, Window.currentIndex);
        Assert.True(Window.panelOptionsFirstBorn!.ActiveSelf, "an unnamed pet shows the naming panel");
    }

    /// <summary>
    /// The cases sit on both sides of the length limit: the 17 letters up to q are refused, the 16
    /// up to p pass. "Fido" is refused because slot 1 already holds that name. A null popup means
    /// that no message may appear.
    /// </summary>
    [Theory]
    [InlineData("", "invalid name", false)]
    [InlineData("Abcdefghijklmnopq", "invalid name", false)]
    [InlineData("Fido", "Fido is already taken", false)]
    [InlineData("Abcdefghijklmnop", null, true)]
    public void Rename_checks_the_name_at_once_and_sends_a_good_one(string name, string? popup, bool renamed)
    {
        Put(0, "Rex");
        Put(1, "Fido");
        // With a rename item in the bag, the name alone decides whether a case succeeds.
        P.inventory[2] = new ItemSlot(new Item(s_rename), 1);
        Frame(3);
        Window.renameField!.Text = name;
        Window.Rename();
        Frame(4);
        Assert.Equal(popup == null ? [] : [popup], Texts);
        Assert.Equal(renamed ? name : "Rex", P.inventoryPet[0].item.summonedName);
    }

    /// <summary>
    /// `SwitchColor` is called directly, past the disabled button, so the method itself must notice
    /// the missing brush. Once both items are in the bag the same call goes through; the test asks
    /// only that the colour is no longer 1, not for a particular value.
    /// </summary>
    [Fact]
    public void Without_a_rename_or_a_brush_their_buttons_are_off_and_the_colour_is_not_asked_for()
    {
        Put(0, "Rex", colour: 1f);
        Frame(3);
        Assert.False(Window.buttonRename!.Interactable);
        Assert.False(Window.buttonSwitchColor!.Interactable);
        Assert.False(Window.buttonResetCP!.Interactable);
        Window.SwitchColor();
        Frame(4);
        Assert.Equal(1f, P.inventoryPet[0].item.summonedCP);
        Assert.Empty(Texts); // nothing was sent, so the server said nothing either
        P.inventory[0] = new ItemSlot(new Item(s_brush), 1);
        P.inventory[1] = new ItemSlot(new Item(s_rename), 1);
        Frame(3);
        Assert.True(Window.buttonRename.Interactable && Window.buttonSwitchColor.Interactable);
        Window.SwitchColor();
        Frame(4);
        Assert.NotEqual(1f, P.inventoryPet[0].item.summonedCP);
    }

    /// <summary>
    /// The question has to remember its slot. It is asked about slot 0, the selection moves to slot
    /// 1, and after the yes slot 0 is empty while slot 1 still holds its pet.
    /// </summary>
    [Fact]
    public void The_release_question_acts_on_the_pet_it_was_asked_about_even_when_another_is_selected_meanwhile()
    {
        Put(0, "Rex");
        Put(1, "Fido");
        Frame(3);
        Assert.Equal(0, Window.currentIndex);
        Window.AskRelease();
        Assert.True(_confirmation.panel!.ActiveSelf);
        Assert.Contains("<b>Cub</b>", _confirmation.messageText!.Value);
        Window.currentIndex = 1;
        _confirmation.confirmButton!.OnClick.Invoke();
        Frame(4);
        Assert.Equal((0, 1), (P.inventoryPet[0].amount, P.inventoryPet[1].amount));
        Assert.Equal(1, Window.currentIndex);
    }

    /// <summary>
    /// The replacement is the same item in the same slot and differs only in the pet's name, so
    /// neither slot index nor item name is enough to justify the release.
    /// </summary>
    [Fact]
    public void A_release_answered_after_the_slot_changed_releases_nothing()
    {
        Put(0, "Rex");
        Frame(3);
        Window.AskRelease();
        Put(0, "Other");
        Frame(3);
        _confirmation.confirmButton!.OnClick.Invoke();
        Frame(4);
        Assert.Equal(1, P.inventoryPet[0].amount);
    }

    /// <summary>
    /// The preference key depends on the player's name, and the value joins item name and pet name
    /// with an underscore.
    /// </summary>
    [Fact]
    public void The_shortcut_button_saves_the_pet_and_tells_the_pet_shortcut()
    {
        Put(2, "Rex");
        Frame(3);
        Window.PutOnShortcut();
        Assert.Equal("Cub_Rex", _w.Preferences.GetString(UIPetShortcut.PreferenceKey(P.name), ""));
        Assert.Equal(("Cub", "Rex"), (_items.Pet.petName, _items.Pet.nickNamePet));
    }

    /// <summary>
    /// "Cub_Max_2" must split at the first underscore into "Cub" and "Max_2"; splitting at the last
    /// would give "Cub_Max" and "2".
    /// </summary>
    [Theory]
    [InlineData("Rex")]
    [InlineData("Max_2")]
    public void The_pet_shortcut_reads_back_a_saved_pet_whose_name_holds_underscores(string petName)
    {
        Put(3, petName);
        Frame(3);
        Window.currentIndex = 3;
        Window.PutOnShortcut();
        // Overwrites the names held in memory, so `Init` can only get them back from the saved
        // preference.
        _items.Pet.UpdatePetName("", "");
        _items.Pet.Init();
        Assert.Equal(("Cub", petName), (_items.Pet.petName, _items.Pet.nickNamePet));
    }

    /// <summary>
    /// Experience 11 reads as 10.00% at level 2, so the level needs 110, and 22 later reads as
    /// 20.00%. Bold text marks a mode that is on: auto attack starts on, defending the owner off,
    /// and one switch of each reverses both.
    /// </summary>
    [Fact]
    public void Summoning_from_the_window_shows_the_status_panel_and_the_experience_bar_and_their_controls_act()
    {
        Put(0, "Rex", level: 2, experience: 11);
        Frame(3);
        Assert.False(_pets.Status.panel!.ActiveSelf);
        Window.InvokePet();
        Frame(6);
        Pet pet = Assert.IsType<Pet>(P.activePet);
        Assert.True(_pets.Status.panel.ActiveSelf);
        Assert.True(_pets.Experience.panel!.ActiveSelf);
        Assert.Equal(("Rex", "Lv.2"), (_pets.Status.nameText!.Value, _pets.Status.levelText!.Value));
        Assert.Equal("10.00%", _pets.Experience.statusText!.Value);
        Assert.True(_pets.Status.autoAttackText!.Bold);
        Assert.False(_pets.Status.defendOwnerText!.Bold);

        _pets.Status.SwitchAutoAttack();
        _pets.Status.SwitchDefendOwner();
        Frame(6);
        Assert.Equal((false, true), (pet.autoAttack, pet.defendOwner));
        Assert.False(_pets.Status.autoAttackText.Bold);
        Assert.True(_pets.Status.defendOwnerText.Bold);

        // The bar redraws only when the fraction changes.
        _pets.Experience.statusText.Value = "stale";
        Frame(2);
        Assert.Equal("stale", _pets.Experience.statusText.Value);
        pet.GainExperience(0);
        pet.experience = 22;
        Frame(4);
        Assert.Equal("20.00%", _pets.Experience.statusText.Value);

        // The status panel's unsummon waits while the player casts; the bar's sends anyway.
        _w.EnterCasting();
        Frame();
        _pets.Status.Unsummon();
        Frame(4);
        Assert.NotNull(P.activePet);
        _pets.Experience.Unsummon();
        Frame(4);
        Assert.NotNull(P.activePet); // the server refuses it while the player casts
        // Ends the cast by hand and runs the world alone for 40 steps, so the last unsummon meets
        // a player who is no longer casting.
        P.currentSkill = -1;
        P.target = null;
        _w.Step(40);
        Frame(2);
        _pets.Status.Unsummon();
        Frame(6);
        Assert.Null(P.activePet);
        Assert.False(_pets.Status.panel.ActiveSelf);
    }
}
