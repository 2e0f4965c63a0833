namespace Quorvale.Common;

/// <summary>
/// Extension hooks: at fixed moments a class runs every hook registered for it whose name
/// begins with the moment's prefix ("OnDeath_", "ToolTip_", ...). Features register their hooks
/// here once at start-up (for instance <c>OnDeath_ItemDrop</c> on the chest), so the class that
/// runs them needs to know nothing about the features. The class is always a fixed class chosen
/// by the caller, never the object's actual kind.
/// </summary>
public static class Hooks
{
    /// <summary>One registered hook: its full name and its function.</summary>
    public readonly record struct Hook(string Name, Delegate Function);

    private static readonly Dictionary<Type, List<Hook>> s_registered = [];

    // Hooks of (class, prefix), found once and kept until the next registration for that class.
    private static readonly Dictionary<(Type, string), Hook[]> s_lookup = [];

    public static void Register<TObject>(Type type, string name, Action<TObject> hook) => Add(type, name, hook);

    public static void Register<TObject, TArg>(Type type, string name, Action<TObject, TArg> hook) => Add(type, name, hook);

    public static void Register<TObject, TArg1, TArg2>(Type type, string name, Action<TObject, TArg1, TArg2> hook) => Add(type, name, hook);

    /// <summary>The hooks of a class whose names begin with <paramref name="methodPrefix"/>, in registration order.</summary>
    public static IReadOnlyList<Hook> GetMethodsByPrefix(Type type, string methodPrefix) => Find(type, methodPrefix);

    // An array, so running the hooks of a frequent moment allocates no enumerator.
    // The lookup of a known pair allocates nothing: the search (whose lambda captures the prefix,
    // and whose closure C# would otherwise make on every call of this method) lives apart.
    private static Hook[] Find(Type type, string methodPrefix) =>
        s_lookup.TryGetValue((type, methodPrefix), out Hook[]? found) ? found : Search(type, methodPrefix);

    private static Hook[] Search(Type type, string methodPrefix)
    {
        Hook[] found = s_registered.TryGetValue(type, out List<Hook>? all)
            ? all.Where(h => h.Name.StartsWith(methodPrefix, StringComparison.Ordinal)).ToArray()
            : [];
        s_lookup[(type, methodPrefix)] = found;
        return found;
    }

    /// <summary>Runs the hooks of a class and prefix that take no argument. A hook's exception ends the run and reaches the caller.</summary>
    public static void InvokeMany<TObject>(Type type, TObject onObject, string methodPrefix)
    {
        foreach (Hook hook in Find(type, methodPrefix))
        {
            Cast<Action<TObject>>(hook, type).Invoke(onObject);
        }
    }

    public static void InvokeMany<TObject, TArg>(Type type, TObject onObject, string methodPrefix, TArg arg)
    {
        foreach (Hook hook in Find(type, methodPrefix))
        {
            Cast<Action<TObject, TArg>>(hook, type).Invoke(onObject, arg);
        }
    }

    public static void InvokeMany<TObject, TArg1, TArg2>(Type type, TObject onObject, string methodPrefix, TArg1 arg1, TArg2 arg2)
    {
        foreach (Hook hook in Find(type, methodPrefix))
        {
            Cast<Action<TObject, TArg1, TArg2>>(hook, type).Invoke(onObject, arg1, arg2);
        }
    }

    /// <summary>Forgets every hook (tests).</summary>
    internal static void Clear()
    {
        s_registered.Clear();
        s_lookup.Clear();
    }

    private static void Add(Type type, string name, Delegate hook)
    {
        if (!s_registered.TryGetValue(type, out List<Hook>? list))
        {
            s_registered[type] = list = [];
        }
        list.Add(new Hook(name, hook));
        foreach ((Type, string) key in s_lookup.Keys.Where(k => k.Item1 == type).ToList())
        {
            s_lookup.Remove(key);
        }
    }

    private static T Cast<T>(Hook hook, Type type) where T : Delegate =>
        hook.Function as T ?? throw new ArgumentException(
            $"hook {type.Name}.{hook.Name} takes ({ParameterList(hook.Function.GetType())}), not ({ParameterList(typeof(T))})");

    private static string ParameterList(Type delegateType) =>
        string.Join(", ", delegateType.GetGenericArguments().Select(t => t.Name));
}
