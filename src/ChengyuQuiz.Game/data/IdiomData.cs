namespace ChengyuQuiz.Game;

/// <summary>A question: the idiom (the right answer), its picture and the two answer labels.</summary>
public sealed class IdiomData : ConfigDataBase
{
    public string name = "";

    /// <summary>Atlas tag, "|", sprite name.</summary>
    public string path = "";
    public string answer1 = "";
    public string answer2 = "";
}

public sealed class IdiomConfig : ConfigBase<IdiomData>
{
    protected override string RepeatIdFormat => "chart idiom contains repeat id:{0}";
}
