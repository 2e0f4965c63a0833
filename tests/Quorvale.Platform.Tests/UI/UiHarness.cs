using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.UI;

namespace Quorvale.Platform.Tests.UI;

/// <summary>A headless interface on a manual clock and scripted input; the canvas is the screen at scale 1 unless resized.</summary>
internal sealed class UiHarness
{
    public UiHarness(int width = 640, int height = 360)
    {
        Host = new HeadlessScreenHost(width, height);
        Root = new UiRoot(Painter, Input, Host, Clock);
    }

    public ManualClock Clock { get; } = new();

    public ManualUiInput Input { get; } = new();

    public RecordingUiPainter Painter { get; } = new();

    public HeadlessScreenHost Host { get; }

    public UiRoot Root { get; }

    public void Step(double seconds = 1.0 / 60)
    {
        Clock.Advance(seconds);
        Painter.Clear();
        Root.Frame();
        Input.EndFrame();
    }

    /// <summary>Moves the mouse to a canvas point (y up).</summary>
    public void PointAt(float x, float y)
    {
        Vector2 s = Root.Scaler.CanvasToScreen(new Vector2(x, y));
        Input.MoveTo(s.X, s.Y);
    }

    /// <summary>Moves the mouse to the centre of a node.</summary>
    public void PointAt(UiNode node)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        node.GetWorldCorners(c);
        Vector2 centre = (c[0] + c[2]) / 2;
        PointAt(centre.X, centre.Y);
    }

    public void Click(UiNode node)
    {
        PointAt(node);
        Step();
        Input.Press();
        Step();
        Input.Release();
        Step();
    }

    /// <summary>A plain node with an image that takes the pointer, at a canvas rectangle (bottom-left anchored).</summary>
    public UiNode Box(UiNode parent, string name, float x, float y, float w, float h, bool raycast = true)
    {
        UiNode n = parent.AddChild(name);
        n.SetAnchor(0, 0);
        n.Pivot = Vector2.Zero;
        n.AnchoredPosition = new Vector2(x, y);
        n.SizeDelta = new Vector2(w, h);
        n.AddComponent(new UiImage { RaycastTarget = raycast });
        n.RefreshRects();
        return n;
    }
}
