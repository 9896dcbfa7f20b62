using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.UI;

/// <summary>Clips the drawing and the pointer hits of the node's subtree to the node's rectangle.</summary>
public sealed class RectMask : Component
{
    internal static bool HasActiveMask(UiNode node)
    {
        var components = node.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is RectMask mask && mask.IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }
}
