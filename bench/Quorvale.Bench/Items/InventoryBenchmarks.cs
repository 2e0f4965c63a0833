/*
 * Measures server-side inventory work and the inventory window's UI frame on one shared player.
 * Setup builds a scene with navigation and an in-memory server, spawns the player with a mixed
 * inventory, then opens the windows over that same player. The item benchmarks change its slots
 * and call Step to run a server frame, while the window benchmark goes through WindowFrame and a
 * clock of its own. State carries over from one call to the next, so an operation has to leave
 * slots that the next call can work on.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvale.Entities;
using Quorvale.Items;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Navigation;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Transport;
using Quorvale.Platform.UI;
using Quorvale.Players;
using Quorvale.Protocol;
using Quorvale.UI;
using Quorvale.UI.Inventory;

namespace Quorvale.Bench.Items;

/// <summary>
/// The server's inventory operations on a spawned player with 30 inventory slots, each followed by
/// the frame that sends its changes (steady state: no allocation per operation), and the inventory
/// window's frame with 30 filled slots, a tooltip shown and a drag in progress.
/// </summary>
[MemoryDiagnoser]
public class InventoryBenchmarks
{
    private static readonly WeaponItem s_sword = new() { name = "Sword", maxStack = 1, destroyable = true, category = "WeaponSword", minLevel = 1, strenghtBonus = 3 };
    private static readonly PotionItem s_potion = new() { name = "Potion", maxStack = 50, destroyable = true, usageMana = 1 };
    private static readonly ScriptableItem s_pebble = new() { name = "Pebble", maxStack = 50, destroyable = true };
    private static readonly ScriptableItem s_feather = new() { name = "Feather", maxStack = 50, destroyable = true };

    private Scene _scene = null!;
    private Player _player = null!;
    private UiRoot _ui = null!;
    private ManualClock _uiClock = null!;
    private ManualUiInput _input = null!;

    [GlobalSetup]
    public void Setup()
    {
        NetworkSerializers.InitReadWriters();
        // Component types are registered before the templates load, since a template names its
        // components by type.
        ComponentTypes.RegisterAssembly(typeof(Entity).Assembly);
        ScriptableItem.registry.Use([s_sword, s_potion, s_pebble, s_feather]);
        TemplateLibrary templates = TemplateLibrary.LoadFolder(ContentFolder.Locate().PathOf("templates"));
        _scene = new Scene(new ManualClock(), new SeededRandom(1));
        // 40 cells of 0.5 units from -10 span -10 to 10 on both axes, which puts the player,
        // spawned at zero, in the middle.
        _scene.AddSystem(new NavSystem(new NavWorld(new NavGrid(40, 40, 0.5f, new Vector2(-10, -10), static (_, _) => true))));
        NetworkServer server = _scene.AddSystem(new NetworkServer(new MemoryServerTransport(), templates, new NetworkSettings { ViewRange = 0 }));
        server.Start();
        GameObject obj = templates.Instantiate(_scene, "Player", Vector3.Zero);
        _player = obj.GetComponent<Player>()!;
        _player.className = "Warrior";
        _player.level = 10;
        _player.inventory.Clear();
        ScriptableItem[] kinds = [s_potion, s_pebble, s_feather, s_sword];
        // The kinds repeat every four slots: i = 0 gives 10 potions, i = 3 one sword, i = 28 gives
        // 38 potions. The largest stack is 39 (i = 29), under the maxStack of 50, and swords stay
        // at their maxStack of 1.
        for (int i = 0; i < 30; i++)
        {
            _player.inventory.Add(new ItemSlot(new Item(kinds[i % 4]), i % 4 == 3 ? 1 : 10 + i));
        }
        _player.equipment.Clear();
        // One empty slot per equipmentInfo entry, because later code indexes the list directly:
        // EquipAndUnequip uses slot 0 and BuildWindow slot 1.
        foreach (EquipmentInfo _ in _player.equipmentInfo)
        {
            _player.equipment.Add(default);
        }
        server.Spawn(obj);
        _player.Hide();
        _player.health = _player.healthMax;
        _player.SortInventoryBasic();
        Step();

        (_ui, _uiClock, _input) = BuildWindow();
        for (int i = 0; i < 3; i++)
        {
            WindowFrame();
        }
    }

    private void Step() => _scene.Step(1.0 / 30);

    [Benchmark]
    public void SwapTwoSlots()
    {
        // Nothing swaps the slots back here; the next call does, so the inventory alternates
        // between two arrangements.
        _player.SwapItemInventory(0, 1);
        Step();
    }

    [Benchmark]
    public void EquipAndUnequip()
    {
        // Looked up by name because sorting and swapping move items about. The same index serves
        // both calls: the first puts the sword on, the second takes it back to where it was.
        int sword = _player.GetInventoryIndexByName("Sword");
        _player.SwapInventoryEquip(sword, 0);
        _player.SwapInventoryEquip(sword, 0);
        Step();
    }

    [Benchmark]
    public void MergeBackAndForth()
    {
        _player.MergeItems(0, 1);
        _player.MergeItems(1, 0);
        Step();
    }

    [Benchmark]
    public void UnsortThenSort()
    {
        // Exchanging the first and last of the 30 slots gives the sort something to put right on
        // each call.
        _player.SwapItemInventory(0, 29);
        _player.SortInventoryBasic();
        Step();
    }

    [Benchmark]
    public void DrinkAPotion()
    {
        int at = _player.GetInventoryIndexByName("Potion");
        s_potion.Use(_player, at);
        // Puts back the unit just drunk, so the stack does not run out over many calls. The slot
        // is assigned through the indexer for the list to see the change.
        ItemSlot slot = _player.inventory[at];
        slot.amount += 1;
        _player.inventory[at] = slot;
        Step();
    }

    [Benchmark]
    public void InventoryWindowFrame() => WindowFrame();

    private void WindowFrame()
    {
        // Only the UI clock moves here, by 1/60 s; the server scene is not stepped. The input's
        // frame is closed after the UI has read it.
        _uiClock.Advance(1.0 / 60.0);
        _ui.Frame();
        _input.EndFrame();
    }

    // The window over the same player as the local player, open, a tooltip shown on one slot and a
    // drag of another slot held in the middle of the screen.
    private (UiRoot, ManualClock, ManualUiInput) BuildWindow()
    {
        var clock = new ManualClock();
        var input = new ManualUiInput();
        var root = new UiRoot(new NullUiPainter(), input, new HeadlessScreenHost(640, 360), clock);
        // Set before the windows are built and run, as they show the local player.
        Player.localPlayer = _player;
        InventoryWindows.Built built = InventoryWindows.Build(root.Node, root.Theme, null);
        built.Inventory.panel!.SetActive(true);
        built.Equipment.panel!.SetActive(true);
        _player.equipment[1] = new ItemSlot(new Item(s_sword), 1);
        root.Frame();
        // The equipment window's tooltip on a worn item (the inventory shows details in its popup instead).
        UIShowToolTip tooltip = built.Equipment.content!.GetChild(1).GetComponent<UIShowToolTip>()!;
        tooltip.OnPointerEnter(null!);
        // One second passes on the UI clock between the pointer entering and the next frame,
        // giving the tooltip time to appear.
        clock.Advance(1);
        root.Frame();
        UiNode slots = built.Inventory.content!;
        Span<Vector2> c = stackalloc Vector2[4];
        slots.GetChild(5).GetWorldCorners(c);
        // Corners 0 and 2 lie diagonally opposite, so their mean is the slot's centre; it is
        // converted because the mouse position is in screen units.
        input.MousePosition = root.Scaler.CanvasToScreen((c[0] + c[2]) / 2);
        root.Frame();
        input.Press();
        root.Frame();
        input.EndFrame();
        // Five moves of 20, 100 to the left in all, carry the held button far enough to count as a
        // drag. It is never released, so the drag is still on in the measured frames.
        for (int k = 1; k <= 5; k++)
        {
            input.MousePosition -= new Vector2(20, 0);
            root.Frame();
            input.EndFrame();
        }
        // Fails the set-up rather than let the benchmark time a window without the drag or the
        // tooltip.
        if (UIDragAndDropable.currentlyDragged == null)
        {
            throw new InvalidOperationException("the drag did not start");
        }
        if (tooltip.current == null)
        {
            throw new InvalidOperationException("the tooltip did not show");
        }
        return (root, clock, input);
    }
}
