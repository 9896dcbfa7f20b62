using System.Numerics;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.Timing;

namespace ChengyuQuiz.Desktop.Demo;

/// <summary>Turns its node about an axis at a steady speed.</summary>
public sealed class Spin : Component
{
    public Vector3 axis = Vector3.UnitY;

    public float degreesPerSecond = 90f;

    private float m_angle;

    protected override void Tick()
    {
        m_angle = (m_angle + (degreesPerSecond * Time.deltaTime)) % 360f;
        Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), m_angle * MathF.PI / 180f);
    }
}
