namespace ChengyuQuiz.Game;

/// <summary>
/// The one reader of the device clock, and the conversions between date-times and second counts against the
/// 1970-01-01 epochs. Conversions subtract wall-clock fields and never apply a time-zone offset, so the timestamp of
/// the current local time is the Unix time shifted by the device's UTC offset.
/// </summary>
public sealed class TimeManager : Singleton<TimeManager>
{
    // Both epochs are the zero date-time until Init, so a timestamp taken before it counts from 0001-01-01.
    private DateTime m_startUtcDateTime;
    private DateTime m_startLocalDateTime;
    private DateTime m_lastDateTime;
    private DateTime m_UtcDt;
    private ulong? m_lastElapsedSeconds;
    private ulong? m_localElapsedSeconds;

    /// <summary>Conversions from seconds actually computed, local and UTC; lets tests tell a remembered result from a new one.</summary>
    internal int ComputedConversions { get; private set; }

    public void Init()
    {
        m_startUtcDateTime = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        m_startLocalDateTime = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Local);

        // A result remembered against the old epoch would be wrong now.
        m_lastElapsedSeconds = null;
        m_localElapsedSeconds = null;
    }

    /// <summary>The current local date-time in the clock's time zone.</summary>
    public DateTime GetDateTime() => DateTime.SpecifyKind(GameServices.Clock.LocalNow, DateTimeKind.Local);

    public DateTime GetUtcDateTime() => DateTime.SpecifyKind(GameServices.Clock.UtcNow, DateTimeKind.Utc);

    /// <summary>The local epoch plus <paramref name="seconds"/>; the same argument twice gives the remembered result.</summary>
    public DateTime GetTime(ulong seconds)
    {
        if (m_lastElapsedSeconds == seconds)
        {
            return m_lastDateTime;
        }

        m_lastDateTime = AddSeconds(m_startLocalDateTime, seconds);
        m_lastElapsedSeconds = seconds;
        ComputedConversions++;
        return m_lastDateTime;
    }

    public DateTime GetUtcTime(ulong seconds)
    {
        if (m_localElapsedSeconds == seconds)
        {
            return m_UtcDt;
        }

        m_UtcDt = AddSeconds(m_startUtcDateTime, seconds);
        m_localElapsedSeconds = seconds;
        ComputedConversions++;
        return m_UtcDt;
    }

    /// <summary>Whole seconds from the local epoch, truncated toward zero; a date before the epoch wraps to two's complement.</summary>
    public ulong GetTimeStamp(DateTime dateTime) => SecondsSince(m_startLocalDateTime, dateTime);

    public ulong GetUtcTimeStamp(DateTime dateTime) => SecondsSince(m_startUtcDateTime, dateTime);

    private static DateTime AddSeconds(DateTime epoch, ulong seconds) =>
        epoch.AddTicks(checked((long)seconds * TimeSpan.TicksPerSecond));

    private static ulong SecondsSince(DateTime epoch, DateTime dateTime) =>
        unchecked((ulong)((dateTime.Ticks - epoch.Ticks) / TimeSpan.TicksPerSecond));
}
