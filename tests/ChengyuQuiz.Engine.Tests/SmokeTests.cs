namespace ChengyuQuiz.Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void AssemblyLoads() => Assert.NotNull(typeof(ChengyuQuiz.Engine.EngineInfo).Assembly);

    [Fact]
    public void EveryNewLoopAnnouncesItselfWhenItIsCurrent()
    {
        // Other tests make loops on other threads at the same time; keep this thread's.
        var thread = Environment.CurrentManagedThreadId;
        var seen = new List<(Loop.EngineLoop Loop, bool Current)>();
        void OnCreated(Loop.EngineLoop loop)
        {
            if (Environment.CurrentManagedThreadId == thread)
            {
                seen.Add((loop, Loop.EngineLoop.Current == loop));
            }
        }

        Loop.EngineLoop.Created += OnCreated;
        try
        {
            using var first = new Loop.EngineLoop();
            using var second = new Loop.EngineLoop();
            Assert.Equal([(first, true), (second, true)], seen);
        }
        finally
        {
            Loop.EngineLoop.Created -= OnCreated;
        }
    }
}
