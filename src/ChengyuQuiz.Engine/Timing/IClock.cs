namespace ChengyuQuiz.Engine.Timing;

/// <summary>Wall-clock date and time, behind an interface so tests can set the time and the time zone.</summary>
public interface IClock
{
    DateTime UtcNow { get; }

    TimeZoneInfo LocalZone { get; }

    DateTime LocalNow => TimeZoneInfo.ConvertTimeFromUtc(UtcNow, LocalZone);
}
