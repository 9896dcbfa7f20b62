namespace ChengyuQuiz.Game;

/// <summary>The game's plain name: its writable folder and log are named after it.</summary>
public static class GameInfo
{
    public const string Name = "ChengyuQuiz";
}
