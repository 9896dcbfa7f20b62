namespace ChengyuQuiz.Game.Tests;

public class SmokeTests
{
    [Fact]
    public void AssemblyLoads() => Assert.NotNull(typeof(ChengyuQuiz.Game.GameInfo).Assembly);
}
