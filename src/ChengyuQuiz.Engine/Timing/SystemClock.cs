/*
 * Passes through to DateTime.UtcNow and TimeZoneInfo.Local and holds no state of its own, so one
 * Instance can be shared.
 */
namespace ChengyuQuiz.Engine.Timing;

/// <summary>The device clock and the device's time zone.</summary>
public sealed class SystemClock : IClock
{
    public static SystemClock Instance { get; } = new();

#pragma warning disable RS0030 // The real clock behind IClock: the one place the device time is read.
    public DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030

    public TimeZoneInfo LocalZone => TimeZoneInfo.Local;
}
