using ChengyuQuiz.Desktop.Hosting;

namespace ChengyuQuiz.Desktop.Tests.Hosting;

public class HeadlessRunnerTests
{
    [Fact]
    public void RunsExactlyTheFramesAskedAtAFixedSixtiethOfASecond()
    {
        var steps = new List<float>();

        var exit = HeadlessRunner.Run(120, steps.Add);

        Assert.Equal(0, exit);
        Assert.Equal(120, steps.Count);
        Assert.All(steps, s => Assert.Equal(1f / 60f, s));
    }

    [Fact]
    public void StopsWhenCancelled()
    {
        using var cancel = new CancellationTokenSource();
        var frames = 0;

        HeadlessRunner.Run(null, _ =>
        {
            if (++frames == 3)
                cancel.Cancel();
        }, cancel.Token);

        Assert.Equal(3, frames);
    }
}
