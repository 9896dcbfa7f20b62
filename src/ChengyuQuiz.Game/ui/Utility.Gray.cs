using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.UI;

namespace ChengyuQuiz.Game;

public static partial class Utility
{
    /// <summary>The built-in grey material's resource name.</summary>
    public const string kGrayMaterialPath = Material.ImageGrayName;

    /// <summary>
    /// Draws every graphic under <paramref name="node"/>, hidden ones included, grey; graphics whose node is named
    /// in <paramref name="excludeNames"/> keep their look.
    /// </summary>
    public static void SetGrayChilds(UiNode node, IReadOnlyCollection<string>? excludeNames = null)
    {
        ArgumentNullException.ThrowIfNull(node);
        var gray = Material.FindBuiltIn(kGrayMaterialPath);
        foreach (var graphic in node.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            if (excludeNames == null || !excludeNames.Contains(graphic.Node.Name))
            {
                graphic.Material = gray;
            }
        }
    }

    /// <summary>Takes the special material off every graphic under <paramref name="node"/>, hidden ones included.</summary>
    public static void ResetGrayChilds(UiNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        foreach (var graphic in node.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            graphic.Material = null;
        }
    }
}
