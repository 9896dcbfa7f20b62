namespace ChengyuQuiz.Engine.Loop;

/// <summary>Something that feeds input into the frame; polled once at the start of every frame.</summary>
public interface IInputSource
{
    void Poll();
}
