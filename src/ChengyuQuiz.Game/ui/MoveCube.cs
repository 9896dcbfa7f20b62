/*
 * Turns joystick events into movement in two stages: the handlers only record state, and the frame
 * step applies it. Enter arms the movement, move stores direction and strength, and exit disarms
 * it.
 */
using System.Numerics;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.Timing;

namespace ChengyuQuiz.Game;

/// <summary>Sample: moves its node in the world as a joystick steers it, 3 units a second at full strength.</summary>
public sealed class MoveCube : Component
{
    public Joystick? m_Joystick;

    private UiNode? m_Trans;
    private Vector2 m_Dir;
    private float m_Strength;
    private Vector3 m_Pos;
    private bool m_IsMove;

    protected override void OnBegin()
    {
        m_Trans = Node;
        if (m_Joystick != null)
        {
            m_Joystick.onJoystickEnter += OnJoystickEnter;
            m_Joystick.onJoystickMove += OnJoystickMove;
            m_Joystick.onJoystickExit += OnJoystickExit;
        }
    }

    protected override void Tick()
    {
        if (!m_IsMove || m_Trans == null)
        {
            return;
        }

        m_Pos = m_Trans.WorldPosition;
        // Frame time keeps the speed independent of frame rate: at strength 0.5, a 0.02 s frame
        // gives 0.02 * 0.5 * 3 = 0.03 units along a unit direction.
        var step = Time.DeltaTime * m_Strength * 3f;
        m_Pos.X += step * m_Dir.X;
        m_Pos.Y += step * m_Dir.Y;
        m_Trans.WorldPosition = m_Pos;
    }

    private void OnJoystickEnter()
    {
        m_IsMove = true;
        // Exit leaves the last direction and strength in place, so without this reset a new touch
        // would drift the old way until its first move event.
        m_Dir = Vector2.Zero;
        m_Strength = 0f;
    }

    private void OnJoystickMove(Vector2 direction, float strength)
    {
        m_Dir = direction;
        m_Strength = strength;
    }

    private void OnJoystickExit() => m_IsMove = false;
}
