using ChengyuQuiz.Engine.Loop;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Game;

/// <summary>Music and sound effects; lives on a node under the root component and survives scene switches.</summary>
public class AudioMgr : Component
{
    private static AudioMgr? s_instance;

    static AudioMgr() => EngineLoop.Created += static _ => s_instance = null;

    /// <summary>The manager of the run, set when it is created.</summary>
    public static AudioMgr? instance => s_instance;

    /// <summary>Stops the background music; the scene flow calls it when a switch begins.</summary>
    public void StopGameMusic()
    {
    }

    /// <summary>Empties the clip cache; the scene flow calls it when it releases resources.</summary>
    public void ClearAuidoClip()
    {
    }

    protected override void OnCreate() => s_instance = this;
}
