using System.Collections.Concurrent;
using System.Reflection;

namespace PoseShot.Platform.Scenes;

/// <summary>
/// Which of the per-frame calls a component type overrides. The world calls a component each frame only for the
/// calls its type has, so the many components that have none (renderers, colliders, bodies) cost nothing per frame.
/// </summary>
internal static class FrameCalls
{
    static readonly MethodInfo BaseUpdate = Declared(nameof(Component.Update));
    static readonly MethodInfo BasePausedUpdate = Declared(nameof(Component.PausedUpdate));
    static readonly ConcurrentDictionary<Type, (bool Update, bool PausedUpdate)> ByType = new();
    static readonly MethodInfo BaseCollision = Declared(nameof(Component.OnCollisionBegin), typeof(SceneNode));
    static readonly MethodInfo BaseTrigger = Declared(nameof(Component.OnTriggerEntered), typeof(SceneNode));
    static readonly ConcurrentDictionary<Type, bool> ContactsByType = new();

    public static (bool Update, bool PausedUpdate) Of(Type type) => ByType.GetOrAdd(type, static t => (Overrides(t, BaseUpdate), Overrides(t, BasePausedUpdate)));

    /// <summary>Whether the type handles collisions or trigger entries.</summary>
    public static bool HandlesContacts(Type type) =>
        ContactsByType.GetOrAdd(type, static t => Overrides(t, BaseCollision) || Overrides(t, BaseTrigger));

    static MethodInfo Declared(string name, params Type[] parameters) =>
        typeof(Component).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, parameters)!;

    static bool Overrides(Type type, MethodInfo baseMethod)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (m.Name == baseMethod.Name && m.GetBaseDefinition() == baseMethod) return true;
        return false;
    }
}
