namespace ChengyuQuiz.Game;

/// <summary>The four configuration tables.</summary>
public enum ConfigTypeEnum
{
    Errorcode = 0,
    Gamearg = 1,
    Idiom = 2,
    Tiplang = 3,
}
