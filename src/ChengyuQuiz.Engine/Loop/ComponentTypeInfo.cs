/*
 * EngineLoop looks up a component's runtime type here when registering it, and adds it only to the
 * passes whose hook that type overrides.
 */
using System.Collections.Concurrent;
using System.Reflection;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.Loop;

/// <summary>Which per-frame hooks a component type overrides, found once per type by reflection.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> _cache = new();

    private ComponentTypeInfo(Type type)
    {
        HasTick = Overrides(type, "Tick");
        HasFixedTick = Overrides(type, "FixedTick");
        HasLateTick = Overrides(type, "LateTick");
    }

    public bool HasTick { get; }

    public bool HasFixedTick { get; }

    public bool HasLateTick { get; }

    /// <summary>
    /// Threads racing on a new type may each build an entry, but all get the stored one.
    /// </summary>
    public static ComponentTypeInfo Of(Type type) => _cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string methodName)
    {
        var method = type.GetMethod(methodName, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // The base definition must be Component's, which rules out a hiding or unrelated method of
        // the same name; the second test rules out a hook that is merely inherited.
        return method != null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}
