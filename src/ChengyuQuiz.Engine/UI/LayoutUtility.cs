using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.UI;

/// <summary>Preferred sizes of nodes, as layout groups and size fitters read them.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// What a node asks for on an axis (0 width, 1 height): an enabled layout group's children, else an enabled
    /// text's laid-out size (a wrapping text measured at its current width), else its rectangle's size.
    /// </summary>
    public static float GetPreferredSize(UiNode node, int axis)
    {
        ArgumentNullException.ThrowIfNull(node);
        var components = node.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is LayoutGroup group && group.Enabled && !group.IsDestroyed)
            {
                return group.GetPreferredSize(axis);
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Text text && text.Enabled && !text.IsDestroyed)
            {
                return axis == 0 ? text.PreferredWidth : text.PreferredHeight;
            }
        }

        return Along(node.RectSize, axis);
    }

    /// <summary>Runs the layout pass of the node's loop now, for a caller that needs this frame's sizes at once.</summary>
    public static void RebuildNow(UiNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        UiContext.Of(node).Layout.Run();
    }

    internal static float Along(Vector2 value, int axis) => axis == 0 ? value.X : value.Y;
}
