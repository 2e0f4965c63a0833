using System.Globalization;
using System.Numerics;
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
/// <c>wait S</c>, <c>waitfor NODE [S]</c>, <c>click NODE</c> (the pointer goes to the node's
/// centre, presses and releases), <c>type TEXT</c>, <c>hold KEY S</c>, <c>screenshot PATH</c>,
/// <c>skill NAME</c> (a host's local player uses the skill as from its bar, learning it at level 1
/// first when it does not know it: there is no skill bar to press yet), <c>fps S</c> (frames per second over S seconds, with the other players spawned and on screen,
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
    private FrameRateMeter _meter;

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
                if (FindReady(a[0]) != null)
                {
                    return true;
                }
                return TimedOut(line, elapsed, a.Length > 1 ? Seconds(a[1]) : DefaultTimeout);
            }
            case "click":
                return Click(line, rest, elapsed);
            case "drag":
                return Drag(line, rest, elapsed);
            case "text":
            {
                // Logs the text shown at a node (its own or its first text below), for checks on the log.
                if (FindReady(rest) is not { } node)
                {
                    return TimedOut(line, elapsed, DefaultTimeout);
                }
                Log.Info("script text " + rest + " = " + (node.GetComponentInChildren<UiText>()?.Value ?? ""));
                return true;
            }
            case "type":
                _input!.Type(rest);
                return true;
            case "hold":
            {
                string[] a = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (_phase == 0)
                {
                    _key = Enum.Parse<Key>(a[0], ignoreCase: true);
                    _input!.HoldKey(_key);
                    _phase = 1;
                }
                if (elapsed >= Seconds(a[1]))
                {
                    _input!.ReleaseKey(_key);
                    return true;
                }
                return false;
            }
            case "skill":
                return UseSkill(rest);
            case "fps":
                if (_phase == 0)
                {
                    _meter = new FrameRateMeter(Time.Time);
                    _phase = 1;
                    return false;
                }
                return _meter.Frame(Time.Time, Time.DeltaTime, Seconds(rest), CountPlayers);
            case "screenshot":
                Scene.GetSystem<RenderSystem>()?.Surface?.RequestScreenshot(rest);
                return true;
            case "quit":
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
            _input!.PointAt(_dragFrom);
            _phase = 1;
            return false;
        }
        if (_phase == 1)
        {
            _input!.PressButton();
            _phase = 2;
            return false;
        }
        const int Moves = 8;
        if (_phase < 2 + Moves)
        {
            _input!.PointAt(Vector2.Lerp(_dragFrom, _dragTo, (_phase - 1) / (float)Moves));
            _phase++;
            return false;
        }
        _input!.ReleaseButton();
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
            if (identity.isLocalPlayer || identity.GameObject.GetComponent<Player>() is not { } other)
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

    // A name, or a path of names ("InventoryWindow/3": the first "3" under the first "InventoryWindow").
    private UiNode? FindReady(string name)
    {
        UiNode? node = _ui!.Node;
        foreach (string part in name.Split('/'))
        {
            node = node == null ? null : Find(node, part);
        }
        return node;
    }

    private static UiNode? Find(UiNode node, string name)
    {
        if (!node.ActiveInHierarchy)
        {
            return null;
        }
        if (node.Name == name && (node.GetComponent<UiSelectable>() is not { } s || s.Interactable))
        {
            return node;
        }
        for (int i = 0; i < node.ChildCount; i++)
        {
            if (Find(node.GetChild(i), name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private bool TimedOut(string line, double elapsed, double limit)
    {
        if (elapsed < limit)
        {
            return false;
        }
        Fail("timed out: " + line);
        return true;
    }

    private void Fail(string why)
    {
        Log.Error("script failed: " + why);
        _lines.Clear();
        NetworkManagerKel.Quit();
    }

    private static double Seconds(string text) => double.Parse(text, CultureInfo.InvariantCulture);

    // A host only: the local player object is the server's, so the script may give it the skill.
    private static bool UseSkill(string skillName)
    {
        if (Player.localPlayer is not { } player || !NetworkServer.active || ScriptableSkill.Find(skillName) is not { } definition)
        {
            Log.Error("script failed: no host player or no skill " + skillName);
            return true;
        }
        int index = player.GetSkillIndexByName(skillName);
        if (index == -1)
        {
            player.skills.Add(new Skill(definition, NetworkTime.time) { level = 1 });
            index = player.skills.Count - 1;
        }
        player.TryUseSkill(index);
        Log.Info($"script: {player.name} used {skillName}");
        return true;
    }
}
