using System.Numerics;
using ChengyuQuiz.Engine.Input;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.UI;

namespace ChengyuQuiz.Game;

public enum JoystickType
{
    /// <summary>The pad stays at its resting place.</summary>
    Fixed = 0,

    /// <summary>The pad jumps to where the finger goes down.</summary>
    Move = 1,
}

public delegate void OnJoystickEnter();

public delegate void OnJoystickMove(Vector2 direction, float strength);

public delegate void OnJoystickExit();

/// <summary>An on-screen stick: a pad and a thumb, both children of this node, reporting direction and strength.</summary>
public sealed class Joystick : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public UiNode? m_AreaTrans;
    public UiNode? m_ThumbTrans;
    public bool m_DisplayJoystick = true;

    private float m_Radius;
    private CanvasGroup? m_CanvasGroup;
    private Vector3 m_ShowInstallPos;
    private Vector3 m_OriginLocalPos;
    private JoystickType m_JoystickType;

    public event OnJoystickEnter? onJoystickEnter;

    public event OnJoystickMove? onJoystickMove;

    public event OnJoystickExit? onJoystickExit;

    public void SetupJoystick(JoystickType type) => m_JoystickType = type;

    protected override void OnBegin()
    {
        m_CanvasGroup = GetComponent<CanvasGroup>();
        m_Radius = (m_AreaTrans?.RectSize.X ?? 0f) * 0.5f;
        m_ShowInstallPos = m_ThumbTrans?.LocalPosition ?? Vector3.Zero;
    }

    public void OnPointerDown(PointerEvent eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (m_CanvasGroup != null)
        {
            m_CanvasGroup.Alpha = 1f;
        }

        if (m_JoystickType == JoystickType.Fixed)
        {
            OnFixedJoystickDown(eventData);
        }
        else
        {
            OnMoveJoystickDown(eventData);
        }
    }

    public void OnBeginDrag(PointerEvent eventData)
    {
        if (m_JoystickType == JoystickType.Move)
        {
            onJoystickEnter?.Invoke();
        }
    }

    public void OnDrag(PointerEvent eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        OnMoveThumb(eventData.Position);
    }

    public void OnPointerUp(PointerEvent eventData)
    {
        Release();
        if (m_JoystickType == JoystickType.Fixed)
        {
            onJoystickExit?.Invoke();
        }
    }

    public void OnEndDrag(PointerEvent eventData)
    {
        Release();
        if (m_JoystickType == JoystickType.Move)
        {
            onJoystickExit?.Invoke();
        }
    }

    private void OnFixedJoystickDown(PointerEvent eventData)
    {
        m_OriginLocalPos = m_ShowInstallPos;
        PlacePadAndThumb(m_OriginLocalPos);
        onJoystickEnter?.Invoke();
        OnMoveThumb(eventData.Position);
    }

    private void OnMoveJoystickDown(PointerEvent eventData)
    {
        var finger = LocalPointOf(eventData.Position);
        m_OriginLocalPos = new Vector3(finger, 0f);
        PlacePadAndThumb(m_OriginLocalPos);
    }

    private void OnMoveThumb(Vector2 fingerPosition)
    {
        var p = new Vector3(LocalPointOf(fingerPosition), 0f);
        var offset = p - m_OriginLocalPos;
        var distance = offset.Length();
        if (distance > m_Radius)
        {
            p = m_OriginLocalPos + (offset / distance * m_Radius);
            distance = m_Radius;
        }

        if (m_ThumbTrans != null)
        {
            m_ThumbTrans.LocalPosition = p;
        }

        if (onJoystickMove != null)
        {
            var direction = distance > 0f ? offset / offset.Length() : Vector3.Zero;
            var strength = m_Radius > 0f ? distance / m_Radius : 0f;
            onJoystickMove(new Vector2(direction.X, direction.Y), strength);
        }
    }

    private void Release()
    {
        if (m_CanvasGroup != null && !m_DisplayJoystick)
        {
            m_CanvasGroup.Alpha = 0f;
        }

        PlacePadAndThumb(m_ShowInstallPos);
    }

    private void PlacePadAndThumb(Vector3 localPosition)
    {
        if (m_AreaTrans != null)
        {
            m_AreaTrans.LocalPosition = localPosition;
        }

        if (m_ThumbTrans != null)
        {
            m_ThumbTrans.LocalPosition = localPosition;
        }
    }

    private Vector2 LocalPointOf(Vector2 canvasPoint) =>
        Node.TryWorldToLocalPoint(canvasPoint, out var local) ? local : Vector2.Zero;
}
