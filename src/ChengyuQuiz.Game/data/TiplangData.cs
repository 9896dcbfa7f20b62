using System.Reflection;

namespace ChengyuQuiz.Game;

/// <summary>A UI text in every language column; <see cref="glValue"/> is the one of the current language.</summary>
public sealed class TiplangData : ConfigDataBase
{
    public const string kDefaultColumn = "value";

    private static readonly HashSet<string> s_columns =
        [.. typeof(TiplangData).GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name)];

    public string key = "";
    public string value = "";
    public string value_tw = "";
    public string value_en = "";
    public string value_kr = "";
    public string value_ru = "";
    public string value_fr = "";

    /// <summary>
    /// The column "value" plus the current language's suffix; a language without a column of its own (Japanese)
    /// reads the default text.
    /// </summary>
    public string glValue
    {
        get
        {
            var column = LanguageManager.instance.AddLanguageSuffix(kDefaultColumn);
            return (s_columns.Contains(column) ? Utility.GetFieldValue<string>(this, column) : value) ?? "";
        }
    }
}

public sealed class TiplangConfig : ConfigBase<TiplangData>
{
    protected override string RepeatIdFormat => "chart tipLang contains repeat id:{0}";
}

/// <summary>Ids of the UI text records.</summary>
public enum TiplangEnum
{
    tipLang1 = 1,
    tipLang2 = 2,
    tipLang3 = 3,
    tipLang4 = 4,
    tipLang5 = 5,
    tipLang6 = 6,
    tipLang7 = 7,
    tipLang8 = 8,
    tipLang9 = 9,
    tipLang10 = 10,
    tipLang11 = 11,
    tipLang12 = 12,
    tipLang13 = 13,
    tipLang14 = 14,
    tipLang15 = 15,
}
