/*
 * Accumulates an angle from frame time and overwrites the node's local rotation with it each tick.
 */
using System.Numerics;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.Timing;

namespace ChengyuQuiz.Desktop.Demo;

/// <summary>Turns its node about an axis at a steady speed.</summary>
public sealed class Spin : Component
{
    public Vector3 Axis = Vector3.UnitY;

    public float DegreesPerSecond = 90f;

    private float _angle;

    protected override void Tick()
    {
        // Wrapping keeps the float small and precise: 350 plus 20 gives 10.
        _angle = (_angle + (DegreesPerSecond * Time.DeltaTime)) % 360f;
        Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Axis), _angle * MathF.PI / 180f);
    }
}
