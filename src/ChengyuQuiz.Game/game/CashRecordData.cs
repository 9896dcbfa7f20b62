using ChengyuQuiz.Engine.Platform.Json;

namespace ChengyuQuiz.Game;

/// <summary>One withdrawal application as the server lists it.</summary>
public sealed class CashRecordData
{
    public const int kFinishState = 2;

    /// <summary>When it was made, as the server wrote it.</summary>
    public string timeStr = "";

    /// <summary>The amount, as the server wrote it.</summary>
    public string cashNum = "";

    /// <summary>2 paid; anything else in progress.</summary>
    public int state;

    /// <summary>Seconds left until the review is due; counted down in place by the row showing it.</summary>
    public long checkCutDown;

    /// <summary>
    /// One element of the list: "createTime" and "amount" as strings or numbers, "cashStatus", optional
    /// "checkCutDown". Anything else, or a negative amount, raises, so a bad list is refused whole.
    /// </summary>
    public static CashRecordData Read(JsonNodeReader element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (!element.IsObject)
        {
            throw new JsonReadException("JSON element " + element.Path + " is not an object");
        }

        var record = new CashRecordData
        {
            timeStr = element.GetString("createTime"),
            cashNum = element.GetString("amount"),
            state = element.GetInt("cashStatus"),
            checkCutDown = element.Has("checkCutDown") ? element.GetLong("checkCutDown") : 0L,
        };
        if (IsNegative(record.cashNum))
        {
            throw new JsonReadException("JSON member " + element.Path + ".amount is negative: " + record.cashNum);
        }

        return record;
    }

    // "-5", "-0.3元", " - 1": a minus before the first digit.
    private static bool IsNegative(string amount)
    {
        var text = amount.AsSpan().TrimStart();
        if (text.IsEmpty || text[0] is not ('-' or '−'))
        {
            return false;
        }

        var rest = text[1..].TrimStart();
        return !rest.IsEmpty && char.IsAsciiDigit(rest[0]);
    }
}
