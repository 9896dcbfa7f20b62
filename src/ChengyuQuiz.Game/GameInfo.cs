namespace ChengyuQuiz.Game;

/// <summary>Placeholder until the game's spine lands.</summary>
public static class GameInfo
{
    public const string Name = "ChengyuQuiz";
}
