using ChengyuQuiz.Engine.Audio;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Game;

/// <summary>One tracked effect node of <see cref="AudioMgr"/>: active while its clip plays, then pooled for reuse.</summary>
public sealed class AudioClipInfo
{
    /// <summary>The effect's own node, a child of the manager's node.</summary>
    public UiNode? m_AudioObj;

    public AudioSource? m_AudioSource;

    public string m_ClipPath = string.Empty;

    /// <summary>Clip length in seconds.</summary>
    public float m_ClipLength;

    /// <summary>Game time of the frame the clip started in.</summary>
    public float m_StartTime;

    public bool m_Loop = true;

    /// <summary>The caller's owner id; -1 means no owner.</summary>
    public int m_ClipId;
}
