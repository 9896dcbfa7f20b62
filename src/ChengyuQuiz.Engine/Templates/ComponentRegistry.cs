/*
 * Maps component types to names and back, in two dictionaries guarded by one lock. A name stays
 * with the type that took it, while a type may hold several names, of which the first registered
 * is the one TryGetName returns. RegisterAll feeds the types found in an assembly through
 * Register; building a template then looks types up by name, and writing a reference looks names
 * up by type.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.Templates;

/// <summary>Component types by the names template files use for them. Process-wide; register at start-up.</summary>
public static class ComponentRegistry
{
    private static readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, string> _byType = [];
    private static readonly Lock _lock = new();

    /// <summary>
    /// The constraint demands a public parameterless constructor; the overload taking a Type does
    /// not check for one.
    /// </summary>
    public static void Register<T>(string name)
        where T : Component, new() => Register(typeof(T), name);

    public static void Register(Type componentType, string name)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract)
        {
            throw new ArgumentException($"'{componentType.FullName}' is not a concrete component type.", nameof(componentType));
        }

        // Both characters have a meaning in reference texts: '/' separates nodes and '#' starts
        // the component part.
        if (name.Contains('#', StringComparison.Ordinal) || name.Contains('/', StringComparison.Ordinal))
        {
            throw new ArgumentException($"A component name cannot contain '#' or '/': '{name}'.", nameof(name));
        }

        lock (_lock)
        {
            // Repeating the same pair passes; only a different type under a used name is refused.
            if (_byName.TryGetValue(name, out var existing) && existing != componentType)
            {
                throw new ArgumentException($"The component name '{name}' is already taken by {existing.FullName}.", nameof(name));
            }

            _byName[name] = componentType;
            // TryAdd keeps the first name, so a later alias resolves to the type but is not
            // written into references.
            _byType.TryAdd(componentType, name);
        }
    }

    /// <summary>
    /// Registers every concrete component type of <paramref name="assembly"/> under its type name. Types already
    /// registered under that name are left as they are.
    /// </summary>
    /// <exception cref="ArgumentException">Some type name is taken by another type; the other types are registered.</exception>
    public static void RegisterAll(Assembly assembly)
    {
        var conflicts = new List<string>();
        foreach (var type in ConcreteComponentTypes(assembly))
        {
            lock (_lock)
            {
                if (_byName.TryGetValue(type.Name, out var existing))
                {
                    if (existing != type)
                    {
                        // Collected rather than thrown, so the remaining types still get
                        // registered before the exception.
                        conflicts.Add($"'{type.Name}' is {existing.FullName}, so {type.FullName} is not registered");
                    }

                    continue;
                }
            }

            Register(type, type.Name);
        }

        if (conflicts.Count > 0)
        {
            throw new ArgumentException($"Component names taken twice: {string.Join("; ", conflicts)}.", nameof(assembly));
        }
    }

    /// <summary>The concrete component types of an assembly, ordered by full name: what <see cref="RegisterAll"/> registers.</summary>
    public static IEnumerable<Type> ConcreteComponentTypes(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException exception)
        {
            // Types that failed to load are null in this array; OfType drops them and keeps the
            // rest.
            types = [.. exception.Types.OfType<Type>()];
        }

        // Open generic types are left out because they cannot be instantiated. The order settles
        // which type wins a shared short name: with A.Panel and B.Panel in one assembly and the
        // name still free, A.Panel gets it.
        return types
            .Where(type => typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters
                && !type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false))
            .OrderBy(t => t.FullName, StringComparer.Ordinal);
    }

    public static bool TryResolve(string name, out Type componentType)
    {
        lock (_lock)
        {
            return _byName.TryGetValue(name, out componentType!);
        }
    }

    public static bool TryGetName(Type componentType, out string name)
    {
        lock (_lock)
        {
            return _byType.TryGetValue(componentType, out name!);
        }
    }
}
