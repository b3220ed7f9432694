/*
 * Uses reflection to find which frame callbacks a component type overrides and caches the answer
 * per type, so ComponentRegistry.Register can add a component only to the lists it needs.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quizora.Engine.Objects;

/// <summary>Which per-frame callbacks a component type overrides, so the loop only calls those.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    private ComponentTypeInfo(Type type)
    {
        HasUpdate = Overrides(type, nameof(Component.Update));
        HasLateUpdate = Overrides(type, nameof(Component.LateUpdate));
        HasFixedUpdate = Overrides(type, nameof(Component.FixedUpdate));
        HasStart = Overrides(type, nameof(Component.Start));
    }

    public bool HasUpdate { get; }
    public bool HasLateUpdate { get; }
    public bool HasFixedUpdate { get; }
    public bool HasStart { get; }

    public static ComponentTypeInfo Of(Type type) => Cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    /// <summary>
    /// Lookup yields the most derived parameterless method, so an override inherited from an
    /// intermediate base class counts too. NonPublic is required because the callbacks are
    /// protected internal.
    /// </summary>
    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?.DeclaringType != typeof(Component);
}
