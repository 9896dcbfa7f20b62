using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.Tweens;
using ChengyuQuiz.Engine.UI;

namespace ChengyuQuiz.Game;

/// <summary>Counts a number up from <see cref="minNum"/> to <see cref="maxNum"/> in a text over <see cref="time"/> seconds.</summary>
public sealed class IncrementText : Component
{
    [SuppressMessage("Naming", "CA1720:Identifier contains type name", Justification = "Templates name the two kinds so.")]
    public enum ShowType
    {
        Float = 0,
        Integer = 1,
    }

    public float minNum;
    public float maxNum = 100f;
    public float time = 2f;
    public ShowType showType;
    public Text? m_Text;

    public void PlayIncrement() =>
        Tween.FromTo(minNum, maxNum, Write, time).SetLink(Node);

    protected override void OnCreate() => m_Text ??= GetComponent<Text>();

    protected override void OnBegin() => PlayIncrement();

    private void Write(float value)
    {
        if (m_Text == null)
        {
            return;
        }

        switch (showType)
        {
            case ShowType.Integer:
                m_Text.Value = ((long)MathF.Ceiling(value)).ToString(CultureInfo.InvariantCulture);
                break;
            case ShowType.Float:
                m_Text.Value = value.ToString("F2", CultureInfo.InvariantCulture);
                break;
        }
    }
}
