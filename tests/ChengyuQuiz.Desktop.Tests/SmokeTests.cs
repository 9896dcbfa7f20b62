namespace ChengyuQuiz.Desktop.Tests;

public class SmokeTests
{
    [Fact]
    public void AssemblyLoads() => Assert.NotNull(typeof(ChengyuQuiz.Desktop.DesktopHostInfo).Assembly);
}
