namespace ChengyuQuiz.Desktop.Tests.Support;

/// <summary>The machine's clock moved on by <see cref="Offset"/>: a server whose game day a test can turn.</summary>
public sealed class MovableClock : TimeProvider
{
    public TimeSpan Offset { get; set; }

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Offset;
}
