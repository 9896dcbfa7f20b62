using System.Globalization;
using System.Text;
using ChengyuQuiz.Engine.Diagnostics;

namespace ChengyuQuiz.Game;

/// <summary>
/// The publish/subscribe bus between parts of the game that do not know each other. Dispatch is synchronous and
/// walks the live handler list from the latest subscriber to the first, so a handler may unsubscribe itself
/// mid-dispatch; nothing is copied or allocated per dispatch.
/// </summary>
/// <remarks>
/// Handlers compare by receiver and method: a subscriber unsubscribes by building the same callback again. The bus
/// does not watch subscribers' lifetimes; each one removes its subscriptions before it goes away. Errors raised by
/// handlers go to the sender.
/// </remarks>
public sealed class MessageManager : Singleton<MessageManager>
{
    private const string kRule = "---------------------------------";

    /// <summary>The argument list of a message that carries none.</summary>
    public static readonly object?[] NoArgs = [];

    /// <summary>The last non-empty name dispatched; kept for debugging.</summary>
    public string curDispatchMsg = string.Empty;

    private readonly Dictionary<string, List<Action<object?[]>>> m_actionDic = new(StringComparer.Ordinal);

    // Names in the order of their first registration, for the debug listing.
    private readonly List<string> m_names = [];

    public static void Dispatch(string msgType, object?[] args) => instance.DispatchMsgByType(msgType, args);

    public void RegisterActionByMsgType(string msgType, Action<object?[]> handler)
    {
        if (!Check(msgType, handler))
        {
            return;
        }

        if (!m_actionDic.TryGetValue(msgType, out var list))
        {
            m_actionDic.Add(msgType, [handler]);
            m_names.Add(msgType);
            return;
        }

        if (list.Contains(handler))
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "msg:{0} is exsit, repeat register", msgType));
            return;
        }

        list.Add(handler);
    }

    public void RemoveActionByMsgType(string msgType, Action<object?[]> handler)
    {
        if (!Check(msgType, handler))
        {
            return;
        }

        if (m_actionDic.TryGetValue(msgType, out var list))
        {
            list.Remove(handler);
        }
    }

    public bool HasReigsterMsg(string msgType, Action<object?[]> handler) =>
        Check(msgType, handler) && m_actionDic.TryGetValue(msgType, out var list) && list.Contains(handler);

    public void DispatchMsgByType(string msgType, object?[] args)
    {
        if (string.IsNullOrEmpty(msgType))
        {
            Log.Info("the msgType is empty");
            return;
        }

        curDispatchMsg = msgType;
        if (!m_actionDic.TryGetValue(msgType, out var list))
        {
            return;
        }

        args ??= NoArgs;

        // The live list, walked backwards with its length read at every step: a handler that removes itself (or
        // an earlier one) shortens what is left to walk; one added now sits past the start and waits for the next dispatch.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (i < list.Count)
            {
                list[i]?.Invoke(args);
            }
        }
    }

    public void ClearAllAction()
    {
        foreach (var list in m_actionDic.Values)
        {
            list.Clear();
        }

        m_actionDic.Clear();
        m_names.Clear();
    }

    public void PrintMessageLog()
    {
        Log.Info(kRule);
        var text = new StringBuilder();
        foreach (var name in m_names)
        {
            text.Append(name).Append('\n');
        }

        Log.Info(text.ToString());
        Log.Info(kRule);
    }

    /// <summary>Exercises the bus on a sample message; a developer aid with no caller.</summary>
    public void Test()
    {
        TestRegisterMsg();
        TestDispatchMsg();
        TestRemoveMsg();
        TestDispatchMsg();
    }

    private void TestRegisterMsg() => RegisterActionByMsgType("login", OnLogin);

    private void TestDispatchMsg() => DispatchMsgByType("login", ["login", 1]);

    private void TestRemoveMsg() => RemoveActionByMsgType("login", OnLogin);

    private void OnLogin(object?[] args)
    {
        foreach (var arg in args)
        {
            Log.Info(arg?.ToString() ?? "null");
        }
    }

    private static bool Check(string msgType, Action<object?[]>? handler)
    {
        if (string.IsNullOrEmpty(msgType))
        {
            Log.Info("the msgType is empty");
            return false;
        }

        if (handler == null)
        {
            Log.Info("the action can not null");
            return false;
        }

        return true;
    }
}
