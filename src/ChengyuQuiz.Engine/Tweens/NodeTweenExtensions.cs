using ChengyuQuiz.Engine.Loop;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.Tweens;

/// <summary>Tweens of a node's placement; they are linked to the node and end with it.</summary>
public static class NodeTweenExtensions
{
    public static Tween TweenLocalPosition(this UiNode node, Vector3 endValue, float duration) =>
        Link(new Vector3Tween(RequireEngine(node), () => node.LocalPosition, v => node.LocalPosition = v, endValue, duration), node);

    public static Tween TweenWorldPosition(this UiNode node, Vector3 endValue, float duration) =>
        Link(new Vector3Tween(RequireEngine(node), () => node.WorldPosition, v => node.WorldPosition = v, endValue, duration), node);

    public static Tween TweenLocalX(this UiNode node, float endValue, float duration) =>
        Link(new FloatTween(RequireEngine(node), () => node.LocalPosition.X, x => node.LocalPosition = node.LocalPosition with { X = x }, endValue, duration), node);

    public static Tween TweenLocalY(this UiNode node, float endValue, float duration) =>
        Link(new FloatTween(RequireEngine(node), () => node.LocalPosition.Y, y => node.LocalPosition = node.LocalPosition with { Y = y }, endValue, duration), node);

    public static Tween TweenLocalZ(this UiNode node, float endValue, float duration) =>
        Link(new FloatTween(RequireEngine(node), () => node.LocalPosition.Z, z => node.LocalPosition = node.LocalPosition with { Z = z }, endValue, duration), node);

    public static Tween TweenScale(this UiNode node, Vector3 endValue, float duration) =>
        Link(new Vector3Tween(RequireEngine(node), () => node.LocalScale, v => node.LocalScale = v, endValue, duration), node);

    public static Tween TweenLocalRotation(this UiNode node, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Shortest) =>
        new RotationTween(RequireEngine(node), node, endEuler, duration, mode, world: false);

    public static Tween TweenWorldRotation(this UiNode node, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Shortest) =>
        new RotationTween(RequireEngine(node), node, endEuler, duration, mode, world: true);

    /// <summary>A float tween that ends with <paramref name="node"/> (for values that belong to a node, such as a group's alpha).</summary>
    public static Tween TweenFloat(this UiNode node, Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Link(new FloatTween(RequireEngine(node), getter, setter, endValue, duration), node);

    /// <summary>
    /// Kills every running tween linked to the node (its placement tweens and node-bound floats such as a group's
    /// alpha), where they stand or, with <paramref name="complete"/>, at their ends. Returns how many there were.
    /// </summary>
    public static int KillTweens(this UiNode node, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(node);
        return node.Engine?.Tweens.KillLinkedTo(node, complete) ?? 0;
    }

    private static Tween Link(Tween tween, UiNode node) => tween.SetLink(node);

    private static EngineLoop RequireEngine(UiNode node) => Tween.RequireEngine(node);
}
