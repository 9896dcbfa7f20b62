using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.UI;

/// <summary>Alpha, interactivity and ray-cast blocking for a node and everything beneath it.</summary>
public sealed class CanvasGroup : Component
{
    [Serialized]
    private float m_Alpha = 1f;

    [Serialized]
    private bool m_Interactable = true;

    [Serialized]
    private bool m_BlocksRaycasts = true;

    [Serialized]
    private bool m_IgnoreParentGroups;

    public float alpha
    {
        get => m_Alpha;
        set => m_Alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool interactable
    {
        get => m_Interactable;
        set => m_Interactable = value;
    }

    /// <summary>False: the pointer passes through this subtree (it is still drawn).</summary>
    public bool blocksRaycasts
    {
        get => m_BlocksRaycasts;
        set => m_BlocksRaycasts = value;
    }

    /// <summary>True: groups above this one do not affect it or its subtree.</summary>
    public bool ignoreParentGroups
    {
        get => m_IgnoreParentGroups;
        set => m_IgnoreParentGroups = value;
    }

    /// <summary>The product of the alphas of the enabled groups on the node and its ancestors.</summary>
    public static float GetInheritedAlpha(UiNode node)
    {
        var alpha = 1f;
        for (var current = node; current != null; current = current.Parent)
        {
            if (TryGetEnabledGroup(current, out var group))
            {
                alpha *= group.m_Alpha;
                if (group.m_IgnoreParentGroups)
                {
                    break;
                }
            }
        }

        return alpha;
    }

    /// <summary>False when an enabled group on the node or above it is not interactable.</summary>
    public static bool IsInteractable(UiNode node)
    {
        for (var current = node; current != null; current = current.Parent)
        {
            if (TryGetEnabledGroup(current, out var group))
            {
                if (!group.m_Interactable)
                {
                    return false;
                }

                if (group.m_IgnoreParentGroups)
                {
                    break;
                }
            }
        }

        return true;
    }

    internal static bool TryGetEnabledGroup(UiNode node, out CanvasGroup group)
    {
        var components = node.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup candidate && candidate.Enabled && !candidate.IsDestroyed)
            {
                group = candidate;
                return true;
            }
        }

        group = null!;
        return false;
    }
}
