namespace ChengyuQuiz.Scenarios.Parsing;

/// <summary>A line that does not parse; the message is the reason shown after FILE:LINE.</summary>
public sealed class ScenarioSyntaxException : Exception
{
    public ScenarioSyntaxException()
    {
    }

    public ScenarioSyntaxException(string message)
        : base(message)
    {
    }

    public ScenarioSyntaxException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
