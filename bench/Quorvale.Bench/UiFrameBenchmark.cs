using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvale.Platform.Engine;
using Quorvale.Platform.UI;

namespace Quorvale.Bench;

/// <summary>
/// 30 open windows of about 500 interface nodes in all (frames, titles, slot grids, bars,
/// labels), updated and drawn with the headless painter. A small window component rewrites
/// its texts and bars every frame from unchanged state, as windows do.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmark
{
    private UiRoot _root = null!;
    private ManualClock _clock = null!;
    private ManualUiInput _input = null!;

    public const int Windows = 30;

    public int NodeCount { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _clock = new ManualClock();
        _input = new ManualUiInput();
        _root = Build(_clock, _input);
        NodeCount = Count(_root.Node) - 1;
        for (int i = 0; i < 3; i++)
        {
            Frame();
        }
        if (NodeCount < 480 || NodeCount > 520)
        {
            throw new InvalidOperationException($"expected about 500 nodes, built {NodeCount}");
        }
    }

    [Benchmark]
    public void Frame()
    {
        _clock.Advance(1.0 / 60.0);
        // The pointer wanders over the windows so hover, hit tests and tints have work.
        _input.MoveTo(100 + (float)(_clock.Now * 120 % 1000), 300);
        _root.Frame();
        _input.EndFrame();
    }

    [Benchmark]
    public UiRoot BuildWindows() => Build(new ManualClock(), new ManualUiInput());

    private static UiRoot Build(ManualClock clock, ManualUiInput input)
    {
        var root = new UiRoot(new NullUiPainter(), input, new HeadlessScreenHost(1280, 720), clock);
        UiTheme theme = root.Theme;
        for (int w = 0; w < Windows; w++)
        {
            UiWindowFrame frame = UiKit.Window(root.Node, "Window " + w, 160, 110, theme);
            frame.Node.AnchoredPosition = new Vector2(-400 + w % 6 * 150, -200 + w / 6 * 80);
            UiNode grid = UiKit.Node(frame.Content!, "Slots", 4, 4, 100, 50);
            grid.AddComponent(new UiGridLayout { CellSize = new Vector2(20, 20), CellSpacing = new Vector2(2, 2), ColumnCount = 4 });
            var template = new UiNode("template");
            UiNode slot = UiKit.Slot(template, "slot", 20, theme).Node;
            grid.BalanceCopies(slot, 1);
            UiProgressBar bar = UiKit.ProgressBar(frame.Content!, "Bar", 4, 60, 100, 8, theme.HealthRed, theme);
            UiText label = UiKit.Label(frame.Content!, "", 4, 72, 150, 9, theme.TextDark);
            frame.Node.AddComponent(new Refresher { Bar = bar, Label = label, Slot = grid.GetChild(0).GetComponent<UiSlotView>() });
        }
        root.Frame();
        return root;
    }

    private static int Count(UiNode n)
    {
        int c = 1;
        for (int i = 0; i < n.ChildCount; i++)
        {
            c += Count(n.GetChild(i));
        }
        return c;
    }

    /// <summary>Redraws a window from "state" every frame, the way game windows do.</summary>
    private sealed class Refresher : UiComponent
    {
        private const string Text = "<b>Health</b> 64 / 100";

        public UiProgressBar? Bar;
        public UiText? Label;
        public UiSlotView? Slot;

        protected internal override void Update()
        {
            Bar!.Slider!.MaxValue = 100;
            Bar.Slider.Value = 64;
            Bar.Label!.Value = "64 / 100";
            Label!.Value = Text;
            Slot!.Show(null, 0, 0);
        }
    }
}
