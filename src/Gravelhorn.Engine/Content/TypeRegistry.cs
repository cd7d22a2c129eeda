/*
 * Maps the simple and full names of concrete Component and Asset classes to their types. Find
 * looks a name up and, on a miss, scans the loaded assemblies whose names start with one of two
 * prefixes. Register adds other assemblies by hand, and each assembly is read once.
 */
using System.Reflection;

namespace Gravelhorn.Engine;

/// <summary>Finds component and asset classes by the names content files use.</summary>
public static class TypeRegistry
{
    private static readonly Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> _scanned = new();

    public static void Register(Assembly assembly)
    {
        lock (_byName)
        {
            if (!_scanned.Add(assembly)) return;
            Type[] types;
            // Classes that cannot be loaded appear as null in the exception's list; the others are
            // still registered.
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition) continue;
                if (!typeof(Component).IsAssignableFrom(t) && !typeof(Asset).IsAssignableFrom(t)) continue;
                Add(t.Name, t);
                // With the full name as a second key, content can tell apart classes that share a
                // simple name.
                if (t.FullName != null && t.FullName != t.Name) Add(t.FullName, t);
            }
        }
    }

    private static void Add(string name, Type t)
    {
        if (!_byName.TryGetValue(name, out var list)) _byName[name] = list = new List<Type>();
        if (!list.Contains(t)) list.Add(t);
    }

    private static void ScanLoaded()
    {
        Register(typeof(TypeRegistry).Assembly);
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            var n = a.GetName().Name ?? "";
            if (n.StartsWith("Gravelhorn", StringComparison.Ordinal) || n.StartsWith("Cindervale", StringComparison.Ordinal)) Register(a);
        }
    }

    /// <summary>A concrete class of that simple or full name deriving from <paramref name="baseType"/>, or an error text.</summary>
    public static Type? Find(string name, Type baseType, out string? error)
    {
        error = null;
        List<Type>? list;
        lock (_byName)
        {
            // The scan also finds assemblies loaded since the last one. Register locks _byName
            // again, which is allowed on the same thread.
            if (!_byName.TryGetValue(name, out list)) { ScanLoaded(); _byName.TryGetValue(name, out list); }
        }
        var matches = list?.Where(baseType.IsAssignableFrom).ToList() ?? new List<Type>();
        if (matches.Count == 1) return matches[0];
        error = matches.Count == 0 ? $"unknown {baseType.Name} class '{name}'" : $"class name '{name}' is ambiguous: {string.Join(", ", matches.Select(m => m.FullName))}";
        return null;
    }
}
