namespace ChengyuQuiz.Engine.Platform.Audio;

/// <summary>A loaded sound.</summary>
public interface IAudioClip
{
    string Name { get; }

    /// <summary>Length in seconds.</summary>
    float Length { get; }
}
