/*
 * Reflects over a component's runtime type when it is attached and caches the answer per type, so
 * the engine calls frame hooks only where overridden.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Korvale.Engine;

/// <summary>Which hooks a component type overrides, found once per type so the frame loop skips the rest.</summary>
internal sealed class ComponentTraits
{
    private static readonly ConcurrentDictionary<Type, ComponentTraits> s_Cache = new();

    public readonly bool HasFrame;
    /// <summary>
    /// When false, the engine still marks the component started, which its per-frame hook requires.
    /// </summary>
    public readonly bool HasFirstFrame;

    private ComponentTraits(Type type)
    {
        HasFrame = Overrides(type, nameof(Component.OnFrame));
        HasFirstFrame = Overrides(type, nameof(Component.OnFirstFrame));
    }

    public static ComponentTraits Of(Type type) => s_Cache.GetOrAdd(type, static t => new ComponentTraits(t));

    private static bool Overrides(Type type, string name)
    {
        MethodInfo? m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // An override inherited from an intermediate class counts; a method that merely hides the
        // hook with `new` is its own base definition, so it doesn't.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
