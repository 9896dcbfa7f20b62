using BenchmarkDotNet.Attributes;
using ChengyuQuiz.Engine.Hosting;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.Platform.Http;
using ChengyuQuiz.Engine.Platform.Preferences;
using ChengyuQuiz.Engine.Testing;
using ChengyuQuiz.Game;

namespace ChengyuQuiz.Bench;

/// <summary>
/// One steady frame of the game's root component while the request queue waits on an exchange that has not answered:
/// the dispatcher's pass, the queue's time-out count and the send task's poll of the exchange. Goal: no allocation.
/// </summary>
/// <remarks>
/// Frames last 0.1 µs of game time so that the millions of measured frames stay far inside the 30 s request
/// time-out; the work of a frame does not depend on its length.
/// </remarks>
[MemoryDiagnoser]
public class RequestQueueBenchmark
{
    private const double kFrameSeconds = 1e-7;

    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "cq-bench-queue", Guid.NewGuid().ToString("N"));
    private HeadlessHost m_host = null!;
    private FakeHttpAnswer m_answer = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameServices.Preferences = new PreferenceStore(m_folder);
        var http = new FakeHttpTransport();
        GameServices.Http = http;
        ServiceHooks.InitAssetCache = static () => { };
        ServiceHooks.InstantiateFromAB = static _ => null;

        m_host = new HeadlessHost(frameStep: kFrameSeconds);
        m_host.Scenes.Register("Start", _ => new UiNode("Client").AddComponent<Client>());
        m_host.Scenes.LoadScene("Start");
        m_host.RunFrames(2);

        const string kUrl = "http://127.0.0.1:9/cash/getUserCashInfo";
        m_answer = http.Hold(kUrl);
        var record = new ProtocolBase { Url = kUrl };
        record.AddField("token", "bench");
        record.Send();

        // Start the exchange and let every list settle.
        m_host.RunFrames(10);
        Require();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Require();
        m_answer.Respond("{\"code\":0}");
        m_host.Dispose();
        if (Directory.Exists(m_folder))
        {
            Directory.Delete(m_folder, recursive: true);
        }
    }

    [Benchmark]
    public void FrameWithExchangeInFlight() => m_host.Step(kFrameSeconds);

    private static void Require()
    {
        if (ProtocolManager.instance.state != ProtocolManager.State.Runing)
        {
            throw new InvalidOperationException("The exchange is no longer in flight: " + ProtocolManager.instance.state);
        }
    }
}
