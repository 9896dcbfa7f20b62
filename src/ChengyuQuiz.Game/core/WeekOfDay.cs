namespace ChengyuQuiz.Game;

/// <summary>The game's days of the week; a game day starts at 05:00 local time.</summary>
public enum WeekOfDay
{
    Monday = 1,
    Tuesday = 2,
    Wednesday = 3,
    Thursday = 4,
    Friday = 5,
    Saturady = 6,
    Sunday = 7,
}
