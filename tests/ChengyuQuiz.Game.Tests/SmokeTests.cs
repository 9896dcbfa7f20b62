namespace ChengyuQuiz.Game.Tests;

public class SmokeTests
{
    [Fact]
    public void TheGameLoadsOnTheEngineAndNeverTheWindow()
    {
        var references = typeof(GameInfo).Assembly.GetReferencedAssemblies().Select(name => name.Name!).ToArray();

        Assert.Contains(typeof(Engine.EngineInfo).Assembly.GetName().Name, references);
        Assert.DoesNotContain(references, name => name is "ChengyuQuiz" or "ChengyuQuiz.Desktop" || name.StartsWith("MonoGame", StringComparison.Ordinal));
    }
}
