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

    HashSet<string>? _tags;
    uint _layers;

    /// <summary>The node tags the registered assemblies declare (see <see cref="SceneVocabularyAttribute"/>); none: any.</summary>
    public IReadOnlySet<string>? KnownTags => _tags;

    /// <summary>Whether a node may be on <paramref name="layer"/> (0 to 31; only the declared ones once any are).</summary>
    public bool IsKnownLayer(int layer) => layer is >= 0 and <= 31 && (_tags is null || (_layers & (1u << layer)) != 0);

    /// <summary>The declared layers, for messages.</summary>
    public string KnownLayersText => _tags is null ? "0 to 31" : string.Join(", ", Enumerable.Range(0, 32).Where(l => (_layers & (1u << l)) != 0));

    public void Register(Assembly assembly)
    {
        foreach (var v in assembly.GetCustomAttributes<SceneVocabularyAttribute>())
        {
            _tags ??= new HashSet<string>(StringComparer.Ordinal);
            _tags.UnionWith(v.Tags);
            foreach (var l in v.Layers)
                if (l is >= 0 and <= 31) _layers |= 1u << l;
        }
        foreach (var t in assembly.GetTypes())
        {
            if (!t.IsClass || t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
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
