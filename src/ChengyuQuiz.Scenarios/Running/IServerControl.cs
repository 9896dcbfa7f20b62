namespace ChengyuQuiz.Scenarios.Running;

/// <summary>
/// The game server of a run as the server steps see it. The run is given one by whoever hosts the server (a test),
/// so a scenario can take the server away and bring it back while the game plays.
/// </summary>
public interface IServerControl
{
    /// <summary>Carries out one server step; throws <see cref="ScenarioStepException"/> when the server's host refuses or cannot be reached.</summary>
    void Apply(ServerAction action, string? path);
}
