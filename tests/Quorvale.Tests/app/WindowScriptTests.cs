using Microsoft.Extensions.Logging;
using Quorvale.App;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.UI;

namespace Quorvale.Tests.App;

/// <summary>Which node a script step means: names and name paths, controls over plain nodes, the topmost of several.</summary>
public sealed class WindowScriptTests
{
    private static UiButton Button(UiNode parent, string name, bool interactable = true)
    {
        UiNode node = parent.AddChild(name);
        UiButton button = node.AddComponent(new UiButton());
        button.Interactable = interactable;
        return button;
    }

    [Fact]
    public void AStepMeansTheTopmostInteractableMatchOfANameOrAPath()
    {
        var ui = new UiRoot(new NullUiPainter(), new ManualUiInput(), new HeadlessScreenHost(1280, 720));
        UiNode root = ui.Node;
        // A window titled "Host" drawn before the button of that name: the button is meant.
        UiNode hostWindow = root.AddChild("Host");
        UiButton host = Button(root.AddChild("Login"), "Host");
        // Two OK buttons: the popup's is drawn later, on top.
        UiButton confirmOk = Button(root.AddChild("Confirmation").AddChild("Window"), "OK");
        UiNode popup = root.AddChild("Popup");
        UiButton popupOk = Button(popup.AddChild("Message"), "OK");
        UiButton greyed = Button(root, "Start", interactable: false);

        Assert.Same(host.Node, WindowScript.Find(root, "Host"));
        Assert.Same(popupOk.Node, WindowScript.Find(root, "OK"));
        Assert.Same(popupOk.Node, WindowScript.Find(root, "Popup/Message/OK"));
        Assert.Same(popupOk.Node, WindowScript.Find(root, "Popup/OK"));
        Assert.Same(confirmOk.Node, WindowScript.Find(root, "Confirmation/OK"));
        Assert.Null(WindowScript.Find(root, "Login/OK"));
        Assert.Null(WindowScript.Find(root, "Start"));
        Assert.Same(greyed.Node, WindowScript.Find(root, "Start", interactableOnly: false));

        popup.SetActive(false);
        Assert.Same(confirmOk.Node, WindowScript.Find(root, "OK"));
        Assert.Null(WindowScript.Find(root, "Popup/Message/OK"));
        host.Node.SetActive(false);
        Assert.Same(hostWindow, WindowScript.Find(root, "Host"));
        greyed.Interactable = true;
        Assert.Same(greyed.Node, WindowScript.Find(root, "Start"));
    }

    /// <summary>Changes the interface and moves its object (the camera) on given frames, after the script's step of each frame.</summary>
    private sealed class Stage : Component
    {
        public int Frame;
        public Action<int>? OnFrame;

        protected override void Update() => OnFrame!(Frame++);
    }

    [Fact]
    public void TheWaitingStepsEndOnTheFrameTheirConditionHoldsAndATimeoutSaysWhatWasThereInstead()
    {
        using var log = new Log.Capture();
        var scene = new Scene(new ManualClock());
        var ui = new UiRoot(new NullUiPainter(), new ManualUiInput(), new HeadlessScreenHost(1280, 720));
        UiText amount = ui.Node.AddChild("Slot").AddChild("Amount").AddComponent(new UiText { Value = "0" });
        UiNode popup = ui.Node.AddChild("Popup");
        UiNode names = ui.Node.AddChild("Names");
        GameObject camera = scene.CreateObject("Camera");
        camera.AddComponent<WindowScript>().Load(
            [
                "shows Slot/Amount 3", "text Slot/Amount", // the server's answer: 0, then 3
                "changed Slot/Amount", "text Slot/Amount", // a value not known beforehand
                "count Popup 0", "text Slot/Amount", // a window closing
                "count Names/Name 2", "text Slot/Amount", // two labels shown
                "settled", "text Slot/Amount", // the camera at rest
                "changed Slot/Amount 6", "text Slot/Amount", // another text than a given one
                "shows Slot/Amount 9",
            ],
            new ScriptedInputSource(new ManualInputSource()), ui);
        camera.AddComponent<Stage>().OnFrame = frame =>
        {
            // Each change comes some frames after the one before, with the text the next step logs if it waited.
            switch (frame)
            {
                case 5: amount.Value = "3"; break;
                case 10: amount.Value = "2"; break;
                case 15: popup.SetActive(false); amount.Value = "4"; break;
                case 20: names.AddChild("Name"); break;
                case 22: names.AddChild("Name"); amount.Value = "5"; break;
                case 40: amount.Value = "6"; break;
                case 45: amount.Value = "8"; break;
                default: break;
            }
            if (frame < 40)
            {
                camera.Transform.Position += new System.Numerics.Vector3(0.1f, 0, 0);
            }
        };
        for (int i = 0; i < 30 * 40; i++)
        {
            scene.Step(1.0 / 30);
        }
        string[] texts = [.. log.Lines.Select(l => l.Text).Where(t => t.StartsWith("script text ", StringComparison.Ordinal))];
        Assert.Equal(["3", "2", "4", "5", "6", "8"], texts.Select(t => t["script text Slot/Amount = ".Length..]));
        (LogLevel level, string failed) = Assert.Single(log.Lines, l => l.Text.Contains("script failed", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, level);
        Assert.Equal("script failed: timed out: shows Slot/Amount 9 (it shows '8')", failed);
    }

    /// <summary>Records, frame by frame, what the script's input shows the rest of the frame.</summary>
    private sealed class InputProbe : Component
    {
        public IInputSource? Input;

        public List<(int Frame, string Typed, bool EnterPressed, bool EnterDown)> Frames { get; } = [];

        protected override void Update() =>
            Frames.Add((Frames.Count, new string([.. Input!.TypedCharacters]), Input.IsKeyPressed(Key.Enter), Input.IsKeyDown(Key.Enter)));
    }

    [Fact]
    public void TypedTextComesBeforeTheNextKeyAndEveryPressOrHoldIsAPressOfItsOwn()
    {
        var scene = new Scene(new ManualClock());
        var input = new ScriptedInputSource(new ManualInputSource());
        var ui = new UiRoot(new NullUiPainter(), new ManualUiInput(), new HeadlessScreenHost(1280, 720));
        GameObject obj = scene.CreateObject("Camera");
        // The script first, as in the game, so the probe sees what the script set this frame.
        obj.AddComponent<WindowScript>().Load(["type Ember", "press Enter 3", "hold Enter 0.1", "hold Enter 0.1", "type x", "press Enter"], input, ui);
        InputProbe probe = obj.AddComponent<InputProbe>();
        probe.Input = input;
        for (int i = 0; i < 60; i++)
        {
            scene.Step(1.0 / 30);
        }
        var frames = probe.Frames;
        int typed = frames.Single(f => f.Typed == "Ember").Frame;
        int[] presses = [.. frames.Where(f => f.EnterPressed).Select(f => f.Frame)];
        // Three taps, two holds, one last tap: six presses on six frames, none merged with another.
        Assert.Equal(6, presses.Length);
        Assert.True(presses[0] > typed, "Enter came with the text or before it");
        Assert.All(presses.Zip(presses.Skip(1)), p => Assert.True(p.Second > p.First + 1, $"presses on frames {p.First} and {p.Second} run together"));
        int secondTyped = frames.Single(f => f.Typed == "x").Frame;
        Assert.True(presses[^1] > secondTyped);
        Assert.True(presses[4] < secondTyped);
        // A hold keeps the key down over its frames.
        Assert.True(frames.Count(f => f.EnterDown) >= 4);
    }
}
