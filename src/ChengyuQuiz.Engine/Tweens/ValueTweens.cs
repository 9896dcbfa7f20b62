using ChengyuQuiz.Engine.Loop;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.Tweens;

/// <summary>A float read through a getter when the tween starts and written through a setter on every update.</summary>
public sealed class FloatTween : Tween
{
    private readonly Func<float> m_getter;
    private readonly Action<float> m_setter;
    private readonly float m_end;
    private float m_start;

    internal FloatTween(EngineLoop engine, Func<float> getter, Action<float> setter, float end, float duration)
        : base(engine, duration)
    {
        m_getter = getter;
        m_setter = setter;
        m_end = end;
    }

    protected override void Start() => m_start = m_getter();

    protected override void Apply(float easedProgress) => m_setter(m_start + ((m_end - m_start) * easedProgress));
}

/// <summary>A 3D vector read when the tween starts and written on every update.</summary>
public sealed class Vector3Tween : Tween
{
    private readonly Func<Vector3> m_getter;
    private readonly Action<Vector3> m_setter;
    private readonly Vector3 m_end;
    private Vector3 m_start;

    internal Vector3Tween(EngineLoop engine, Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
        : base(engine, duration)
    {
        m_getter = getter;
        m_setter = setter;
        m_end = end;
    }

    protected override void Start() => m_start = m_getter();

    protected override void Apply(float easedProgress) => m_setter(m_start + ((m_end - m_start) * easedProgress));
}

/// <summary>How a rotation tween gets to its target.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the target orientation.</summary>
    Shortest,

    /// <summary>Through the Euler angles as given: 0 to 1800 degrees makes five full turns.</summary>
    FullTurns,
}

/// <summary>Turns a node's local or world rotation towards Euler angles (degrees).</summary>
public sealed class RotationTween : Tween
{
    private readonly UiNode m_node;
    private readonly Vector3 m_endEuler;
    private readonly RotateMode m_mode;
    private readonly bool m_world;
    private Vector3 m_startEuler;
    private Quaternion m_startRotation;
    private Quaternion m_endRotation;

    internal RotationTween(EngineLoop engine, UiNode node, Vector3 endEuler, float duration, RotateMode mode, bool world)
        : base(engine, duration)
    {
        m_node = node;
        m_endEuler = endEuler;
        m_mode = mode;
        m_world = world;
        SetLink(node);
    }

    protected override void Start()
    {
        m_startRotation = m_world ? m_node.WorldRotation : m_node.LocalRotation;
        m_startEuler = EulerAngles.FromQuaternion(m_startRotation);
        m_endRotation = EulerAngles.ToQuaternion(m_endEuler);
    }

    protected override void Apply(float easedProgress)
    {
        var rotation = m_mode == RotateMode.FullTurns
            ? EulerAngles.ToQuaternion(m_startEuler + ((m_endEuler - m_startEuler) * easedProgress))
            : Quaternion.Slerp(m_startRotation, m_endRotation, easedProgress);
        if (m_world)
        {
            m_node.WorldRotation = rotation;
        }
        else
        {
            m_node.LocalRotation = rotation;
        }
    }
}
