namespace Quorvale.Platform.Engine;

/// <summary>
/// A node of a tree that holds components. The scene's objects and the interface's nodes are two
/// such trees, and both find components through <see cref="ComponentLookup"/>.
/// </summary>
internal interface IComponentTree<TNode>
    where TNode : class, IComponentTree<TNode>
{
    int ComponentCount { get; }

    /// <summary>The component at an index, or null when it is destroyed.</summary>
    object? LiveComponentAt(int index);

    bool ActiveInHierarchy { get; }

    int ChildCount { get; }

    TNode ChildAt(int index);

    TNode? ParentNode { get; }
}

/// <summary>The one component search of both trees: own, all own, depth first below, nearest above.</summary>
internal static class ComponentLookup
{
    public static T? Get<TNode, T>(TNode node)
        where TNode : class, IComponentTree<TNode>
        where T : class
    {
        for (int i = 0; i < node.ComponentCount; i++)
        {
            if (node.LiveComponentAt(i) is T t)
            {
                return t;
            }
        }
        return null;
    }

    public static void GetAll<TNode, T>(TNode node, List<T> results)
        where TNode : class, IComponentTree<TNode>
        where T : class
    {
        for (int i = 0; i < node.ComponentCount; i++)
        {
            if (node.LiveComponentAt(i) is T t)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The node's component, else the first in its children, depth first.</summary>
    public static T? InChildren<TNode, T>(TNode node, bool includeInactive)
        where TNode : class, IComponentTree<TNode>
        where T : class
    {
        if (!includeInactive && !node.ActiveInHierarchy)
        {
            return null;
        }
        T? own = Get<TNode, T>(node);
        if (own != null)
        {
            return own;
        }
        for (int i = 0; i < node.ChildCount; i++)
        {
            T? found = InChildren<TNode, T>(node.ChildAt(i), includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public static void AllInChildren<TNode, T>(TNode node, List<T> results, bool includeInactive)
        where TNode : class, IComponentTree<TNode>
        where T : class
    {
        if (!includeInactive && !node.ActiveInHierarchy)
        {
            return;
        }
        GetAll(node, results);
        for (int i = 0; i < node.ChildCount; i++)
        {
            AllInChildren(node.ChildAt(i), results, includeInactive);
        }
    }

    /// <summary>The node's component, else the nearest parent's.</summary>
    public static T? InParent<TNode, T>(TNode node)
        where TNode : class, IComponentTree<TNode>
        where T : class
    {
        for (TNode? n = node; n != null; n = n.ParentNode)
        {
            T? found = Get<TNode, T>(n);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }
}
