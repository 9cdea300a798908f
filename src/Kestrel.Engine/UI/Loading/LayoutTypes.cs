using System.Reflection;
using Kestrel.Engine.Binding;

namespace Kestrel.Engine.UI;

/// <summary>
/// The types a window layout may name: components and binding contexts of the engine and of every loaded Kestrel
/// assembly, by their short name (or their full name when two share a short name), plus any registered explicitly.
/// </summary>
public static class LayoutTypes
{
    private static readonly Dictionary<string, Type?> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = [];
    private static int _assemblyCount = -1;

    /// <summary>Makes a type nameable (its short and full names); a second type of the same short name makes the short name ambiguous.</summary>
    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        Add(type);
    }

    /// <summary>The type called <paramref name="name"/>; null with the reason when there is none or the short name is shared.</summary>
    public static Type? Find(string name, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(name);
        ScanAssemblies();
        if (ByName.TryGetValue(name, out Type? type))
        {
            problem = type == null ? $"'{name}' names more than one type; use the full name" : null;
            return type;
        }
        problem = $"'{name}' is not a known component or context type";
        return null;
    }

    private static void ScanAssemblies()
    {
        Assembly[] loaded = AppDomain.CurrentDomain.GetAssemblies();
        if (loaded.Length == _assemblyCount)
            return;
        _assemblyCount = loaded.Length;
        foreach (Assembly assembly in loaded)
        {
            string? name = assembly.GetName().Name;
            if (name == null || !name.StartsWith("Kestrel", StringComparison.Ordinal) || !Scanned.Add(assembly))
                continue;
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = Array.FindAll(e.Types, t => t != null)!;
            }
            foreach (Type t in types)
            {
                if (t.IsClass && !t.IsAbstract && !t.IsGenericTypeDefinition && (typeof(Component).IsAssignableFrom(t) || typeof(BindingContext).IsAssignableFrom(t)))
                    Add(t);
            }
        }
    }

    private static void Add(Type type)
    {
        if (type.FullName != null)
            ByName[type.FullName] = type;
        if (ByName.TryGetValue(type.Name, out Type? existing) && existing != type)
            ByName[type.Name] = null;
        else
            ByName[type.Name] = type;
    }
}
