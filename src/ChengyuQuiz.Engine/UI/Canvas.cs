using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.UI;

/// <summary>
/// On a root node: its place among the roots when drawing and ray-casting. Roots are drawn by ascending
/// <see cref="SortingOrder"/>, then active scene before survivors, then in root order; later ones are on top.
/// </summary>
public sealed class Canvas : Component
{
    public int SortingOrder;

    internal static int SortingOrderOf(UiNode root)
    {
        var components = root.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Canvas canvas && canvas.IsActiveAndEnabled)
            {
                return canvas.SortingOrder;
            }
        }

        return 0;
    }
}
