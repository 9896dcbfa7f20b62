using System.Numerics;
using ChengyuQuiz.Engine.Hosting;
using ChengyuQuiz.Engine.Input;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.Testing;

/// <summary>
/// A simulated pointer for a headless host: each call queues its input and runs one frame, so handlers, ticks
/// and scroll inertia see ordinary frames on the manual clock.
/// </summary>
public sealed class TestPointer
{
    private readonly HeadlessHost _host;

    public TestPointer(HeadlessHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
        EventSystem = EventSystem.For(host.Loop);
    }

    public EventSystem EventSystem { get; }

    public Vector2 Position { get; private set; }

    /// <summary>The world (canvas) centre of a node's rectangle.</summary>
    public static Vector2 CenterOf(UiNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var center = Vector3.Transform(new Vector3(node.LocalRect.Center, 0), node.WorldMatrix);
        return new Vector2(center.X, center.Y);
    }

    public void MoveTo(Vector2 point)
    {
        Position = point;
        EventSystem.QueuePointerMove(point);
        _host.Step(_host.FrameStep);
    }

    public void PointerDown(Vector2 point, PointerButton button = PointerButton.Left)
    {
        Position = point;
        EventSystem.QueuePointerDown(point, button);
        _host.Step(_host.FrameStep);
    }

    public void PointerUp(Vector2 point, PointerButton button = PointerButton.Left)
    {
        Position = point;
        EventSystem.QueuePointerUp(point, button);
        _host.Step(_host.FrameStep);
    }

    /// <summary>Down and up at the same point, one frame each.</summary>
    public void Click(Vector2 point)
    {
        PointerDown(point);
        PointerUp(point);
    }

    /// <summary>A click at the centre of a node's rectangle.</summary>
    public void Press(UiNode node) => Click(CenterOf(node));

    /// <summary>Down at <paramref name="from"/>, <paramref name="steps"/> even moves (a frame each) to <paramref name="to"/>, up there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        PointerDown(from);
        steps = Math.Max(1, steps);
        for (var i = 1; i <= steps; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        }

        PointerUp(to);
    }

    public void Scroll(Vector2 point, Vector2 delta)
    {
        Position = point;
        EventSystem.QueueScroll(point, delta);
        _host.Step(_host.FrameStep);
    }
}

public static class HeadlessHostPointerExtensions
{
    /// <summary>A simulated pointer on this host's event system.</summary>
    public static TestPointer Pointer(this HeadlessHost host) => new(host);
}
