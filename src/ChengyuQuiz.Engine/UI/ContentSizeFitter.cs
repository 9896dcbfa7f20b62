using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.UI;

public enum FitMode
{
    /// <summary>The size stays as it is set.</summary>
    Unconstrained,

    /// <summary>The size follows the node's preferred size.</summary>
    PreferredSize,
}

/// <summary>
/// Sizes its node to its preferred size (<see cref="LayoutUtility.GetPreferredSize"/>: a layout group's children,
/// a text's laid-out lines) on the axes asked, in the loop's layout pass, so a scroll area's content grows and
/// shrinks with its rows and the scroll range follows.
/// </summary>
public sealed class ContentSizeFitter : Component
{
    [Serialized]
    private FitMode _horizontalFit;

    [Serialized]
    private FitMode _verticalFit;

    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set => _horizontalFit = value;
    }

    public FitMode VerticalFit
    {
        get => _verticalFit;
        set => _verticalFit = value;
    }

    internal void FitAlong(int axis)
    {
        if ((axis == 0 ? _horizontalFit : _verticalFit) != FitMode.PreferredSize)
        {
            return;
        }

        var node = Node;
        var parentSize = node.Parent?.RectSize ?? UiNode.CanvasSize;
        var anchored = LayoutUtility.Along(parentSize, axis) * (LayoutUtility.Along(node.AnchorMax, axis) - LayoutUtility.Along(node.AnchorMin, axis));
        var delta = LayoutUtility.GetPreferredSize(node, axis) - anchored;
        node.SizeDelta = axis == 0 ? node.SizeDelta with { X = delta } : node.SizeDelta with { Y = delta };
    }

    protected override void OnEnabled() => UiContext.Of(Node).Layout.Add(this);

    protected override void OnDisabled() => UiContext.Of(Node).Layout.Remove(this);
}
