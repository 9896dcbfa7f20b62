using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.UI;

/// <summary>
/// Places the node's active children one after another along its axis (<see cref="VerticalLayoutGroup"/>: top to
/// bottom; <see cref="HorizontalLayoutGroup"/>: left to right) inside <see cref="Padding"/>, <see cref="Spacing"/>
/// apart, in sibling order. The loop's layout pass does it each frame after the tweens; a child's rectangle is
/// written only when it differs, so a steady list marks nothing for recomputation.
/// </summary>
/// <remarks>
/// The group anchors each child to its own top-left corner. Along the stacking axis a controlled child gets its
/// preferred size (<see cref="LayoutUtility.GetPreferredSize"/>); across it a controlled child is stretched to the
/// inner size. An uncontrolled child keeps its own size on that axis. <see cref="ChildAlignment"/> places the
/// children across the axis and the whole block along it when the group is larger than the block.
/// </remarks>
public abstract class LayoutGroup : Component
{
    [Serialized]
    private LayoutPadding _padding;

    [Serialized]
    private float _spacing;

    [Serialized]
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    [Serialized]
    private bool _controlChildWidth;

    [Serialized]
    private bool _controlChildHeight;

    private protected LayoutGroup(int stackAxis)
    {
        StackAxis = stackAxis;
        if (stackAxis == 0)
        {
            _controlChildWidth = true;
        }
        else
        {
            _controlChildHeight = true;
        }
    }

    public LayoutPadding Padding
    {
        get => _padding;
        set => _padding = value;
    }

    /// <summary>Space between two neighbouring children.</summary>
    public float Spacing
    {
        get => _spacing;
        set => _spacing = value;
    }

    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set => _childAlignment = value;
    }

    /// <summary>Whether the group sets the children's widths (a horizontal group's default).</summary>
    public bool ControlChildWidth
    {
        get => _controlChildWidth;
        set => _controlChildWidth = value;
    }

    /// <summary>Whether the group sets the children's heights (a vertical group's default).</summary>
    public bool ControlChildHeight
    {
        get => _controlChildHeight;
        set => _controlChildHeight = value;
    }

    /// <summary>0: children side by side, left to right; 1: stacked from the top down.</summary>
    public int StackAxis { get; }

    /// <summary>
    /// The size the children need on an axis (0 width, 1 height), padding included: their sum plus the spacing
    /// along the stacking axis, the largest across it.
    /// </summary>
    public float GetPreferredSize(int axis)
    {
        var total = 0f;
        var count = 0;
        var children = Node.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!IsLaidOut(child))
            {
                continue;
            }

            var size = Controls(axis) ? LayoutUtility.GetPreferredSize(child, axis) : LayoutUtility.Along(child.RectSize, axis);
            total = axis == StackAxis ? total + size : MathF.Max(total, size);
            count++;
        }

        if (axis == StackAxis && count > 1)
        {
            total += _spacing * (count - 1);
        }

        return total + _padding.Total(axis);
    }

    /// <summary>Writes the children's size and place on one axis (the pass does widths first, for the wrapping of texts).</summary>
    internal void SetChildrenAlong(int axis)
    {
        var inner = LayoutUtility.Along(Node.RectSize, axis) - _padding.Total(axis);
        var start = axis == 0 ? _padding.Left : _padding.Top;
        var alignment = axis == 0 ? _childAlignment.Horizontal() : _childAlignment.Vertical();
        var children = Node.ChildList;
        if (axis != StackAxis)
        {
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                if (IsLaidOut(child))
                {
                    var size = Controls(axis) ? inner : LayoutUtility.Along(child.RectSize, axis);
                    Place(child, axis, start + ((inner - size) * alignment), size);
                }
            }

            return;
        }

        var block = GetPreferredSize(axis) - _padding.Total(axis);
        var position = start + ((inner - block) * alignment);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!IsLaidOut(child))
            {
                continue;
            }

            var size = Controls(axis) ? LayoutUtility.GetPreferredSize(child, axis) : LayoutUtility.Along(child.RectSize, axis);
            Place(child, axis, position, size);
            position += size + _spacing;
        }
    }

    protected override void OnEnabled() => UiContext.Of(Node).Layout.Add(this);

    protected override void OnDisabled() => UiContext.Of(Node).Layout.Remove(this);

    private bool Controls(int axis) => axis == 0 ? _controlChildWidth : _controlChildHeight;

    private static bool IsLaidOut(UiNode child) => child.ActiveSelf && !child.IsDestroyed && !child.IsDestroyQueued;

    /// <summary>Anchors the child at the group's left (or top) edge, <paramref name="offset"/> in from it.</summary>
    private static void Place(UiNode child, int axis, float offset, float size)
    {
        if (axis == 0)
        {
            child.AnchorMin = child.AnchorMin with { X = 0f };
            child.AnchorMax = child.AnchorMax with { X = 0f };
            child.SizeDelta = child.SizeDelta with { X = size };
            child.AnchoredPosition = child.AnchoredPosition with { X = offset + (child.Pivot.X * size) };
        }
        else
        {
            child.AnchorMin = child.AnchorMin with { Y = 1f };
            child.AnchorMax = child.AnchorMax with { Y = 1f };
            child.SizeDelta = child.SizeDelta with { Y = size };
            child.AnchoredPosition = child.AnchoredPosition with { Y = -(offset + ((1f - child.Pivot.Y) * size)) };
        }
    }
}

/// <summary>Stacks the active children from the top down; it sets their heights by default.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public VerticalLayoutGroup()
        : base(1)
    {
    }
}

/// <summary>Lines the active children up from left to right; it sets their widths by default.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public HorizontalLayoutGroup()
        : base(0)
    {
    }
}
