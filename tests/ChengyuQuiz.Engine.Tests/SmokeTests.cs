namespace ChengyuQuiz.Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void AssemblyLoads() => Assert.NotNull(typeof(ChengyuQuiz.Engine.EngineInfo).Assembly);
}
