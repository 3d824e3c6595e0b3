/*
 * Indexes the concrete component classes of the platform's assembly and the given ones by simple
 * name, so that a name in a scene file resolves to a type without its namespace.
 */
using System.Reflection;

namespace PoseShot.Platform.Scenes;

/// <summary>Component types that scene files may name, by their simple type name.</summary>
public sealed class ComponentTypes
{
    readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);

    public ComponentTypes(IEnumerable<Assembly> assemblies)
    {
        Register(typeof(ComponentTypes).Assembly);
        foreach (var a in assemblies) Register(a);
    }

    public void Register(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
        {
            if (!t.IsClass || t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
            // Names must be unique across namespaces and assemblies; registering the same assembly
            // again passes, because the type found is the same one.
            if (_byName.TryGetValue(t.Name, out var other) && other != t)
                throw new InvalidOperationException($"two component types are named {t.Name}: {other.FullName} and {t.FullName}");
            _byName[t.Name] = t;
        }
    }

    public Type? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>Also abstract and base types, for references such as "#node:ResultObject".</summary>
    public Type? FindAny(string name)
    {
        if (_byName.TryGetValue(name, out var t)) return t;
        // Register skips abstract types, so they are found only as an ancestor of some registered
        // type.
        foreach (var known in _byName.Values)
            for (var b = known.BaseType; b is not null; b = b.BaseType)
                if (b.Name == name) return b;
        return null;
    }
}
