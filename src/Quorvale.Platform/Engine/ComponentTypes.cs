using System.Reflection;

namespace Quorvale.Platform.Engine;

/// <summary>
/// Names of component classes that templates may use: the short class name or the full one.
/// Filled once at start-up from the assemblies that hold components.
/// </summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type> s_byName = new(StringComparer.Ordinal);

    static ComponentTypes() => RegisterAssembly(typeof(ComponentTypes).Assembly);

    public static void RegisterAssembly(Assembly assembly)
    {
        foreach (Type t in assembly.GetTypes())
        {
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
            {
                Register(t);
            }
        }
    }

    public static void Register(Type type)
    {
        lock (s_byName)
        {
            s_byName[type.FullName!] = type;
            s_byName[type.Name] = type;
        }
    }

    public static Type? Find(string name)
    {
        lock (s_byName)
        {
            return s_byName.TryGetValue(name, out Type? t) ? t : null;
        }
    }
}
