using System.Collections;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.Templates;

/// <summary>
/// Deep copies of node trees: nodes, placement, active flags and components with their stored fields.
/// A stored reference to a node or component inside the copied tree points at its counterpart in the copy;
/// a reference outside stays as it is. Collections are copied (elements remapped); other objects are shared.
/// </summary>
internal static class NodeCloner
{
    /// <summary>A detached copy of the tree of <paramref name="source"/>, keeping every name.</summary>
    public static UiNode CloneDetached(UiNode source)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var components = new List<(Component Source, Component Copy)>();
        var root = CopyStructure(source, map, components);
        foreach (var (original, copy) in components)
        {
            foreach (var field in SerializedFields.Of(original.GetType()))
            {
                field.SetValue(copy, CopyValue(field.GetValue(original), map));
            }
        }

        return root;
    }

    private static UiNode CopyStructure(UiNode source, Dictionary<object, object> map, List<(Component, Component)> components)
    {
        var copy = UiNode.CreateDetached(source.Name);
        map[source] = copy;
        copy.CopyPlacementFrom(source);
        copy.SetActiveSelfDetached(source.ActiveSelf);
        foreach (var component in source.ComponentList)
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            var componentCopy = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            componentCopy.CopyEnabledFrom(component);
            copy.AddComponentDetached(componentCopy);
            map[component] = componentCopy;
            components.Add((component, componentCopy));
        }

        foreach (var child in source.ChildList)
        {
            if (!child.IsDestroyed)
            {
                copy.AddChildDetached(CopyStructure(child, map, components));
            }
        }

        return copy;
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case UiNode or Component:
                return map.TryGetValue(value, out var counterpart) ? counterpart : value;
            case string:
                return value;
            case Array array:
                {
                    var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                    for (var i = 0; i < array.Length; i++)
                    {
                        copy.SetValue(CopyValue(array.GetValue(i), map), i);
                    }

                    return copy;
                }

            case IList list when SerializedFields.ElementTypeOf(value.GetType()) != null:
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list)
                    {
                        copy.Add(CopyValue(item, map));
                    }

                    return copy;
                }

            default:
                return value;
        }
    }
}
