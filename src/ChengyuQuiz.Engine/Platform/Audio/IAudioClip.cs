namespace ChengyuQuiz.Engine.Platform.Audio;

/// <summary>A loaded sound. The backends' clips are disposable: disposed, a clip plays nothing any more.</summary>
public interface IAudioClip
{
    string Name { get; }

    /// <summary>Length in seconds.</summary>
    float Length { get; }

    bool IsDisposed { get; }
}
