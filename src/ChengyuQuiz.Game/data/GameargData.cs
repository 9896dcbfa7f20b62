namespace ChengyuQuiz.Game;

/// <summary>A named game argument; the value is text that its reader parses.</summary>
public sealed class GameargData : ConfigDataBase
{
    public string name = "";
    public string arg = "";
}

public sealed class GameargConfig : ConfigBase<GameargData>
{
    protected override string RepeatIdFormat => "chart gameArg contains repeat id:{0}";
}

/// <summary>Ids of the game-argument records.</summary>
public static class GameArg
{
    public const int cashMaxNum = 1;
    public const int cashNum = 2;
    public const int cashDailyNum = 3;

    /// <summary>Coins per unit of cash; its arg parses as a float.</summary>
    public const int exchangeRatio = 4;
    public const int firstCoin = 5;
    public const int eachCoin = 6;
}
