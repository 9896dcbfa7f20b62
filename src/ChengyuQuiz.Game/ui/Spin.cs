using System.Numerics;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.Timing;

namespace ChengyuQuiz.Game;

/// <summary>Keeps its node turning; both the frame and the fixed step turn it, as the templates expect.</summary>
public sealed class Spin : Component
{
    /// <summary>Turns per second about x, y and z.</summary>
    public Vector3 rotationsPerSecond;

    private UiNode? mTrans;

    protected override void OnBegin() => mTrans = Node;

    protected override void Tick() => ApplyDelta(Time.DeltaTime);

    protected override void FixedTick() => ApplyDelta(Time.DeltaTime);

    public void ApplyDelta(float delta)
    {
        if (mTrans == null)
        {
            return;
        }

        var degrees = rotationsPerSecond * (360f * delta);
        mTrans.LocalRotation *= EulerAngles.ToQuaternion(degrees);
    }
}
