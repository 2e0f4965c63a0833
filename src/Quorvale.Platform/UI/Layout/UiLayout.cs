using System.Numerics;

namespace Quorvale.Platform.UI;

/// <summary>
/// The layout pass: top down, each node is placed against its parent, a content-size fitter
/// then resizes it to what its content prefers, and a layout group places its children before
/// they are laid out in turn. Sizes a fitter needs are measured bottom up.
/// </summary>
public static class UiLayout
{
    public static void Run(UiNode n)
    {
        if (!n.ActiveInHierarchy)
        {
            return;
        }
        n.ComputeRect();
        UiContentSizeFitter? fitter = null;
        UiLayoutGroup? group = null;
        List<UiComponent> components = n.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case UiContentSizeFitter { IsActiveAndEnabled: true } f:
                    fitter = f;
                    break;
                case UiLayoutGroup { IsActiveAndEnabled: true } g:
                    group = g;
                    break;
            }
        }
        if (fitter != null)
        {
            fitter.Fit(PreferredSize(n));
            n.ComputeRect();
        }
        group?.Arrange();
        List<UiNode> children = n.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            Run(children[i]);
        }
    }

    /// <summary>What a node's content asks for: its layout group's extent, its text's size, else its own size.</summary>
    public static Vector2 PreferredSize(UiNode n)
    {
        Vector2 size = ElementSize(n);
        bool found = false;
        List<UiComponent> components = n.ComponentList;
        for (int i = 0; i < components.Count && !found; i++)
        {
            switch (components[i])
            {
                case UiLayoutGroup { IsActiveAndEnabled: true } g:
                    size = g.Preferred();
                    found = true;
                    break;
            }
        }
        for (int i = 0; i < components.Count && !found; i++)
        {
            if (components[i] is UiText { IsActiveAndEnabled: true } t)
            {
                size = t.PreferredSize;
                found = true;
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiLayoutElement { IsActiveAndEnabled: true } e)
            {
                if (e.PreferredWidth >= 0)
                {
                    size.X = e.PreferredWidth;
                }
                if (e.PreferredHeight >= 0)
                {
                    size.Y = e.PreferredHeight;
                }
            }
        }
        return size;
    }

    /// <summary>The node's size as its fields give it (also for copies never laid out yet).</summary>
    public static Vector2 ElementSize(UiNode n)
    {
        Vector2 spread = n.AnchorMax - n.AnchorMin;
        if (spread == Vector2.Zero)
        {
            return n.SizeDelta;
        }
        Vector2 parent = n.Parent?.Rect.Size ?? Vector2.Zero;
        return spread * parent + n.SizeDelta;
    }

    internal static bool Takes(UiNode child)
    {
        if (!child.ActiveSelf || child.IsDestroyPending)
        {
            return false;
        }
        return child.GetComponent<UiLayoutElement>() is not { IgnoreLayout: true };
    }
}
