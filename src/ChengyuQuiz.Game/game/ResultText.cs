using System.Globalization;
using ChengyuQuiz.Engine.Diagnostics;

namespace ChengyuQuiz.Game;

/// <summary>
/// UI text records used as composite formats. A float item without a format of its own prints in the shortest general
/// form of at most 7 significant digits (12.34, not 12.340000152).
/// </summary>
public static class ResultText
{
    /// <summary>The record's text in the current language with the arguments filled in; null (logged) when the record is missing or its format is broken.</summary>
    public static string? Format(TiplangEnum id, params object?[] args)
    {
        var record = Lookup(() => ConfigUtility.GetTiplangData((int)id));
        if (record == null)
        {
            Log.Error("ResultText: no text record " + ((int)id).ToString(CultureInfo.InvariantCulture));
            return null;
        }

        try
        {
            return string.Format(SevenDigitFloats.Instance, record.glValue, args);
        }
        catch (FormatException)
        {
            Log.Error("ResultText: text record " + ((int)id).ToString(CultureInfo.InvariantCulture) + " is not a valid format");
            return null;
        }
    }

    /// <summary>A table lookup, null when the table itself could not be loaded (its loader has logged why).</summary>
    public static T? Lookup<T>(Func<T?> read)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(read);
        try
        {
            return read();
        }
        catch (KeyNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Coins per unit of cash (game argument "exchangeRatio"); null, logged for <paramref name="owner"/>, when it is
    /// missing, not a number or not above 0, so no made-up cash value is shown.
    /// </summary>
    public static float? ExchangeRatio(string owner)
    {
        var text = Lookup(() => ConfigUtility.GetGameargData(GameArg.exchangeRatio))?.arg;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var ratio) && ratio > 0f && float.IsFinite(ratio))
        {
            return ratio;
        }

        Log.Error(owner + ": no usable exchange ratio");
        return null;
    }

    private sealed class SevenDigitFloats : IFormatProvider, ICustomFormatter
    {
        public static readonly SevenDigitFloats Instance = new();

        public object? GetFormat(Type? formatType) =>
            formatType == typeof(ICustomFormatter) ? this : CultureInfo.InvariantCulture.GetFormat(formatType);

        public string Format(string? format, object? arg, IFormatProvider? formatProvider) => arg switch
        {
            float value when string.IsNullOrEmpty(format) => value.ToString("G7", CultureInfo.InvariantCulture),
            IFormattable value => value.ToString(format, CultureInfo.InvariantCulture),
            null => string.Empty,
            _ => arg.ToString() ?? string.Empty,
        };
    }
}
