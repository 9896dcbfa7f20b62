using System.Globalization;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.Timing;
using UiText = ChengyuQuiz.Engine.UI.Text;

namespace ChengyuQuiz.Desktop.Demo;

/// <summary>Shows the whole seconds of game time since the scene began, "3 s".</summary>
public sealed class GameClock : Component
{
    public float Elapsed;

    private UiText? _text;

    protected override void OnCreate() => _text = GetComponent<UiText>();

    protected override void Tick()
    {
        Elapsed += Time.DeltaTime;
        if (_text is not null)
            _text.Value = string.Create(CultureInfo.InvariantCulture, $"{(int)Elapsed} s");
    }
}
