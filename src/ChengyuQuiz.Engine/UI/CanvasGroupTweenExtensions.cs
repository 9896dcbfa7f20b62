using ChengyuQuiz.Engine.Tweens;

namespace ChengyuQuiz.Engine.UI;

public static class CanvasGroupTweenExtensions
{
    /// <summary>Fades the group's alpha to <paramref name="endValue"/>; the tween ends with the group's node.</summary>
    public static Tween TweenAlpha(this CanvasGroup group, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return group.Node.TweenFloat(() => group.Alpha, value => group.Alpha = value, endValue, duration);
    }
}
