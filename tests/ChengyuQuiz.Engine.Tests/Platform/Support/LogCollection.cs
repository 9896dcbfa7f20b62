namespace ChengyuQuiz.Engine.Tests.Platform.Support;

/// <summary>The static log is shared: tests that attach sinks of their own do not run in parallel with each other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogCollection
{
    public const string Name = "Static log";
}
