using BenchmarkDotNet.Attributes;
using ChengyuQuiz.Game;

namespace ChengyuQuiz.Bench;

/// <summary>One dispatch of a message to 10 subscribed handlers. Goal: no allocation.</summary>
[MemoryDiagnoser]
public class MessageBusBenchmark
{
    private const string kName = MsgType.GlobalMsg.kUpdateMoneyMsg;
    private const int kHandlerCount = 10;

    private readonly object?[] m_args = [true, 42];
    private Subscriber[] m_subscribers = [];

    [GlobalSetup]
    public void Setup()
    {
        m_subscribers = new Subscriber[kHandlerCount];
        for (var i = 0; i < kHandlerCount; i++)
        {
            m_subscribers[i] = new Subscriber();
            MessageManager.instance.RegisterActionByMsgType(kName, m_subscribers[i].OnMessage);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var subscriber in m_subscribers)
        {
            MessageManager.instance.RemoveActionByMsgType(kName, subscriber.OnMessage);
        }
    }

    [Benchmark]
    public void DispatchToTenHandlers() => MessageManager.Dispatch(kName, m_args);

    [Benchmark]
    public void DispatchWithoutArguments() => MessageManager.Dispatch(kName, MessageManager.NoArgs);

    private sealed class Subscriber
    {
        public int Count;

        public void OnMessage(object?[] args) => Count += args.Length + 1;
    }
}
