/*
 * Turns a node or component into a path text relative to a template root, and such a text back
 * into the object. For texts with a component mark, both directions count only components of
 * exactly the named type, in list order, so an index written by Of picks the same component in
 * Resolve as long as the node's components are unchanged. Error messages start with the caller's
 * description of the place.
 */
using System.Globalization;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.Templates;

/// <summary>Reference texts of template files: "Root/Panel/Button" for a node, "Root/Panel/Button#Text[1]" for a component.</summary>
internal static class ComponentReference
{
    public const char ComponentMark = '#';

    public static string Of(UiNode root, object target, string where)
    {
        var node = target switch
        {
            UiNode n => n,
            Component c => c.Node,
            _ => throw new TemplateFormatException($"{where}: cannot refer to {target.GetType().Name}."),
        };
        // A path can only be followed from this root, so nodes of other trees are refused along
        // with destroyed ones.
        if (node.Root != root || node.IsDestroyed)
        {
            throw new TemplateFormatException($"{where}: the reference to '{node.Name}' points outside the template.");
        }

        var path = NodePath.Within(root, node);
        if (target is not Component component)
        {
            return path;
        }

        var type = component.GetType();
        if (!ComponentRegistry.TryGetName(type, out var name))
        {
            throw new TemplateFormatException($"{where}: the component type {type.FullName} is not registered.");
        }

        // Counts the components of the same exact type that stand before this one; a third Text
        // gets 2, written as '#Text[2]', while the first is written without an index.
        var index = 0;
        foreach (var other in node.ComponentList)
        {
            if (other == component)
            {
                break;
            }

            if (other.GetType() == type)
            {
                index++;
            }
        }

        return index == 0
            ? $"{path}{ComponentMark}{name}"
            : $"{path}{ComponentMark}{name}[{index.ToString(CultureInfo.InvariantCulture)}]";
    }

    /// <summary>Resolves a reference inside the tree of <paramref name="root"/> to an object assignable to <paramref name="targetType"/>.</summary>
    public static object Resolve(UiNode root, string reference, Type targetType, string where)
    {
        var mark = reference.IndexOf(ComponentMark, StringComparison.Ordinal);
        var nodePath = mark < 0 ? reference : reference[..mark];
        var node = NodePath.Find([root], nodePath)
            ?? throw new TemplateFormatException($"{where}: the reference '{reference}' names no node of the template.");

        object? target;
        if (mark < 0)
        {
            // Without a mark the wanted type decides: the node itself for UiNode, otherwise its
            // first component assignable to that type, subclasses included.
            target = targetType == typeof(UiNode) ? node : FirstOfType(node, targetType, 0);
        }
        else
        {
            var (typeName, index) = NodePath.ParseSegment(reference[(mark + 1)..]);
            if (!ComponentRegistry.TryResolve(typeName, out var componentType))
            {
                throw new TemplateFormatException($"{where}: the reference '{reference}' names the unknown component type '{typeName}'.");
            }

            target = FirstOfType(node, componentType, index, exact: true);
        }

        if (target == null)
        {
            throw new TemplateFormatException($"{where}: the reference '{reference}' names no component of the template.");
        }

        // A marked reference is found by its written type, which may not fit what the caller asked
        // for.
        if (!targetType.IsInstanceOfType(target))
        {
            throw new TemplateFormatException($"{where}: the reference '{reference}' is a {target.GetType().Name}, not a {targetType.Name}.");
        }

        return target;
    }

    private static Component? FirstOfType(UiNode node, Type type, int index, bool exact = false)
    {
        var seen = 0;
        foreach (var component in node.ComponentList)
        {
            var matches = exact ? component.GetType() == type : type.IsInstanceOfType(component);
            // The counter moves on matches only, because of the short-circuit; for index 1 the
            // first match compares 0 and the second compares 1 and is returned.
            if (matches && seen++ == index)
            {
                return component;
            }
        }

        return null;
    }
}
