using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.UI;

namespace ChengyuQuiz.Engine.Input;

/// <summary>What the pointer ray-cast hit.</summary>
/// <param name="Node">The node of the topmost hit graphic; null when nothing was hit.</param>
/// <param name="WorldPosition">The pointer's point in the world: (x, y) of the canvas point, z of the hit node's plane
/// (0 when nothing was hit), so it is meaningful with or without a hit.</param>
public readonly record struct RaycastResult(UiNode? Node, Graphic? Graphic, Vector3 WorldPosition)
{
    public bool IsValid => Node != null;
}
