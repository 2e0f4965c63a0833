using System.Globalization;
using System.Numerics;
using Quorvale.Entities;
using Quorvale.Items;
using Quorvale.Login;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.UI;
using Quorvale.Players;
using Quorvale.Skills;

namespace Quorvale.App;

/// <summary>
/// Test automation only (the <c>--script</c> option; a normal start never creates it): plays a
/// script of lines against the real window, one step at a time —
/// <c>wait S</c>, <c>waitfor NODE [S]</c>, <c>shows NODE TEXT</c> (until the node shows that text),
/// <c>changed NODE [TEXT]</c> (until it shows another text), <c>count NODE N [S]</c> (until N such nodes are on screen),
/// <c>settled [S]</c> (until the camera has come to rest), <c>idle [S]</c> (until the local player is in the world and
/// stands idle: a cast it began is over), <c>cast NAME</c> (as <c>skill</c> once the player stands idle,
/// ending when the server has begun the cast), <c>spawned TEMPLATE [S]</c> (until an object made from that
/// template is spawned in the window's world), <c>click NODE</c> (the pointer goes to the node's
/// centre, presses and releases), <c>type TEXT</c>, <c>hold KEY S</c>, <c>screenshot [unflashed] PATH</c> (unflashed: in a frame without a hit flash on the local player),
/// <c>skill NAME</c> (a host's local player uses the skill as from its bar, learning it at level 1
/// first when it does not know it or has not learned it: there is no skill bar to press yet), <c>fps S</c> (frames per second over S seconds, with the other players spawned and on screen,
/// logged every few seconds and at the end), <c>quit</c>. Nodes are found by name among the active ones. A step that times out logs
/// "script failed: ..." and quits.
/// </summary>
public sealed class WindowScript : Component
{
    public const float DefaultTimeout = 30f;

    private readonly Queue<string> _lines = new();
    private ScriptedInputSource? _input;
    private UiRoot? _ui;
    private string? _current;
    private double _stepStart;
    private int _phase;
    private Key _key;
    private readonly double[] _parts = new double[7];
    private long _partFrames;
    private FrameRateMeter _meter;
    private readonly Dictionary<string, string> _logged = [];
    private Vector3 _cameraWas;

    public void Load(IEnumerable<string> lines, ScriptedInputSource input, UiRoot ui)
    {
        foreach (string line in lines)
        {
            string t = line.Trim();
            if (t.Length > 0 && !t.StartsWith('#'))
            {
                _lines.Enqueue(t);
            }
        }
        _input = input;
        _ui = ui;
    }

    protected override void Update()
    {
        _input?.BeginFrame();
        if (_input == null || _ui == null)
        {
            return;
        }
        if (_current == null)
        {
            if (!_lines.TryDequeue(out _current))
            {
                return;
            }
            _stepStart = Time.Time;
            _phase = 0;
            Log.Info("script: " + _current);
        }
        if (Step(_current, Time.Time - _stepStart))
        {
            _current = null;
        }
    }

    protected override void LateUpdate() => _input?.EndFrame();

    // True when the step is done.
    private Vector2 _dragFrom;
    private Vector2 _dragTo;

    private bool Step(string line, double elapsed)
    {
        string[] parts = line.Split(' ', 2, StringSplitOptions.TrimEntries);
        string verb = parts[0];
        string rest = parts.Length > 1 ? parts[1] : "";
        switch (verb)
        {
            case "wait":
                return elapsed >= Seconds(rest);
            case "waitfor":
            {
                string[] a = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (Find(_ui!.Node, a[0], interactableOnly: false) != null)
                {
                    return true;
                }
                return TimedOut(line, elapsed, a.Length > 1 ? Seconds(a[1]) : DefaultTimeout);
            }
            case "idle":
                if (Player.localPlayer is { state: Entity.IDLE })
                {
                    return true;
                }
                return TimedOut(line, elapsed, rest.Length > 0 ? Seconds(rest) : DefaultTimeout);
            case "spawned":
            {
                // "spawned TEMPLATE [S]": a template name may hold blanks ("Brown Horse"); a last word that is a number is S.
                int blank = rest.LastIndexOf(' ');
                bool timed = blank > 0 && double.TryParse(rest[(blank + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out _);
                string template = timed ? rest[..blank].TrimEnd() : rest;
                if (Scene.FindObjectsOfType<NetworkIdentity>().Any(identity => identity.GameObject.TemplateName == template))
                {
                    return true;
                }
                return TimedOut(line, elapsed, timed ? Seconds(rest[(blank + 1)..]) : DefaultTimeout);
            }
            case "click":
                return Click(line, rest, elapsed);
            case "drag":
                return Drag(line, rest, elapsed);
            case "aim":
                return Aim(line, rest, elapsed);
            case "show":
            {
                // Shows a window nothing opens yet (found among the hidden nodes too).
                if (FindAny(_ui!.Node, rest) is not { } node)
                {
                    return TimedOut(line, elapsed, DefaultTimeout);
                }
                node.SetActive(true);
                return true;
            }
            case "release":
                _input!.ReleaseButton();
                return true;
            case "marked":
            {
                // Waits until the skill bar's aim marks an object of that name, and logs it.
                string[] a = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (_ui!.Node.GetComponentInChildren<UI.Hud.UISkillbar>() is { markedTarget: { } marked }
                    && !marked.GameObject.IsDestroyed && marked.GameObject.Name.StartsWith(a[0], StringComparison.Ordinal))
                {
                    Log.Info("script marked " + marked.GameObject.Name);
                    return true;
                }
                return TimedOut(line, elapsed, a.Length > 1 ? Seconds(a[1]) : DefaultTimeout);
            }
            case "bar":
                return PutOnBar(rest);
            case "text":
            {
                // Logs the text shown at a node (its own or its first text below), for checks on the log.
                if (ShownText(rest) is not { } shown)
                {
                    return TimedOut(line, elapsed, DefaultTimeout);
                }
                _logged[rest] = shown;
                Log.Info("script text " + rest + " = " + shown);
                return true;
            }
            case "shows":
            {
                // "shows NODE TEXT": until the node is on screen showing exactly TEXT (the rest of the line).
                string[] a = rest.Split(' ', 2, StringSplitOptions.TrimEntries);
                string? shown = ShownText(a[0]);
                if (shown == (a.Length > 1 ? a[1] : ""))
                {
                    return true;
                }
                return TimedOut(line, elapsed, DefaultTimeout, Showing(shown));
            }
            case "changed":
            {
                // "changed NODE [TEXT]": until the node shows something else than TEXT, by default than the last "text NODE" logged.
                string[] a = rest.Split(' ', 2, StringSplitOptions.TrimEntries);
                string? before = a.Length > 1 ? a[1] : _logged.GetValueOrDefault(a[0]);
                string? shown = ShownText(a[0]);
                if (shown != null && shown != before)
                {
                    return true;
                }
                return TimedOut(line, elapsed, DefaultTimeout, Showing(shown));
            }
            case "count":
            {
                // "count NODE N [S]": until exactly N nodes of that name or path are on screen (0: none is).
                string[] a = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                int shown = FindAll(_ui!.Node, a[0]).Count;
                if (shown == int.Parse(a[1], CultureInfo.InvariantCulture))
                {
                    return true;
                }
                return TimedOut(line, elapsed, a.Length > 2 ? Seconds(a[2]) : DefaultTimeout, shown.ToString(CultureInfo.InvariantCulture) + " on screen");
            }
            case "settled":
            {
                // Until the camera has come to rest (it did not move over the last frame): a warp's follow is over.
                Vector3 at = Transform.Position;
                if (_phase > 0 && at == _cameraWas)
                {
                    return true;
                }
                _cameraWas = at;
                _phase = 1;
                return TimedOut(line, elapsed, rest.Length > 0 ? Seconds(rest) : DefaultTimeout);
            }
            case "type":
                // The text reaches the interface on the next frame; the step ends only then, so
                // a key that follows (Enter) comes after the text, never with it.
                if (_phase == 0)
                {
                    _input!.Type(rest);
                    _phase = 1;
                    return false;
                }
                return true;
            case "press":
            {
                // N presses, each a frame of its own with a frame between: N presses, never merged.
                string[] a = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                int times = a.Length > 1 ? int.Parse(a[1], CultureInfo.InvariantCulture) : 1;
                if (_phase >= 2 * times)
                {
                    return true;
                }
                if (_phase % 2 == 0)
                {
                    _input!.TapKey(Enum.Parse<Key>(a[0], ignoreCase: true));
                }
                _phase++;
                return false;
            }
            case "hold":
            {
                string[] a = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (_phase == 0)
                {
                    _key = Enum.Parse<Key>(a[0], ignoreCase: true);
                    _input!.HoldKey(_key);
                    _phase = 1;
                }
                if (_phase == 2)
                {
                    // The release had a frame of its own: a next hold of the key is a new press.
                    return true;
                }
                if (elapsed >= Seconds(a[1]))
                {
                    _input!.ReleaseKey(_key);
                    _phase = 2;
                }
                return false;
            }
            case "down":
                // A key held down until its "up" step: other steps (a screenshot) run meanwhile.
                _input!.HoldKey(Enum.Parse<Key>(rest, ignoreCase: true));
                return true;
            case "up":
                _input!.ReleaseKey(Enum.Parse<Key>(rest, ignoreCase: true));
                return true;
            case "give":
                return Give(rest);
            case "skill":
                return UseSkill(rest);
            case "cast":
                return Cast(line, rest, elapsed);
            case "wear":
                return Wear(rest);
            case "warp":
                return Warp(rest);
            case "fight":
                Fight();
                return elapsed >= Seconds(rest);
            case "kill":
                // Fights until a monster it fought lies dead with loot (it stays the target), or for at most S;
                // one that died with nothing to take is left for the next.
                if (Player.localPlayer?.target is Entities.Monsters.Monster { health: <= 0 } dead && _phase == 1)
                {
                    if (dead.state != Entity.DEAD)
                    {
                        return false; // its death (and loot roll) comes on its next step
                    }
                    if (dead.HasLoot())
                    {
                        return true;
                    }
                    _phase = 0;
                }
                Fight();
                if (Player.localPlayer?.target is Entities.Monsters.Monster { health: > 0 })
                {
                    _phase = 1;
                }
                return TimedOut(line, elapsed, Seconds(rest));
            case "fps":
                if (_phase == 0)
                {
                    _meter = new FrameRateMeter(Time.Time);
                    _phase = 1;
                    return false;
                }
                for (int part = 0; part < _parts.Length; part++)
                {
                    _parts[part] += Scene.LastFrameParts[part];
                }
                _partFrames++;
                if (_meter.Frame(Time.Time, Time.DeltaTime, Seconds(rest), CountPlayers))
                {
                    // Where the frames went, part by part (means over the counted frames).
                    Log.Info("fps parts: " + string.Join(", ", Scene.FrameParts.Select((name, i) =>
                        name + " " + (_parts[i] / Math.Max(1, _partFrames)).ToString("F2", CultureInfo.InvariantCulture) + " ms")));
                    return true;
                }
                return false;
            case "screenshot":
            {
                // "screenshot [unflashed] PATH": the picture is the frame drawn after this step; the step ends on the next
                // frame, once it is written. Unflashed, the picture waits for a frame in which the local player's figure
                // shows no hit flash: hits arrive with the frame's messages and the flash steps with the routines, both
                // before this step, so the figure is drawn as it was seen here.
                const string unflashedWord = "unflashed ";
                bool unflashed = rest.StartsWith(unflashedWord, StringComparison.Ordinal);
                if (_phase == 0)
                {
                    if (unflashed && Player.localPlayer is { } player && Presentation.Damage.DamagePopups.Flashed(player))
                    {
                        return TimedOut(line, elapsed, DefaultTimeout, "the local player's figure kept flashing");
                    }
                    Scene.GetSystem<RenderSystem>()?.Surface?.RequestScreenshot(unflashed ? rest[unflashedWord.Length..].TrimStart() : rest);
                    _phase = 1;
                    return false;
                }
                return true;
            }
            case "quit":
                Log.Info("script: floating numbers shown: " + (Scene.GetSystem<Presentation.Damage.DamagePopups>()?.shown ?? 0).ToString(CultureInfo.InvariantCulture));
                Log.Info("script: done");
                NetworkManagerKel.Quit();
                return true;
            default:
                Fail("unknown step " + line);
                return true;
        }
    }

    private bool Click(string line, string name, double elapsed)
    {
        switch (_phase)
        {
            case 0:
                if (FindReady(name) is not { } node)
                {
                    return TimedOut(line, elapsed, DefaultTimeout);
                }
                Span<Vector2> c = stackalloc Vector2[4];
                node.GetWorldCorners(c);
                _input!.PointAt(_ui!.Scaler.CanvasToScreen((c[0] + c[2]) / 2));
                _phase = 1;
                return false;
            case 1:
                _input!.PressButton();
                _phase = 2;
                return false;
            default:
                _input!.ReleaseButton();
                return true;
        }
    }

    // Press on the first node, move to the second over a few frames (past the drag threshold), release there.
    private bool Drag(string line, string names, double elapsed)
    {
        string[] a = names.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (_phase == 0)
        {
            if (FindReady(a[0]) is not { } from || FindReady(a[1]) is not { } to)
            {
                return TimedOut(line, elapsed, DefaultTimeout);
            }
            _dragFrom = CentreOnScreen(from);
            _dragTo = CentreOnScreen(to);
        }
        return PressAndMove(release: true);
    }

    // "aim NODE DX DY": press on the node and move the pointer DX, DY screen pixels away over a few
    // frames, still pressed (an aiming stick held); "release" lets go.
    private bool Aim(string line, string args, double elapsed)
    {
        string[] a = args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (_phase == 0)
        {
            if (a.Length != 3 || FindReady(a[0]) is not { } node)
            {
                return TimedOut(line, elapsed, DefaultTimeout);
            }
            _dragFrom = CentreOnScreen(node);
            _dragTo = _dragFrom + new Vector2(float.Parse(a[1], CultureInfo.InvariantCulture), float.Parse(a[2], CultureInfo.InvariantCulture));
        }
        return PressAndMove(release: false);
    }

    // Phase 0 points at the start, 1 presses, then eight moves to the end; the release (when asked) has a frame of its own.
    private bool PressAndMove(bool release)
    {
        const int moves = 8;
        if (_phase == 0)
        {
            _input!.PointAt(_dragFrom);
        }
        else if (_phase == 1)
        {
            _input!.PressButton();
        }
        else if (_phase < 2 + moves)
        {
            _input!.PointAt(Vector2.Lerp(_dragFrom, _dragTo, (_phase - 1) / (float)moves));
        }
        else
        {
            if (release)
            {
                _input!.ReleaseButton();
            }
            return true;
        }
        _phase++;
        return !release && _phase >= 2 + moves;
    }

    // "bar N SKILL": the local player's skill bar entry N names the skill (saved like the editor does).
    private static bool PutOnBar(string args)
    {
        string[] a = args.Split(' ', 2, StringSplitOptions.TrimEntries);
        if (Player.localPlayer is not { } player || a.Length != 2 || !int.TryParse(a[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int entry)
            || entry < 0 || entry >= player.skillbar.Length)
        {
            Log.Error("script failed: no local player or no entry " + args);
            return true;
        }
        player.skillbar[entry].reference = a[1];
        Log.Info($"script: skill bar entry {entry} = {a[1]}");
        return true;
    }

    private Vector2 CentreOnScreen(UiNode node)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        node.GetWorldCorners(c);
        return _ui!.Scaler.CanvasToScreen((c[0] + c[2]) / 2);
    }

    // Other players' copies this client holds, and how many of them stand inside the window.
    private (int Spawned, int OnScreen) CountPlayers()
    {
        int spawned = 0;
        int onScreen = 0;
        Camera2D? camera = GetComponent<Camera2D>();
        GameWindow? window = Scene.GetSystem<RenderSystem>()?.Surface?.Window;
        if (NetworkClient.Instance is not { } client)
        {
            return (0, 0);
        }
        foreach (NetworkIdentity identity in client.Spawned.Values)
        {
            if (identity.IsLocalPlayer || identity.GameObject.GetComponent<Player>() is not { } other)
            {
                continue;
            }
            spawned++;
            if (camera != null && window != null)
            {
                Vector2 at = camera.WorldToScreen(other.position);
                if (at.X >= 0 && at.Y >= 0 && at.X < window.Width && at.Y < window.Height)
                {
                    onScreen++;
                }
            }
        }
        return (spawned, onScreen);
    }

    private UiNode? FindReady(string path) => Find(_ui!.Node, path);

    // The first node of that name, shown or not, depth first.
    private static UiNode? FindAny(UiNode node, string name)
    {
        if (node.Name == name)
        {
            return node;
        }
        for (int i = 0; i < node.ChildCount; i++)
        {
            if (FindAny(node.GetChild(i), name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// The node a step means: <paramref name="path"/> is a name or a path of names
    /// ("Popup/Message/OK", each a descendant of the one before). Among the active matches an
    /// interactable control wins over a plain node (a window titled like its button), and of
    /// those the topmost, drawn last; a control that is not interactable is found only when
    /// <paramref name="interactableOnly"/> is off (waitfor: it is on screen), never to be clicked.
    /// </summary>
    internal static UiNode? Find(UiNode root, string path, bool interactableOnly = true)
    {
        UiNode? plain = null;
        UiNode? control = null;
        UiNode? greyed = null;
        foreach (UiNode node in FindAll(root, path))
        {
            switch (node.GetComponent<UiSelectable>())
            {
                case null:
                    plain = node;
                    break;
                case { Interactable: true }:
                    control = node;
                    break;
                default:
                    greyed = node;
                    break;
            }
        }
        return control ?? plain ?? (interactableOnly ? null : greyed);
    }

    /// <summary>Every active node a name or a path of names means, in drawing order (each once).</summary>
    internal static List<UiNode> FindAll(UiNode root, string path)
    {
        string[] parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var found = new List<UiNode>();
        if (parts.Length > 0)
        {
            Collect(root, parts, 0, found);
        }
        return found;
    }

    // Depth first in drawing order, so a later match lies above an earlier one.
    private static void Collect(UiNode node, string[] parts, int part, List<UiNode> found)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }
        int next = part;
        if (node.Name == parts[part])
        {
            if (part == parts.Length - 1)
            {
                if (!found.Contains(node))
                {
                    found.Add(node);
                }
            }
            else
            {
                next = part + 1;
            }
        }
        for (int i = 0; i < node.ChildCount; i++)
        {
            Collect(node.GetChild(i), parts, next, found);
            if (next != part)
            {
                // The path may also start again deeper down.
                Collect(node.GetChild(i), parts, part, found);
            }
        }
    }

    private bool TimedOut(string line, double elapsed, double limit, string? instead = null)
    {
        if (elapsed < limit)
        {
            return false;
        }
        Fail("timed out: " + line + (instead == null ? "" : " (" + instead + ")"));
        return true;
    }

    // What a text step saw instead of what it waited for.
    private static string Showing(string? shown) => shown == null ? "not on screen" : "it shows '" + shown + "'";

    // The text shown at a node (its own or its first text below; a greyed-out control's too), or null when it is not on screen.
    private string? ShownText(string path) =>
        Find(_ui!.Node, path, interactableOnly: false) is { } node ? node.GetComponentInChildren<UiText>()?.Value ?? "" : null;

    private void Fail(string why)
    {
        Log.Error("script failed: " + why);
        _lines.Clear();
        NetworkManagerKel.Quit();
    }

    private static double Seconds(string text) => double.Parse(text, CultureInfo.InvariantCulture);

    // A host only: the local player object is the server's, so the script may give it the skill.
    // A host's own player fights the nearest living monster for a while: it stands beside it, makes
    // it its target and swings its first skill whenever it is ready.
    private static void Fight()
    {
        if (Player.localPlayer is not { agent: { } agent } player || !NetworkServer.Active || player.state != Entity.IDLE
            || player.skills.Count == 0 || !player.skills[0].IsReady(NetworkTime.Time))
        {
            return;
        }
        Entity? nearest = null;
        float best = float.PositiveInfinity;
        foreach (Entities.Monsters.Monster m in Entities.Monsters.Monster.onlineMonsters)
        {
            float d = Vector2.DistanceSquared(m.position, player.position);
            if (m.health > 0 && !m.isGuard && d < best)
            {
                (nearest, best) = (m, d);
            }
        }
        if (nearest == null)
        {
            return;
        }
        Vector2 at = nearest.position + new Vector2(0.6f, 0f);
        agent.Warp(at);
        player.RpcForceWarp(at);
        player.target = nearest;
        player.lookDirection = new Vector2(-1f, 0f);
        player.TryUseSkill(0);
    }

    // A host's own player jumps to a point of the map ("warp X Y"), on the server and on every client.
    private static bool Warp(string point)
    {
        string[] xy = point.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (Player.localPlayer is not { agent: { } agent } player || !NetworkServer.Active || xy.Length != 2
            || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y))
        {
            Log.Error("script failed: no host player or no point " + point);
            return true;
        }
        agent.Warp(new Vector2(x, y));
        player.RpcForceWarp(new Vector2(x, y));
        Log.Info($"script: {player.name} warped to {point}");
        return true;
    }

    // A host's own player puts on an item of the content in the first equipment slot that takes it.
    private static bool Wear(string itemName)
    {
        if (Player.localPlayer is not { } player || !NetworkServer.Active
            || !ScriptableItem.registry.TryGet(itemName.GetStableHashCode(), out ScriptableItem? item) || item is not EquipmentItem worn)
        {
            Log.Error("script failed: no host player or no equipment item " + itemName);
            return true;
        }
        for (int i = 0; i < player.equipmentInfo.Length && i < player.equipment.Count; i++)
        {
            if (player.equipmentInfo[i].requiredCategory == worn.category)
            {
                player.equipment[i] = new ItemSlot { item = new Item { hash = itemName.GetStableHashCode() }, amount = 1 };
                Log.Info($"script: {player.name} wears {itemName}");
                return true;
            }
        }
        Log.Error("script failed: no equipment slot takes " + itemName);
        return true;
    }

    // A host's own player gets items of the content in its inventory: "give N NAME".
    private static bool Give(string what)
    {
        string[] a = what.Split(' ', 2, StringSplitOptions.TrimEntries);
        if (Player.localPlayer is not { } player || !NetworkServer.Active || a.Length != 2
            || !int.TryParse(a[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int amount)
            || !ScriptableItem.registry.TryGet(a[1].GetStableHashCode(), out ScriptableItem? item)
            || !player.InventoryAdd(new Item(item), amount))
        {
            Log.Error("script failed: no host player, no item or no room for " + what);
            return true;
        }
        Log.Info($"script: {player.name} got {what}");
        return true;
    }

    // Phase 0 waits for the player to stand idle with the skill ready (a new character's skills wait out
    // their first cooldown) and uses it; phase 1 waits for the server to begin the cast.
    private bool Cast(string line, string skillName, double elapsed)
    {
        if (_phase == 0)
        {
            if (Player.localPlayer is { state: Entity.IDLE } player && NetworkServer.Active
                && Learn(player, skillName) is int index and >= 0 && player.skills[index].IsReady(NetworkTime.Time))
            {
                player.TryUseSkill(index);
                Log.Info($"script: {player.name} used {skillName}");
                _phase = 1;
            }
        }
        else if (Player.localPlayer is { state: Entity.CASTING or Entity.MOVING_AND_CASTING })
        {
            return true;
        }
        return TimedOut(line, elapsed, DefaultTimeout);
    }

    private static bool UseSkill(string skillName)
    {
        int index = Player.localPlayer is { } player && NetworkServer.Active ? Learn(player, skillName) : -1;
        if (index < 0)
        {
            Log.Error("script failed: no host player or no skill " + skillName);
            return true;
        }
        Player.localPlayer!.TryUseSkill(index);
        Log.Info($"script: {Player.localPlayer.name} used {skillName}");
        return true;
    }

    // The index of the skill in the player's list, learnt at level 1 first when it has none; -1 when no skill has that name.
    private static int Learn(Player player, string skillName)
    {
        if (ScriptableSkill.Find(skillName) is not { } definition)
        {
            return -1;
        }
        int index = player.GetSkillIndexByName(skillName);
        if (index == -1)
        {
            player.skills.Add(new Skill(definition, NetworkTime.Time) { level = 1 });
            index = player.skills.Count - 1;
        }
        else if (player.skills[index].level == 0)
        {
            // A class skill the character holds but has not learned yet.
            player.skills[index] = player.skills[index] with { level = 1 };
        }
        return index;
    }
}
