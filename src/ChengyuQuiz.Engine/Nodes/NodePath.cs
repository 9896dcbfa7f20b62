using System.Globalization;
using System.Text;

namespace ChengyuQuiz.Engine.Nodes;

/// <summary>
/// Paths of nodes by name, "Root/Panel/Button". A segment "Name[k]" is the k-th (from 0) sibling of that name,
/// so trees with repeated names can still be addressed; a plain name is the first of its name.
/// </summary>
public static class NodePath
{
    public const char Separator = '/';

    /// <summary>The path of a node from its root, with "[k]" only where an earlier sibling has the same name.</summary>
    public static string Of(UiNode node)
    {
        var segments = new List<string>();
        for (var current = node; current != null; current = current.Parent)
        {
            var siblings = current.Parent?.Children ?? (IReadOnlyList<UiNode>?)current.Scene?.Roots;
            segments.Add(Segment(current, siblings));
        }

        segments.Reverse();
        return string.Join(Separator, segments);
    }

    /// <summary>The path of <paramref name="node"/> inside the tree of <paramref name="root"/>, starting with the root's name.</summary>
    public static string Within(UiNode root, UiNode node)
    {
        var segments = new List<string>();
        for (var current = node; current != null; current = current.Parent)
        {
            if (current == root)
            {
                segments.Add(root.Name);
                segments.Reverse();
                return string.Join(Separator, segments);
            }

            segments.Add(Segment(current, current.Parent?.Children));
        }

        throw new ArgumentException($"'{node.Name}' is not inside '{root.Name}'.", nameof(node));
    }

    /// <summary>Finds a node by a path whose first segment names one of <paramref name="roots"/>.</summary>
    public static UiNode? Find(IReadOnlyList<UiNode> roots, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var segments = path.Split(Separator);
        var current = Match(roots, segments[0]);
        for (var i = 1; i < segments.Length && current != null; i++)
        {
            current = Match(current.Children, segments[i]);
        }

        return current;
    }

    /// <summary>Finds a descendant by a path relative to <paramref name="node"/> (its first segment names a child).</summary>
    public static UiNode? FindRelative(UiNode node, string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        if (relativePath.Length == 0)
        {
            return node;
        }

        UiNode? current = node;
        foreach (var segment in relativePath.Split(Separator))
        {
            current = Match(current.Children, segment);
            if (current == null)
            {
                return null;
            }
        }

        return current;
    }

    /// <summary>Splits "Name[k]" into the name and k (0 when there is no index).</summary>
    public static (string Name, int Index) ParseSegment(string segment)
    {
        if (segment.EndsWith(']'))
        {
            var open = segment.LastIndexOf('[');
            if (open > 0 && int.TryParse(segment.AsSpan(open + 1, segment.Length - open - 2), NumberStyles.None, CultureInfo.InvariantCulture, out var index))
            {
                return (segment[..open], index);
            }
        }

        return (segment, 0);
    }

    /// <summary>A segment for an item among siblings: the name, with "[k]" when an earlier sibling has the same name.</summary>
    public static string Segment<T>(T item, IReadOnlyList<T>? siblings, Func<T, string> nameOf)
        where T : class
    {
        var name = nameOf(item);
        if (siblings == null)
        {
            return name;
        }

        var index = 0;
        foreach (var sibling in siblings)
        {
            if (sibling == item)
            {
                break;
            }

            if (nameOf(sibling) == name)
            {
                index++;
            }
        }

        return index == 0 && !LooksIndexed(name) ? name : new StringBuilder(name).Append('[').Append(index.ToString(CultureInfo.InvariantCulture)).Append(']').ToString();
    }

    private static string Segment(UiNode node, IReadOnlyList<UiNode>? siblings) => Segment(node, siblings, static n => n.Name);

    // A name that itself ends in "[k]" gets an explicit index so reading it back does not misparse it.
    private static bool LooksIndexed(string name) => ParseSegment(name).Name != name;

    private static UiNode? Match(IReadOnlyList<UiNode> candidates, string segment)
    {
        var (name, index) = ParseSegment(segment);
        var seen = 0;
        foreach (var candidate in candidates)
        {
            if (candidate.Name == name && seen++ == index)
            {
                return candidate;
            }
        }

        // A real name that merely looks indexed ("Item[2]") is found as written.
        if (name != segment)
        {
            foreach (var candidate in candidates)
            {
                if (candidate.Name == segment)
                {
                    return candidate;
                }
            }
        }

        return null;
    }
}
