namespace ChengyuQuiz.Engine.Timing;

/// <summary>A clock that only moves when told to; the time zone is settable so zone-dependent code can be tested anywhere.</summary>
public sealed class ManualClock : IClock
{
    private DateTime _utcNow;

    public ManualClock()
        : this(new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc))
    {
    }

    public ManualClock(DateTime utcNow, TimeZoneInfo? localZone = null)
    {
        UtcNow = utcNow;
        LocalZone = localZone ?? TimeZoneInfo.Utc;
    }

    /// <remarks>A value of unspecified kind is taken as UTC; a local value is refused because its meaning depends on the machine.</remarks>
    public DateTime UtcNow
    {
        get => _utcNow;
        set
        {
            if (value.Kind == DateTimeKind.Local)
            {
                throw new ArgumentException("ManualClock.UtcNow needs a UTC date-time, not a local one.", nameof(value));
            }

            _utcNow = DateTime.SpecifyKind(value, DateTimeKind.Utc);
        }
    }

    public TimeZoneInfo LocalZone { get; set; }

    public DateTime LocalNow => TimeZoneInfo.ConvertTimeFromUtc(UtcNow, LocalZone);

    /// <summary>Sets the time from a wall-clock date in <see cref="LocalZone"/>.</summary>
    public void SetLocal(DateTime localWallClock) =>
        UtcNow = TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(localWallClock, DateTimeKind.Unspecified), LocalZone);

    public void Advance(TimeSpan by) => UtcNow = _utcNow + by;

    public void Advance(double seconds) => Advance(TimeSpan.FromSeconds(seconds));
}
