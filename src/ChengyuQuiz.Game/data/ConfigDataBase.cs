namespace ChengyuQuiz.Game;

/// <summary>Base of every table record: the record's key. A record with id -1 is skipped when the table loads.</summary>
public abstract class ConfigDataBase
{
    public const int kSkippedId = -1;

    public int id;
}
