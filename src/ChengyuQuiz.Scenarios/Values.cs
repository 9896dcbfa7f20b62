using System.Globalization;
using System.Text.RegularExpressions;

namespace ChengyuQuiz.Scenarios;

/// <summary>A quoted text (escapes already read) or a bare word; placeholders are filled in when the step runs.</summary>
public sealed record TextValue(string Template)
{
    public override string ToString() => Template;
}

/// <summary>A number as written: a literal, or one with placeholders read when the step runs.</summary>
public sealed partial record NumberValue(string Template)
{
    public bool HasPlaceholders => Template.Contains('{', StringComparison.Ordinal);

    /// <summary>A decimal with '.' as its point and an optional leading '-'.</summary>
    public static bool IsNumber(string text) => NumberPattern().IsMatch(text);

    public static bool TryParse(string text, out double value)
    {
        value = 0;
        return IsNumber(text) && double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value);
    }

    public override string ToString() => Template;

    [GeneratedRegex(@"^-?[0-9]+(\.[0-9]+)?$", RegexOptions.CultureInvariant)]
    private static partial Regex NumberPattern();
}

/// <summary>A preference value in a step: a number (an int when written) or a quoted text.</summary>
public abstract record PrefValue;

public sealed record NumberPrefValue(NumberValue Number) : PrefValue;

public sealed record TextPrefValue(TextValue Text) : PrefValue;
