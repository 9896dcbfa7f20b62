namespace ChengyuQuiz.Scenarios.Running;

/// <summary>A step that cannot do what it says (a missing target, an unknown name); the message says why.</summary>
public sealed class ScenarioStepException : Exception
{
    public ScenarioStepException()
    {
    }

    public ScenarioStepException(string message)
        : base(message)
    {
    }

    public ScenarioStepException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
