/*
 * Reflects over a component class to see which of the three step methods it overrides, and keeps
 * the resulting flags per type so later lookups skip the reflection.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quorvale.Platform.Engine;

/// <summary>Which of the per-frame steps a component class overrides, found once per class.</summary>
[Flags]
internal enum ComponentSteps
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}

internal static class ComponentStepsCache
{
    private static readonly ConcurrentDictionary<Type, ComponentSteps> s_cache = new();

    /// <summary>
    /// Threads racing on a new type may both run Find; they compute equal flags and one result is
    /// kept.
    /// </summary>
    public static ComponentSteps Of(Type type) => s_cache.GetOrAdd(type, Find);

    private static ComponentSteps Find(Type type)
    {
        ComponentSteps steps = ComponentSteps.None;
        if (Overrides(type, nameof(Component.Update)))
        {
            steps |= ComponentSteps.Update;
        }
        if (Overrides(type, nameof(Component.LateUpdate)))
        {
            steps |= ComponentSteps.LateUpdate;
        }
        if (Overrides(type, nameof(Component.FixedUpdate)))
        {
            steps |= ComponentSteps.FixedUpdate;
        }
        return steps;
    }

    private static bool Overrides(Type type, string method)
    {
        MethodInfo? m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // The lookup returns the most derived declaration, so an override inherited from an
        // intermediate base class counts too.
        return m != null && m.DeclaringType != typeof(Component);
    }
}
