namespace ChengyuQuiz.Game.Tests.Support;

/// <summary>
/// The game's managers are process-wide singletons and the log is static: tests that touch them run one at a time,
/// apart from every other collection.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStateCollection
{
    public const string Name = "Game singletons";
}
