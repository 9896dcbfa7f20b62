using ChengyuQuiz.Engine.Input;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Game;

/// <summary>The click sound a template gives a button; the listeners themselves stay silent.</summary>
public sealed class PlayButtonSound : Component, IPointerClickHandler
{
    public string SoundPath = string.Empty;

    public void OnPointerClick(PointerEvent eventData)
    {
        if (!string.IsNullOrEmpty(SoundPath))
        {
            AudioMgr.instance?.PlaySoundClip(SoundPath, false, 1f, -1, false);
        }
    }
}
