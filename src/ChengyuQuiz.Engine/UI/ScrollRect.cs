using ChengyuQuiz.Engine.Input;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.UI;

public enum ScrollMovementType
{
    /// <summary>The content can be moved anywhere.</summary>
    Unrestricted,

    /// <summary>The content can be pulled past its edges and springs back.</summary>
    Elastic,

    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// A scroll area: dragging (or the wheel) moves <see cref="content"/> inside <see cref="viewport"/>, which clips it.
/// After a drag the content glides on (inertia) and springs back inside the edges (elastic), on unscaled time.
/// Derive and override the drag methods to add to them (call the base first).
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [Serialized]
    protected UiNode? m_Content;

    /// <summary>The clipping rectangle; the scroll area's own node when empty.</summary>
    [Serialized]
    protected UiNode? m_Viewport;

    [Serialized]
    protected bool m_Horizontal = true;

    [Serialized]
    protected bool m_Vertical = true;

    [Serialized]
    protected ScrollMovementType m_MovementType = ScrollMovementType.Elastic;

    /// <summary>Spring-back time in seconds.</summary>
    [Serialized]
    protected float m_Elasticity = 0.1f;

    [Serialized]
    protected bool m_Inertia = true;

    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    [Serialized]
    protected float m_DecelerationRate = 0.135f;

    [Serialized]
    protected float m_ScrollSensitivity = 1f;

    private readonly Vector3[] m_corners = new Vector3[4];
    private Vector2 m_velocity;
    private bool m_dragging;
    private bool m_scrolling;
    private Vector2 m_pointerStartLocalCursor;
    private Vector2 m_contentStartPosition;
    private Bounds2 m_viewBounds;
    private Bounds2 m_contentBounds;
    private Bounds2 m_prevViewBounds;
    private Bounds2 m_prevContentBounds;
    private Vector2 m_prevPosition;

    /// <summary>Raised with <see cref="normalizedPosition"/> after a frame in which the content moved.</summary>
    public event Action<Vector2>? onValueChanged;

    public UiNode? content
    {
        get => m_Content;
        set => m_Content = value;
    }

    public UiNode? viewport
    {
        get => m_Viewport;
        set
        {
            m_Viewport = value;
            EnsureViewportMask();
        }
    }

    public bool horizontal
    {
        get => m_Horizontal;
        set => m_Horizontal = value;
    }

    public bool vertical
    {
        get => m_Vertical;
        set => m_Vertical = value;
    }

    public ScrollMovementType movementType
    {
        get => m_MovementType;
        set => m_MovementType = value;
    }

    public float elasticity
    {
        get => m_Elasticity;
        set => m_Elasticity = value;
    }

    public bool inertia
    {
        get => m_Inertia;
        set => m_Inertia = value;
    }

    public float decelerationRate
    {
        get => m_DecelerationRate;
        set => m_DecelerationRate = value;
    }

    public float scrollSensitivity
    {
        get => m_ScrollSensitivity;
        set => m_ScrollSensitivity = value;
    }

    /// <summary>Content speed in units per second.</summary>
    public Vector2 velocity
    {
        get => m_velocity;
        set => m_velocity = value;
    }

    public bool isDragging => m_dragging;

    /// <summary>0 at the left / bottom end of the content, 1 at the right / top end.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    protected UiNode ViewRect => m_Viewport ?? Node;

    public void StopMovement() => m_velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEvent eventData)
    {
        if (eventData.button == PointerButton.Left)
        {
            m_velocity = Vector2.Zero;
        }
    }

    public virtual void OnBeginDrag(PointerEvent eventData)
    {
        if (eventData.button != PointerButton.Left || !IsActiveAndEnabled || m_Content == null)
        {
            return;
        }

        UpdateBounds();
        if (!ViewRect.TryWorldToLocalPoint(eventData.position, out m_pointerStartLocalCursor))
        {
            return;
        }

        m_contentStartPosition = m_Content.AnchoredPosition;
        m_dragging = true;
    }

    public virtual void OnDrag(PointerEvent eventData)
    {
        if (!m_dragging || eventData.button != PointerButton.Left || !IsActiveAndEnabled || m_Content == null)
        {
            return;
        }

        if (!ViewRect.TryWorldToLocalPoint(eventData.position, out var localCursor))
        {
            return;
        }

        UpdateBounds();
        var position = m_contentStartPosition + (localCursor - m_pointerStartLocalCursor);
        var offset = CalculateOffset(position - m_Content.AnchoredPosition);
        position += offset;
        if (m_MovementType == ScrollMovementType.Elastic)
        {
            if (offset.X != 0f)
            {
                position.X -= ScrollMath.RubberDelta(offset.X, m_viewBounds.Size.X);
            }

            if (offset.Y != 0f)
            {
                position.Y -= ScrollMath.RubberDelta(offset.Y, m_viewBounds.Size.Y);
            }
        }

        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEvent eventData)
    {
        if (eventData.button == PointerButton.Left)
        {
            m_dragging = false;
        }
    }

    public virtual void OnScroll(PointerEvent eventData)
    {
        if (!IsActiveAndEnabled || m_Content == null)
        {
            return;
        }

        UpdateBounds();
        var delta = eventData.scrollDelta;

        // Wheel up shows what is above: the content moves down.
        delta.Y *= -1f;
        if (m_Vertical && !m_Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }

            delta.X = 0f;
        }

        if (m_Horizontal && !m_Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }

            delta.Y = 0f;
        }

        var position = m_Content.AnchoredPosition + (delta * m_ScrollSensitivity);
        if (m_MovementType == ScrollMovementType.Clamped)
        {
            position += CalculateOffset(position - m_Content.AnchoredPosition);
        }

        SetContentAnchoredPosition(position);
        m_scrolling = true;
    }

    protected override void OnEnabled()
    {
        EnsureViewportMask();
        if (m_Content != null)
        {
            UpdateBounds();
            UpdatePrevData();
        }
    }

    protected override void OnDisabled()
    {
        m_dragging = false;
        m_scrolling = false;
        m_velocity = Vector2.Zero;
    }

    protected override void LateTick()
    {
        var content = m_Content;
        if (content == null || content.IsDestroyed)
        {
            return;
        }

        UpdateBounds();
        var deltaTime = Node.Engine?.Time.UnscaledDeltaTime ?? 0f;
        var offset = CalculateOffset(Vector2.Zero);
        if (!m_dragging && deltaTime > 0f && (offset != Vector2.Zero || m_velocity != Vector2.Zero))
        {
            var position = content.AnchoredPosition;
            position.X = Glide(0, position.X, offset.X, deltaTime);
            position.Y = Glide(1, position.Y, offset.Y, deltaTime);
            if (m_MovementType == ScrollMovementType.Clamped)
            {
                position += CalculateOffset(position - content.AnchoredPosition);
            }

            SetContentAnchoredPosition(position);
        }

        if (m_dragging && m_Inertia && deltaTime > 0f)
        {
            var newVelocity = (content.AnchoredPosition - m_prevPosition) / deltaTime;
            m_velocity = Vector2.Lerp(m_velocity, newVelocity, Math.Min(1f, deltaTime * 10f));
        }

        if (m_viewBounds != m_prevViewBounds || m_contentBounds != m_prevContentBounds || content.AnchoredPosition != m_prevPosition)
        {
            onValueChanged?.Invoke(normalizedPosition);
            UpdatePrevData();
        }

        m_scrolling = false;
    }

    protected void SetContentAnchoredPosition(Vector2 position)
    {
        var content = m_Content!;
        if (!m_Horizontal)
        {
            position.X = content.AnchoredPosition.X;
        }

        if (!m_Vertical)
        {
            position.Y = content.AnchoredPosition.Y;
        }

        if (position != content.AnchoredPosition)
        {
            content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>One axis of the free motion: spring back when outside the edges, else glide and slow down.</summary>
    private float Glide(int axis, float position, float offset, float deltaTime)
    {
        var speed = axis == 0 ? m_velocity.X : m_velocity.Y;
        if (m_MovementType == ScrollMovementType.Elastic && offset != 0f)
        {
            var smoothTime = m_scrolling ? m_Elasticity * 3f : m_Elasticity;
            position = ScrollMath.SmoothDamp(position, position + offset, ref speed, smoothTime, deltaTime);
            if (MathF.Abs(speed) < 1f)
            {
                speed = 0f;
            }
        }
        else if (m_Inertia)
        {
            speed *= MathF.Pow(m_DecelerationRate, deltaTime);
            if (MathF.Abs(speed) < 1f)
            {
                speed = 0f;
            }

            position += speed * deltaTime;
        }
        else
        {
            speed = 0f;
        }

        m_velocity = axis == 0 ? m_velocity with { X = speed } : m_velocity with { Y = speed };
        return position;
    }

    private void UpdatePrevData()
    {
        m_prevPosition = m_Content?.AnchoredPosition ?? Vector2.Zero;
        m_prevViewBounds = m_viewBounds;
        m_prevContentBounds = m_contentBounds;
    }

    private void EnsureViewportMask()
    {
        if (Node.IsDestroyed)
        {
            return;
        }

        var view = ViewRect;
        if (view.GetComponent<RectMask>() == null)
        {
            view.AddComponent<RectMask>();
        }
    }

    /// <summary>View and content boxes in the viewport's space; content smaller than the view counts as view-sized.</summary>
    private void UpdateBounds()
    {
        var view = ViewRect;
        var viewRect = view.LocalRect;
        m_viewBounds = new Bounds2(viewRect.Min, viewRect.Max);
        var content = m_Content;
        if (content == null || !Matrix4x4.Invert(view.WorldMatrix, out var toView))
        {
            m_contentBounds = default;
            return;
        }

        content.GetWorldCorners(m_corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var local = Vector3.Transform(m_corners[i], toView);
            min = Vector2.Min(min, new Vector2(local.X, local.Y));
            max = Vector2.Max(max, new Vector2(local.X, local.Y));
        }

        var size = max - min;
        var center = (min + max) * 0.5f;
        var excess = m_viewBounds.Size - size;
        var pivot = content.Pivot;
        if (excess.X > 0f)
        {
            center.X -= excess.X * (pivot.X - 0.5f);
            size.X = m_viewBounds.Size.X;
        }

        if (excess.Y > 0f)
        {
            center.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = m_viewBounds.Size.Y;
        }

        m_contentBounds = Bounds2.FromCenterSize(center, size);
    }

    /// <summary>How far the content (moved by <paramref name="delta"/>) must move to sit inside its edges.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (m_MovementType == ScrollMovementType.Unrestricted)
        {
            return offset;
        }

        var min = m_contentBounds.Min + delta;
        var max = m_contentBounds.Max + delta;
        if (m_Horizontal)
        {
            var maxOffset = m_viewBounds.Max.X - max.X;
            var minOffset = m_viewBounds.Min.X - min.X;
            if (minOffset < -0.001f)
            {
                offset.X = minOffset;
            }
            else if (maxOffset > 0.001f)
            {
                offset.X = maxOffset;
            }
        }

        if (m_Vertical)
        {
            // The top edge wins: a short list stays at its top.
            var maxOffset = m_viewBounds.Max.Y - max.Y;
            var minOffset = m_viewBounds.Min.Y - min.Y;
            if (maxOffset > 0.001f)
            {
                offset.Y = maxOffset;
            }
            else if (minOffset < -0.001f)
            {
                offset.Y = minOffset;
            }
        }

        return offset;
    }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        var contentSize = axis == 0 ? m_contentBounds.Size.X : m_contentBounds.Size.Y;
        var viewSize = axis == 0 ? m_viewBounds.Size.X : m_viewBounds.Size.Y;
        var contentMin = axis == 0 ? m_contentBounds.Min.X : m_contentBounds.Min.Y;
        var viewMin = axis == 0 ? m_viewBounds.Min.X : m_viewBounds.Min.Y;
        if (contentSize <= viewSize + 0.001f)
        {
            return viewMin > contentMin ? 1f : 0f;
        }

        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        var content = m_Content;
        if (content == null)
        {
            return;
        }

        UpdateBounds();
        var contentSize = axis == 0 ? m_contentBounds.Size.X : m_contentBounds.Size.Y;
        var viewSize = axis == 0 ? m_viewBounds.Size.X : m_viewBounds.Size.Y;
        var contentMin = axis == 0 ? m_contentBounds.Min.X : m_contentBounds.Min.Y;
        var viewMin = axis == 0 ? m_viewBounds.Min.X : m_viewBounds.Min.Y;
        var hidden = contentSize - viewSize;
        var target = viewMin - (value * hidden);
        var position = content.AnchoredPosition;
        var move = target - contentMin;
        if (MathF.Abs(move) <= 0.01f)
        {
            return;
        }

        content.AnchoredPosition = axis == 0 ? position with { X = position.X + move } : position with { Y = position.Y + move };
        m_velocity = axis == 0 ? m_velocity with { X = 0f } : m_velocity with { Y = 0f };
        UpdateBounds();
    }
}
