using System.Numerics;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.Templates;
using ChengyuQuiz.Engine.Timing;

namespace ChengyuQuiz.Game;

public static partial class Utility
{
    /// <summary>
    /// Depth-first search for a node by name, the root first. Without <paramref name="withDisable"/> a hidden child
    /// and everything beneath it are skipped.
    /// </summary>
    public static UiNode? FindTransform(UiNode? root, string name, bool withDisable, bool isIgnoreCase)
    {
        if (root == null)
        {
            return null;
        }

        if (string.Equals(root.Name, name, isIgnoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
        {
            return root;
        }

        foreach (var child in root.Children)
        {
            if (withDisable || child.ActiveInHierarchy)
            {
                var found = FindTransform(child, name, withDisable, isIgnoreCase);
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Fills a list node with at least <paramref name="length"/> items and returns the first <paramref name="length"/>,
    /// all hidden, in tree order: items already under the parent are reused and only the missing ones are made.
    /// The caller fills and shows the ones it needs.
    /// </summary>
    /// <exception cref="InvalidOperationException">The template has no <typeparamref name="T"/>.</exception>
    public static List<T> DrawItemPage<T>(int length, UiNode parent, UiTemplate template)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        return DrawItemPage<T>(length, parent, template.Name, null, () => DrawObj(parent, template));
    }

    /// <summary>
    /// As the template form, with the row kept as a node in the view (an inactive child the view's template holds
    /// in a field): each missing item is one copy of that node. A row node kept under the list itself is never
    /// handed out as an item.
    /// </summary>
    /// <exception cref="InvalidOperationException">The row node has no <typeparamref name="T"/>.</exception>
    public static List<T> DrawItemPage<T>(int length, UiNode parent, UiNode template)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        return DrawItemPage<T>(length, parent, template.Name, template, () => DrawObj(parent, template));
    }

    /// <summary>A copy of the template under the parent, at the parent's origin, unrotated and unscaled.</summary>
    public static UiNode DrawObj(UiNode parent, UiTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var node = template.Instantiate(parent, keepWorldPlacement: false);
        ResetNode(node);
        return node;
    }

    /// <summary>A copy of a row node under the parent, at the parent's origin, unrotated and unscaled (hidden as the row is).</summary>
    public static UiNode DrawObj(UiNode parent, UiNode template)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(template);
        var node = template.Clone(parent, keepWorldPlacement: false);
        ResetNode(node);
        return node;
    }

    private static List<T> DrawItemPage<T>(int length, UiNode parent, string templateName, UiNode? rowNode, Func<UiNode> make)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(parent);
        foreach (var child in parent.Children)
        {
            if (child != rowNode)
            {
                child.SetActive(false);
            }
        }

        var result = new List<T>(Math.Max(length, 0));
        if (parent.ChildCount > 0)
        {
            foreach (var item in parent.GetComponentsInChildren<T>(includeInactive: true))
            {
                if (rowNode != null && IsWithin(item.Node, rowNode))
                {
                    continue;
                }

                item.Node.SetActive(false);
                if (result.Count < length)
                {
                    result.Add(item);
                }
            }
        }

        while (result.Count < length)
        {
            var node = make();
            var item = node.GetComponent<T>()
                ?? throw new InvalidOperationException($"Item template '{templateName}' has no {typeof(T).Name}.");
            node.SetActive(false);
            result.Add(item);
        }

        parent.SetActive(true);
        return result;
    }

    private static bool IsWithin(UiNode node, UiNode ancestor)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (n == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    public static void ResetNode(UiNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        node.LocalPosition = Vector3.Zero;
        node.LocalRotation = Quaternion.Identity;
        node.LocalScale = Vector3.One;
    }

    /// <summary>Depth-first: the node's own component of the type, then its children's in order.</summary>
    public static void GetActorCompnent<T>(UiNode node, List<T> list)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(list);
        if (node.GetComponent<T>() is { } own)
        {
            list.Add(own);
        }

        foreach (var child in node.Children)
        {
            GetActorCompnent(child, list);
        }
    }

    /// <summary>Destroys every child of the node (at the end of the frame inside a scene).</summary>
    public static void ClearChild(UiNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        foreach (var child in node.Children.ToArray())
        {
            child.Destroy();
        }
    }

    /// <summary>Sets the frame loop's global time scale.</summary>
    public static void SetTimeScale(float scale) => Time.TimeScale = scale;
}
