using System.Reflection;
using ChengyuQuiz.Engine.Loop;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.UI;
using UiText = ChengyuQuiz.Engine.UI.Text;

namespace ChengyuQuiz.Scenarios.Running;

/// <summary>The live tree in order (the active scene, then the persistent nodes) and what a scenario reads from it.</summary>
public static class SceneSearch
{
    public static IEnumerable<UiNode> Nodes(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var scenes = loop.Scenes;
        foreach (var root in scenes.ActiveScene.Roots.ToArray())
        {
            foreach (var node in Subtree(root))
                yield return node;
        }

        foreach (var root in scenes.DontDestroyOnLoadScene.Roots.ToArray())
        {
            foreach (var node in Subtree(root))
                yield return node;
        }
    }

    public static IEnumerable<UiNode> Subtree(UiNode root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var stack = new Stack<UiNode>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            if (node.IsDestroyed)
                continue;
            yield return node;
            for (var i = node.ChildCount - 1; i >= 0; i--)
                stack.Push(node.GetChild(i));
        }
    }

    /// <summary>
    /// The first active and enabled component whose class (or a base class) has this simple name; else the first
    /// one at all, so that a hidden panel still exists for expect exists and expect inactive.
    /// </summary>
    public static Component? FindComponent(EngineLoop loop, string typeName)
    {
        Component? first = null;
        foreach (var node in Nodes(loop))
        {
            foreach (var component in node.Components)
            {
                if (component.IsDestroyed || !IsOfType(component.GetType(), typeName))
                    continue;
                if (component.IsActiveAndEnabled)
                    return component;
                first ??= component;
            }
        }

        return first;
    }

    /// <summary>A field (any visibility, base classes included), else a property, of the component.</summary>
    public static bool TryReadMember(object owner, string name, out object? value)
    {
        ArgumentNullException.ThrowIfNull(owner);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var type = owner.GetType(); type is not null; type = type.BaseType)
        {
            if (type.GetField(name, flags) is { } field)
            {
                value = field.GetValue(owner);
                return true;
            }

            if (type.GetProperty(name, flags) is { GetMethod: not null } property && property.GetIndexParameters().Length == 0)
            {
                value = property.GetValue(owner);
                return true;
            }
        }

        value = null;
        return false;
    }

    /// <summary>What the node's text element shows: its own text, else the text of its text field; null when it has neither.</summary>
    public static string? ShownText(UiNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.GetComponent<UiText>() is { } text)
            return text.Value;
        return node.GetComponent<InputField>()?.TextComponent?.Value;
    }

    /// <summary>Whether the node or one of its descendants shows exactly this text (active, enabled texts only).</summary>
    public static bool ShowsInSubtree(UiNode node, string value)
    {
        foreach (var inner in Subtree(node))
        {
            if (inner.ActiveInHierarchy && inner.GetComponent<UiText>() is { Enabled: true } text && text.Value == value)
                return true;
        }

        return false;
    }

    private static bool IsOfType(Type type, string typeName)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            if (t.Name == typeName)
                return true;
        }

        return false;
    }
}
