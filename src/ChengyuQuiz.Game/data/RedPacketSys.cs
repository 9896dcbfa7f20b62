namespace ChengyuQuiz.Game;

/// <summary>A cash tier from the server's system configuration.</summary>
public sealed class RedPacketSys
{
    public int id;

    /// <summary>The tier's label, e.g. "0.3元".</summary>
    public string cashName = "";

    /// <summary>Withdrawals of the tier allowed in total.</summary>
    public int allCount;

    /// <summary>Withdrawals of the tier allowed per day.</summary>
    public int dailyCount;

    /// <summary>Price in coins.</summary>
    public int needMoney;
    public bool isCheck;
}

/// <summary>A withdrawal count for one tier.</summary>
public sealed class RedPacketNum
{
    public int id;
    public int num;
}

/// <summary>Orders tiers by price, cheapest first; tiers of one price have no defined order.</summary>
public sealed class RedPacketSysSort : IComparer<RedPacketSys>
{
    public int Compare(RedPacketSys? x, RedPacketSys? y) => (x, y) switch
    {
        (null, null) => 0,
        (null, _) => -1,
        (_, null) => 1,
        _ => x.needMoney.CompareTo(y.needMoney),
    };
}
