namespace ChengyuQuiz.Game;

/// <summary>Operations shared by the views: node trees, record fields, digests, texts and a few general helpers.</summary>
public static partial class Utility
{
    /// <summary>The game's day of the week now: before 05:00 local time it is still the previous day.</summary>
    public static WeekOfDay GetCurWeekOfDay()
    {
        var now = TimeManager.instance.GetDateTime();
        var day = now.DayOfWeek == DayOfWeek.Sunday ? 7 : (int)now.DayOfWeek;
        if (now.Hour < 5)
        {
            day--;
            if (day == 0)
            {
                day = 7;
            }
        }

        return (WeekOfDay)day;
    }
}
