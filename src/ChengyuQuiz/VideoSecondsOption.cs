using System.Globalization;
using ChengyuQuiz.Game;

namespace ChengyuQuiz;

/// <summary>
/// "--video-seconds N": how long the house rewarded video runs. A time below the server's minimum watch time is
/// allowed (a server set up with a short one, as the scenarios' is); the server then refuses to pay.
/// </summary>
internal static class VideoSecondsOption
{
    public const string Option = "--video-seconds";

    public const string Help = "  --video-seconds N   watch time of the rewarded video in seconds (default 15, at least 1)";

    /// <summary>Takes the option out of the arguments; <paramref name="seconds"/> is the default when it is absent.</summary>
    public static string[] Take(string[] args, out int seconds, out string? error)
    {
        seconds = HouseAds.kDefaultVideoSeconds;
        error = null;
        var rest = new List<string>(args.Length);
        for (var i = 0; i < args.Length; i++)
        {
            string? value = null;
            if (args[i].StartsWith(Option + "=", StringComparison.Ordinal))
            {
                value = args[i][(Option.Length + 1)..];
            }
            else if (args[i] == Option)
            {
                value = i + 1 < args.Length ? args[++i] : string.Empty;
            }
            else
            {
                rest.Add(args[i]);
                continue;
            }

            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out seconds) || seconds < 1)
            {
                error = $"{Option} needs a whole number of seconds of at least 1, not '{value}'";
                seconds = HouseAds.kDefaultVideoSeconds;
            }
        }

        return [.. rest];
    }
}
