using System.Numerics;
using BenchmarkDotNet.Attributes;
using ChengyuQuiz.Engine.Loop;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.Timing;

namespace ChengyuQuiz.Bench;

/// <summary>
/// One steady frame over a tree of 2,000 nodes of which 50 carry a ticking component. Goal: no allocation.
/// The second case also walks every node's world matrix, as the renderer does each frame.
/// </summary>
[MemoryDiagnoser]
public class IdleFrameBenchmark
{
    private const int kNodeCount = 2000;
    private const int kTickingCount = 50;
    private const int kFanOut = 8;

    private EngineLoop m_loop = null!;
    private UiNode m_root = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_loop = new EngineLoop();
        m_root = new UiNode("Root");
        var nodes = new List<UiNode> { m_root };
        for (var i = 1; i < kNodeCount; i++)
        {
            var node = new UiNode($"Node{i}") { LocalPosition = new Vector3(i % 37, i % 53, 0) };
            node.SetParent(nodes[(i - 1) / kFanOut], false);
            nodes.Add(node);
        }

        for (var i = 0; i < kTickingCount; i++)
        {
            nodes[(i * (kNodeCount / kTickingCount)) + 1].AddComponent<Drifter>();
        }

        // Let every component begin and every list settle before measuring.
        for (var i = 0; i < 10; i++)
        {
            m_loop.RunFrame(1.0 / 60.0);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_loop.Dispose();

    [Benchmark(Baseline = true)]
    public void IdleFrame() => m_loop.RunFrame(1.0 / 60.0);

    [Benchmark]
    public float IdleFrameWithWorldMatrixWalk()
    {
        m_loop.RunFrame(1.0 / 60.0);
        return Walk(m_root);
    }

    private static float Walk(UiNode node)
    {
        var sum = node.WorldMatrix.M41;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            sum += Walk(children[i]);
        }

        return sum;
    }

    private sealed class Drifter : Component
    {
        private float m_phase;

        protected override void Tick()
        {
            m_phase += Time.DeltaTime;
            Node.LocalPosition = new Vector3(MathF.Sin(m_phase), 0, 0);
        }
    }
}
