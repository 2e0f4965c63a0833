/*
 * Copies a node tree in passes that share one map. CopyTree first builds every node and a
 * memberwise copy of each component and records the pairs, so a reference to a later sibling or a
 * parent already has its copy when FixFields looks it up. Each component is then repaired and
 * attached, and OnCloned runs only once all of them are in place. Nothing is woken here: the
 * result has no parent, and UiNode.Clone places it afterwards.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Quorvale.Platform.UI;

/// <summary>
/// Deep copies of node trees. Components are copied field by field: references to nodes and
/// components of the copied tree are pointed into the copy, collections are copied, values
/// that are <see cref="IUiCloneable"/> make their own copy, anything else is shared. Copying
/// happens when windows add rows, not per frame, so the field lists found by reflection are
/// cached per type.
/// </summary>
internal static class UiCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static UiNode Clone(UiNode source)
    {
        var map = new UiCloneMap();
        var components = new List<(UiNode Node, UiComponent Copy)>();
        UiNode copy = CopyTree(source, map, components);
        foreach ((UiNode node, UiComponent c) in components)
        {
            FixFields(c, map);
            node.AttachCloned(c);
        }
        foreach ((_, UiComponent c) in components)
        {
            UiComponent.Guard(c, static x => x.OnCloned());
        }
        return copy;
    }

    private static UiNode CopyTree(UiNode source, UiCloneMap map, List<(UiNode, UiComponent)> components)
    {
        UiNode copy = source.CopyShell();
        map.Add(source, copy);
        foreach (UiComponent c in source.ComponentList)
        {
            // A skipped component never enters the map, so copied references to it keep pointing
            // at the original.
            if (c.IsDestroyed)
            {
                continue;
            }
            UiComponent cc = c.CopyUnattached();
            map.Add(c, cc);
            components.Add((copy, cc));
        }
        foreach (UiNode child in source.ChildList)
        {
            // Links the child without the hierarchy refresh SetParent would do; recursing in list
            // order keeps the drawing order.
            copy.AddClonedChild(CopyTree(child, map, components));
        }
        return copy;
    }

    private static void FixFields(UiComponent copy, UiCloneMap map)
    {
        foreach (FieldInfo f in s_fields.GetOrAdd(copy.GetType(), FindFields))
        {
            // The memberwise copy still holds the original's reference, so this reads the object
            // to be replaced.
            object? value = f.GetValue(copy);
            if (value != null)
            {
                f.SetValue(copy, CopyValue(value, map));
            }
        }
    }

    private static object CopyValue(object value, UiCloneMap map)
    {
        switch (value)
        {
            case UiNode or UiComponent:
                return map.MapObject(value);
            case IUiCloneable cloneable:
                return cloneable.CloneFor(map);
            // A shared delegate keeps its target, so one bound to an original component still
            // calls that component.
            case string or Delegate:
                return value;
            case Array array:
            {
                var copy = (Array)array.Clone();
                for (int i = 0; i < copy.Length; i++)
                {
                    object? v = copy.GetValue(i);
                    // Only these elements are replaced; other objects in the array, nested lists
                    // included, stay shared.
                    if (v is UiNode or UiComponent or IUiCloneable)
                    {
                        copy.SetValue(CopyValue(v, map), i);
                    }
                }
                return copy;
            }
            // Matches List<T> itself, not a class derived from it.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (object? v in list)
                {
                    copy.Add(v is null ? null : v is UiNode or UiComponent or IUiCloneable ? CopyValue(v, map) : v);
                }
                return copy;
            }
            default:
                return value;
        }
    }

    private static FieldInfo[] FindFields(Type type)
    {
        var fields = new List<FieldInfo>();
        // GetFields leaves out private fields of base types, hence the walk with DeclaredOnly.
        // Stopping before UiComponent keeps the node and root references that CopyUnattached
        // cleared out of the repair.
        for (Type? t = type; t != null && t != typeof(UiComponent); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly collections and caches must not be shared either.
                if (!f.FieldType.IsValueType)
                {
                    fields.Add(f);
                }
            }
        }
        return fields.ToArray();
    }
}
