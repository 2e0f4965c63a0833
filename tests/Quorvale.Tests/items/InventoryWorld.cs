/*
 * Builds an in-memory server and client joined by one transport, spawns a level 10 Warrior on the
 * server and finds its replicated copy on the client. Tests arrange state on Player, issue
 * requests through Copy by way of Send, and read results from either side after frames have been
 * stepped. Nothing moves between the two scenes unless Step runs them. Fill, Parse and Layout turn
 * item stores into short text and back for arranging and comparing. The item definitions are
 * static and go into game-wide registries, which the constructor resets and Dispose clears.
 */
using System.Globalization;
using System.Numerics;
using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Items;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Transport;
using Quorvale.Players;
using Quorvale.Skills;
using Quorvale.Tests.Players;

namespace Quorvale.Tests.Items;

/// <summary>A non-player character that offers the bank, for the bank moves' range rule.</summary>
public sealed class TestBanker : Entity, IBanker
{
    public bool bank = true;

    public bool offersBank => bank;

    /// <summary>
    /// Zero health gives DEAD; otherwise the current state is kept, so the banker never changes
    /// state by itself while it has health.
    /// </summary>
    protected override string UpdateServer() => health == 0 ? DEAD : state;

    protected override void UpdateClient()
    {
    }
}

/// <summary>
/// A server and the owning client of one player, in memory, with the item definitions the
/// inventory rules need. Requests go the real road: the client copy's senders, the server's
/// handlers and bodies, the replicated lists back. Soft popups that reach the owner are kept.
/// </summary>
public sealed class InventoryWorld : IDisposable
{
    public const double Frame = 1.0 / 30;

    /// <summary>
    /// These definitions are set against the level 10 Warrior built below: Helmet's minLevel of 10
    /// is just met, while Crown's maxLevel of 5 is exceeded. Potion and Elixir name the same
    /// cooldown category, whereas Tonic's consists only of spaces. Relic alone is not destroyable.
    /// </summary>
    public static readonly WeaponItem Sword = new() { name = "Sword", maxStack = 1, destroyable = true, category = "WeaponSword", minLevel = 1, strenghtBonus = 5, damageBonus = 4 };
    public static readonly WeaponItem Staff = new() { name = "Staff", maxStack = 1, destroyable = true, category = "WeaponStaff", minLevel = 1, strenghtBonus = 1 };
    public static readonly EquipmentItem Helmet = new() { name = "Helmet", maxStack = 1, destroyable = true, category = "Head", minLevel = 10, defenseBonus = 4 };
    public static readonly EquipmentItem Crown = new() { name = "Crown", maxStack = 1, destroyable = true, category = "Head", minLevel = 1, maxLevel = 5, defenseBonus = 1 };
    public static readonly EquipmentItem Charm = new() { name = "Charm", maxStack = 1, destroyable = true, category = "Head", minLevel = 1, cooldown = 30, defenseBonus = 2 };
    public static readonly AmmoItem Arrow = new() { name = "Arrow", maxStack = 100, destroyable = true, category = "Ammo", minLevel = 1 };
    public static readonly PotionItem Potion = new() { name = "Potion", maxStack = 20, destroyable = true, minLevel = 1, cooldown = 2, _cooldownCategory = "Potion", usageHealth = 40 };
    public static readonly PotionItem Elixir = new() { name = "Elixir", maxStack = 20, destroyable = true, minLevel = 1, cooldown = 2, _cooldownCategory = "Potion", usageMana = 10 };
    public static readonly PotionItem Tonic = new() { name = "Tonic", maxStack = 20, destroyable = true, minLevel = 1, cooldown = 2, _cooldownCategory = "  ", usageMana = 5 };
    public static readonly UsableItem Unbind = new() { name = Player.UnbindItemName, maxStack = 10, destroyable = true };
    public static readonly ScriptableItem Pebble = new() { name = "Pebble", maxStack = 50, destroyable = true };
    public static readonly ScriptableItem Relic = new() { name = "Relic", maxStack = 1, destroyable = false };

    /// <summary>
    /// Parse looks names up here only, so items passed to the constructor as extraItems are
    /// registered but cannot be written in a Fill layout.
    /// </summary>
    public static IEnumerable<ScriptableItem> Definitions => [Sword, Staff, Helmet, Crown, Charm, Arrow, Potion, Elixir, Tonic, Unbind, Pebble, Relic];

    private readonly MemoryServerTransport _serverTransport = new();
    private readonly NetworkSettings _settings = new() { ViewRange = 0 };
    private readonly List<(Color Color, string Text)> _popups = [];

    public InventoryWorld(int bankSize = 10, int petSize = 6, int inventorySize = 8, IEnumerable<ScriptableItem>? extraItems = null, IEnumerable<ScriptableSkill>? skills = null)
    {
        // The registries are reset before any template or player is made, so definitions left by
        // an earlier world cannot leak into this one.
        PlayerTestWorld.ResetGameStatics(Definitions.Concat(extraItems ?? []), skills ?? []);
        ComponentTypes.Register(typeof(TestBanker));
        Templates = PlayerTestWorld.MakeTemplates();
        Templates.Add(new ObjectTemplate
        {
            Name = "TestBanker",
            Components = [new() { Type = nameof(NetworkIdentity) }, new() { Type = "CircleCollider2D" }, new() { Type = nameof(TestBanker) }],
        });
        // Each scene has its own fixed seed, which keeps random results repeatable from run to
        // run.
        ServerScene = PlayerHostTests.NewScene(new SeededRandom(3));
        Server = ServerScene.AddSystem(new NetworkServer(_serverTransport, Templates, _settings));
        Server.Start();
        ClientScene = PlayerHostTests.NewScene(new SeededRandom(4));
        // The owner's side has a window's preferences (a file of this world's own), for the bars and shortcuts.
        WindowSession.In(ClientScene).Preferences = Preferences;
        PlayerPresentation.In(ServerScene).ShowSoftPopup = PlayerPresentation.In(ClientScene).ShowSoftPopup = (c, t) => _popups.Add((c, t));
        Transport = new MemoryClientTransport(_serverTransport);
        Client = ClientScene.AddSystem(new NetworkClient(Transport, Templates, _settings));
        Client.Connect();
        // The connection needs frames to travel before Ready is called, and Ready needs frames of
        // its own before the player is added.
        Step(2);
        Client.Ready();
        Step(2);

        GameObject obj = Templates.Instantiate(ServerScene, "Player", Vector3.Zero);
        obj.Name = "Ivy";
        Player = obj.GetComponent<Player>()!;
        Player.name = "Ivy";
        Player.className = "Warrior";
        Player.level = 10;
        Player.inventorySize = inventorySize;
        Player.inventoryPetSize = petSize;
        Player.inventoryBankSize = bankSize;
        // The index here is the equipment slot number: a sword goes in slot 0, headgear in 1,
        // ammunition in 2. Slot 4 takes a staff but requires a Mage, so this Warrior does not meet
        // its class rule.
        Player.equipmentInfo =
        [
            new() { requiredCategory = "WeaponSword", requiredClass = "Warrior" },
            new() { requiredCategory = "Head" },
            new() { requiredCategory = "Ammo" },
            new() { requiredCategory = "" },
            new() { requiredCategory = "WeaponStaff", requiredClass = "Mage" },
        ];
        // The lists start without slots, so one empty slot is added for each place the size
        // promises; index-based moves and Fill depend on those slots being there.
        for (int i = 0; i < inventorySize; i++)
        {
            Player.inventory.Add(default);
        }
        for (int i = 0; i < petSize; i++)
        {
            Player.inventoryPet.Add(default);
        }
        foreach (EquipmentInfo _ in Player.equipmentInfo)
        {
            Player.equipment.Add(default);
        }
        Player.PrepareCharacterState(newCharacter: true);
        // The connection is looked up by the client transport's id, so this works only once
        // Connect has been carried through.
        Server.AddPlayerForConnection(Server.Connections[Transport.ConnectionId], obj);
        // Leaves room for the consumables to show an effect: Potion's 40 health fits within the
        // missing 50, and Elixir can raise mana from zero.
        Player.health = Player.healthMax - 50;
        Player.mana = 0;
        Step(4);
        // The copy is found by network id, so the frames stepped just above must already have
        // brought the spawn to the client.
        Copy = Client.Find(Player.NetId)!.GameObject.GetComponent<Player>()!;
    }

    public Scene ServerScene { get; }

    public Scene ClientScene { get; }

    /// <summary>The preferences of the owner's window.</summary>
    public Preferences Preferences { get; } = new(Path.Combine(Path.GetTempPath(), "quorvale-items-test-" + Guid.NewGuid().ToString("N") + ".json"));

    public NetworkServer Server { get; }

    public NetworkClient Client { get; }

    public MemoryClientTransport Transport { get; }

    public TemplateLibrary Templates { get; }

    /// <summary>The player on the server.</summary>
    public Player Player { get; }

    /// <summary>The owner's copy, whose senders issue the requests.</summary>
    public Player Copy { get; }

    public IReadOnlyList<(Color Color, string Text)> Popups => _popups;

    public TestBanker SpawnBanker(Vector2 at)
    {
        GameObject obj = Templates.Instantiate(ServerScene, "TestBanker", new Vector3(at, 0));
        TestBanker b = obj.GetComponent<TestBanker>()!;
        Server.Spawn(obj);
        // Health is filled before another frame runs, because UpdateServer would answer DEAD at
        // zero.
        b.health = b.healthMax;
        return b;
    }

    /// <summary>Sends from the owner's copy and lets the request and its answer travel.</summary>
    public void Send(Action<Player> request)
    {
        request(Copy);
        // Six frames are a fifth of a second of game time, well inside the 2 second cooldown of
        // the potions, so two Sends in a row still fall within it.
        Step(6);
    }

    public void Step(int frames)
    {
        // The server steps first in each frame, so a request issued between steps can be handled
        // before the client runs.
        for (int i = 0; i < frames; i++)
        {
            ServerScene.Step(Frame);
            ClientScene.Step(Frame);
        }
    }

    /// <summary>
    /// Rounds up so that at least the asked time passes: 0.05 seconds is 1.5 frames and becomes 2.
    /// </summary>
    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / Frame));

    /// <summary>Puts the player into a state: "DEAD", "STUNNED", "TRADING", "CRAFTING" or back to "IDLE".</summary>
    public void Enter(string state)
    {
        // The cases set only the conditions for a state; the player's own update has to make the
        // change during the two frames, and the assertion confirms it. The end times of 1e9 lie so
        // far ahead that a stun or a craft does not run out during a test.
        Player p = Player;
        switch (state)
        {
            case Entity.DEAD:
                p.health = 0;
                break;
            case Entity.STUNNED:
                p.stunTimeEnd = 1e9;
                break;
            case Entity.TRADING:
                // A trade with itself is as mutual as one with another player, and lasts.
                p.tradeRequestFrom = p.name;
                break;
            case Entity.CRAFTING:
                p.craftingTimeEnd = 1e9;
                p.craftingRequested = true;
                break;
        }
        Step(2);
        Assert.Equal(state, p.state);
    }

    /// <summary>Puts the player into a long cast of a buff on itself ("CASTING").</summary>
    public void EnterCasting()
    {
        // A 30 second cast lasts 900 frames, so the player stays in CASTING while a test sends
        // requests.
        var slow = new Quorvale.Skills.TargetBuffSkill { name = "Slow", learnDefault = true, castTime = new(30f, 0f), buffTime = new(1f, 0f) };
        ScriptableSkill.registry.Use([slow]);
        Player.skills.Add(new Skill(slow, 0));
        Player.target = Player;
        // Index 0 means the skill just added only if the player had no skills before.
        Player.currentSkill = 0;
        Step(2);
        Assert.Equal(Entity.CASTING, Player.state);
    }

    public static ItemSlot Slot(ScriptableItem data, int amount, byte linked = 0) => new(new Item(data) { linked = linked }, amount);

    /// <summary>
    /// Fills a store from a layout, one token a slot, the rest empty: "Potion:5", "Potion*:5"
    /// (bound), "Potion#2:5" (rarity 2), "-" (empty); "_" in a name stands for a space.
    /// </summary>
    public static void Fill(ItemSlotList list, string layout)
    {
        // Splitting an empty string would give one empty token, which Parse cannot read, so an
        // empty layout becomes no tokens and clears the list. Tokens beyond the list's length are
        // ignored.
        string[] tokens = layout.Length == 0 ? [] : layout.Split(' ');
        for (int i = 0; i < list.Count; i++)
        {
            list[i] = i < tokens.Length ? Parse(tokens[i]) : default;
        }
    }

    public static ItemSlot Parse(string token)
    {
        if (token == "-")
        {
            return default;
        }
        string[] parts = token.Split(':');
        string head = parts[0].Replace('_', ' ');
        byte linked = 0, rarety = 0;
        // The star is taken off before the rarity, so it must come last: "Potion#2*:5" gives
        // linked 1, then rarity 2, then the name Potion with amount 5. In "Potion*#2:5" the star
        // would stay in the name and the lookup would throw.
        if (head.EndsWith('*'))
        {
            linked = 1;
            head = head[..^1];
        }
        int mark = head.IndexOf('#', StringComparison.Ordinal);
        if (mark >= 0)
        {
            rarety = byte.Parse(head[(mark + 1)..], CultureInfo.InvariantCulture);
            head = head[..mark];
        }
        // Single throws on a name that is not defined, so a mistyped layout fails at once.
        ScriptableItem data = Definitions.Single(d => d.name == head);
        return new ItemSlot(new Item(data) { linked = linked, rarety = rarety }, int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>The store in the layout form of <see cref="Fill"/> (names with their spaces).</summary>
    public static string Layout(IReadOnlyList<ItemSlot> slots) =>
        string.Join(' ', slots.Select(s => s.amount <= 0 ? "-"
            : s.item.name + (s.item.rarety != 0 ? "#" + s.item.rarety.ToString(CultureInfo.InvariantCulture) : "") + (s.item.linked != 0 ? "*" : "") + ":"
                + s.amount.ToString(CultureInfo.InvariantCulture)));

    public void Dispose()
    {
        // The client leaves before the server stops, and the statics are cleared only after both,
        // while nothing is left running that uses them.
        Client.Disconnect();
        Server.Stop();
        PlayerTestWorld.ClearGameStatics();
        File.Delete(Preferences.FilePath);
    }
}
