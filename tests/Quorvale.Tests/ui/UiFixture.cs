using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.UI;

namespace Quorvale.Tests.UI;

/// <summary>A headless interface of 640 x 360 (canvas scale 1) on a manual clock with scripted input.</summary>
internal sealed class UiFixture
{
    public UiFixture() => Root = new UiRoot(new NullUiPainter(), Input, new HeadlessScreenHost(640, 360), Clock);

    public ManualClock Clock { get; } = new();

    public ManualUiInput Input { get; } = new();

    public UiRoot Root { get; }

    public void Step(double seconds = 0.1)
    {
        Clock.Advance(seconds);
        Root.Frame();
        Input.EndFrame();
    }

    /// <summary>A node with an image that takes the pointer, at a canvas rectangle (bottom-left anchored).</summary>
    public static UiNode Box(UiNode parent, string name, float x, float y, float w, float h)
    {
        UiNode n = parent.AddChild(name);
        n.SetAnchor(0, 0);
        n.Pivot = Vector2.Zero;
        n.AnchoredPosition = new Vector2(x, y);
        n.SizeDelta = new Vector2(w, h);
        n.AddComponent(new UiImage());
        n.RefreshRects();
        return n;
    }

    /// <summary>Moves the mouse to a canvas point (y up).</summary>
    public void PointAt(float x, float y) => Input.MousePosition = Root.Scaler.CanvasToScreen(new Vector2(x, y));
}
