namespace ChengyuQuiz.Scenarios;

/// <summary>A parsed scenario file: its steps in order, each with its line.</summary>
/// <param name="File">The file as it was named on the command line; failures are reported against it.</param>
public sealed record Scenario(string File, IReadOnlyList<ScenarioStep> Steps)
{
    /// <summary>The steps that count in the closing line: expects, on their own or under within.</summary>
    public int ExpectCount => Steps.Count(s => s.IsExpect);
}
