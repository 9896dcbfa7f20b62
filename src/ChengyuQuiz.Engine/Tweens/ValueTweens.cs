using ChengyuQuiz.Engine.Loop;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.Tweens;

/// <summary>A float read through a getter when the tween starts and written through a setter on every update.</summary>
public sealed class FloatTween : Tween
{
    private readonly Func<float> _getter;
    private readonly Action<float> _setter;
    private readonly float _end;
    private float _start;

    internal FloatTween(EngineLoop engine, Func<float> getter, Action<float> setter, float end, float duration)
        : base(engine, duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
    }

    protected override void Start() => _start = _getter();

    protected override void Apply(float easedProgress) => _setter(_start + ((_end - _start) * easedProgress));
}

/// <summary>A 3D vector read when the tween starts and written on every update.</summary>
public sealed class Vector3Tween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _end;
    private Vector3 _start;

    internal Vector3Tween(EngineLoop engine, Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
        : base(engine, duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
    }

    protected override void Start() => _start = _getter();

    protected override void Apply(float easedProgress) => _setter(_start + ((_end - _start) * easedProgress));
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
    private readonly UiNode _node;
    private readonly Vector3 _endEuler;
    private readonly RotateMode _mode;
    private readonly bool _world;
    private Vector3 _startEuler;
    private Quaternion _startRotation;
    private Quaternion _endRotation;

    internal RotationTween(EngineLoop engine, UiNode node, Vector3 endEuler, float duration, RotateMode mode, bool world)
        : base(engine, duration)
    {
        _node = node;
        _endEuler = endEuler;
        _mode = mode;
        _world = world;
        SetLink(node);
    }

    protected override void Start()
    {
        _startRotation = _world ? _node.WorldRotation : _node.LocalRotation;
        _startEuler = EulerAngles.FromQuaternion(_startRotation);
        _endRotation = EulerAngles.ToQuaternion(_endEuler);
    }

    protected override void Apply(float easedProgress)
    {
        var rotation = _mode == RotateMode.FullTurns
            ? EulerAngles.ToQuaternion(_startEuler + ((_endEuler - _startEuler) * easedProgress))
            : Quaternion.Slerp(_startRotation, _endRotation, easedProgress);
        if (_world)
        {
            _node.WorldRotation = rotation;
        }
        else
        {
            _node.LocalRotation = rotation;
        }
    }
}
