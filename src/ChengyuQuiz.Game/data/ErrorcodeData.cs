namespace ChengyuQuiz.Game;

/// <summary>A server result code (documentation of the codes; the game shows the server's own message).</summary>
public sealed class ErrorcodeData : ConfigDataBase
{
    public string code = "";
    public string message = "";
    public string info = "";
    public int purpose;
}

public sealed class ErrorcodeConfig : ConfigBase<ErrorcodeData>
{
    protected override string RepeatIdFormat => "chart errorCode contains repeat id:{0}";
}
