/*
 * Turns pointer and wheel input into changes of the content's anchored position, and lets the
 * per-frame tick finish the motion. The begin handler records a cursor point and a content
 * position, the drag handler places the content relative to that pair, and the late tick measures
 * the speed that the glide uses after release. Edge decisions rest on two boxes in the viewport's
 * space, which are only a snapshot: UpdateBounds must run after the content or view changes and
 * before CalculateOffset reads them. The late tick ends by comparing boxes and position with the
 * last remembered ones and raises the change event on a difference.
 */
using ChengyuQuiz.Engine.Input;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.UI;

/// <summary>
/// CalculateOffset returns zero for Unrestricted, so nothing pulls the content back. Clamped adds
/// the full offset in the same step, while Elastic lets a drag keep part of the overshoot and
/// leaves the return to Glide.
/// </summary>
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
/// A scroll area: dragging (or the wheel) moves <see cref="Content"/> inside <see cref="Viewport"/>, which clips it.
/// After a drag the content glides on (inertia) and springs back inside the edges (elastic), on unscaled time.
/// Derive and override the drag methods to add to them (call the base first).
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [Serialized]
    private UiNode? _content;

    /// <summary>The clipping rectangle; the scroll area's own node when empty.</summary>
    [Serialized]
    private UiNode? _viewport;

    /// <summary>
    /// When off, SetContentAnchoredPosition keeps the content's current X and CalculateOffset
    /// reports no X offset, so neither input nor spring moves that axis.
    /// </summary>
    [Serialized]
    private bool _horizontal = true;

    [Serialized]
    private bool _vertical = true;

    [Serialized]
    private ScrollMovementType _movementType = ScrollMovementType.Elastic;

    /// <summary>Spring-back time in seconds.</summary>
    [Serialized]
    private float _elasticity = 0.1f;

    /// <summary>
    /// Gates both halves of the glide: measuring the speed during a drag and moving by it
    /// afterwards. The elastic spring works without it.
    /// </summary>
    [Serialized]
    private bool _inertia = true;

    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    [Serialized]
    private float _decelerationRate = 0.135f;

    [Serialized]
    private float _scrollSensitivity = 1f;

    /// <summary>
    /// Reused by each UpdateBounds call, so the frequent recomputation allocates no array.
    /// </summary>
    private readonly Vector3[] _corners = new Vector3[4];
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Set by a wheel step and cleared at the end of the next LateTick, so a spring-back in that
    /// tick uses three times the elasticity: 0.3 s instead of 0.1 s by default.
    /// </summary>
    private bool _scrolling;
    /// <summary>
    /// Cursor at the start of the drag, in the viewport's space; the content's own space would
    /// shift along with the content being dragged.
    /// </summary>
    private Vector2 _pointerStartLocalCursor;
    private Vector2 _contentStartPosition;
    /// <summary>
    /// Snapshot taken by UpdateBounds; CalculateOffset reads it without refreshing it.
    /// </summary>
    private Bounds2 _viewBounds;
    private Bounds2 _contentBounds;
    /// <summary>
    /// State at the last UpdatePrevData. LateTick compares with it to detect a change, and takes
    /// the drag speed from the remembered position.
    /// </summary>
    private Bounds2 _prevViewBounds;
    private Bounds2 _prevContentBounds;
    private Vector2 _prevPosition;

    /// <summary>Raised with <see cref="NormalizedPosition"/> after a frame in which the content moved.</summary>
    public event Action<Vector2>? ValueChanged;

    public UiNode? Content
    {
        get => _content;
        set => _content = value;
    }

    public UiNode? Viewport
    {
        get => _viewport;
        set
        {
            _viewport = value;
            EnsureViewportMask();
        }
    }

    public bool Horizontal
    {
        get => _horizontal;
        set => _horizontal = value;
    }

    public bool Vertical
    {
        get => _vertical;
        set => _vertical = value;
    }

    public ScrollMovementType MovementType
    {
        get => _movementType;
        set => _movementType = value;
    }

    public float Elasticity
    {
        get => _elasticity;
        set => _elasticity = value;
    }

    public bool Inertia
    {
        get => _inertia;
        set => _inertia = value;
    }

    public float DecelerationRate
    {
        get => _decelerationRate;
        set => _decelerationRate = value;
    }

    public float ScrollSensitivity
    {
        get => _scrollSensitivity;
        set => _scrollSensitivity = value;
    }

    /// <summary>Content speed in units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    /// <summary>0 at the left / bottom end of the content, 1 at the right / top end.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        // The value is not limited to 0..1: a number outside puts the content past its edge, from
        // where the elastic or clamped handling in LateTick brings it back on an enabled axis.
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    protected UiNode ViewRect => _viewport ?? Node;

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>
    /// Stops a running glide before a drag has begun, so the content does not slide on while the
    /// pointer is held without moving.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEvent eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            _velocity = Vector2.Zero;
        }
    }

    /// <summary>
    /// The dragging flag is set last: if the cursor can't be mapped into the viewport, no drag
    /// starts and OnDrag ignores the moves that follow.
    /// </summary>
    public virtual void OnBeginDrag(PointerEvent eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || _content == null)
        {
            return;
        }

        UpdateBounds();
        if (!ViewRect.TryWorldToLocalPoint(eventData.Position, out _pointerStartLocalCursor))
        {
            return;
        }

        _contentStartPosition = _content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEvent eventData)
    {
        if (!_dragging || eventData.Button != PointerButton.Left || !IsActiveAndEnabled || _content == null)
        {
            return;
        }

        if (!ViewRect.TryWorldToLocalPoint(eventData.Position, out var localCursor))
        {
            return;
        }

        UpdateBounds();
        // Computed from the start of the drag and not from the last event, so the rubber-band
        // reduction of earlier events does not add up.
        var position = _contentStartPosition + (localCursor - _pointerStartLocalCursor);
        // The boxes describe the content where it is now, so the offset is asked for the
        // difference between the wanted and the current position.
        var offset = CalculateOffset(position - _content.AnchoredPosition);
        position += offset;
        // Adding the offset has put the content exactly on its edge; this gives back a damped part
        // of the overshoot. Dragged 20 too far right in a view 100 wide, offset.X is -20 and
        // RubberDelta about -9.9, so the content rests about 9.9 past the edge.
        if (_movementType == ScrollMovementType.Elastic)
        {
            if (offset.X != 0f)
            {
                position.X -= ScrollMath.RubberDelta(offset.X, _viewBounds.Size.X);
            }

            if (offset.Y != 0f)
            {
                position.Y -= ScrollMath.RubberDelta(offset.Y, _viewBounds.Size.Y);
            }
        }

        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// Leaves the velocity as it is; LateTick glides or springs on from it once the flag is down.
    /// </summary>
    public virtual void OnEndDrag(PointerEvent eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            _dragging = false;
        }
    }

    public virtual void OnScroll(PointerEvent eventData)
    {
        if (!IsActiveAndEnabled || _content == null)
        {
            return;
        }

        UpdateBounds();
        var delta = eventData.ScrollDelta;

        // Wheel up shows what is above: the content moves down.
        delta.Y *= -1f;
        // With one axis enabled, the stronger wheel direction drives it, so a sideways wheel still
        // scrolls a vertical list. A delta of (3, 1) becomes (3, -1) after the flip, then (0, 3).
        if (_vertical && !_horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }

            delta.X = 0f;
        }

        if (_horizontal && !_vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }

            delta.Y = 0f;
        }

        var position = _content.AnchoredPosition + (delta * _scrollSensitivity);
        // Only Clamped is corrected here. An elastic area may overshoot, and LateTick springs it
        // back.
        if (_movementType == ScrollMovementType.Clamped)
        {
            position += CalculateOffset(position - _content.AnchoredPosition);
        }

        SetContentAnchoredPosition(position);
        _scrolling = true;
    }

    protected override void OnEnabled()
    {
        EnsureViewportMask();
        if (_content != null)
        {
            UpdateBounds();
            // Makes the present state the baseline, so enabling alone does not count as a change
            // in the first LateTick.
            UpdatePrevData();
        }
    }

    protected override void OnDisabled()
    {
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.Zero;
    }

    /// <summary>
    /// Runs the free motion first, then samples the drag speed, then reports changes. The event
    /// therefore carries the position after this frame's glide or spring.
    /// </summary>
    protected override void LateTick()
    {
        var content = _content;
        if (content == null || content.IsDestroyed)
        {
            return;
        }

        UpdateBounds();
        // Without an engine the delta is 0, which skips the motion and the division by it below;
        // changes are still reported.
        var deltaTime = Node.Engine?.Time.UnscaledDeltaTime ?? 0f;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && deltaTime > 0f && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = content.AnchoredPosition;
            position.X = Glide(0, position.X, offset.X, deltaTime);
            position.Y = Glide(1, position.Y, offset.Y, deltaTime);
            if (_movementType == ScrollMovementType.Clamped)
            {
                // The boxes still describe the content before this glide step, so the step is
                // passed as the delta and cut off at the edge.
                position += CalculateOffset(position - content.AnchoredPosition);
            }

            SetContentAnchoredPosition(position);
        }

        if (_dragging && _inertia && deltaTime > 0f)
        {
            var newVelocity = (content.AnchoredPosition - _prevPosition) / deltaTime;
            // Blends towards the newest speed with a weight of ten times the delta: 0.2 at 0.02 s,
            // and 1 from 0.1 s up. Holding the content still before release lets the speed fade,
            // so it isn't flung.
            _velocity = Vector2.Lerp(_velocity, newVelocity, Math.Min(1f, deltaTime * 10f));
        }

        // Comparing the boxes too catches a resized view or content whose anchored position stayed
        // the same.
        if (_viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || content.AnchoredPosition != _prevPosition)
        {
            ValueChanged?.Invoke(NormalizedPosition);
            // Stored after the handlers have run, so a handler that sets NormalizedPosition does
            // not cause another event in the next frame.
            UpdatePrevData();
        }

        _scrolling = false;
    }

    /// <summary>
    /// Requires non-null content, which the callers check. A disabled axis keeps its current
    /// coordinate, and the boxes are refreshed only if the content really moved.
    /// </summary>
    protected void SetContentAnchoredPosition(Vector2 position)
    {
        var content = _content!;
        if (!_horizontal)
        {
            position.X = content.AnchoredPosition.X;
        }

        if (!_vertical)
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
        var speed = axis == 0 ? _velocity.X : _velocity.Y;
        if (_movementType == ScrollMovementType.Elastic && offset != 0f)
        {
            var smoothTime = _scrolling ? _elasticity * 3f : _elasticity;
            position = ScrollMath.SmoothDamp(position, position + offset, ref speed, smoothTime, deltaTime);
            // Slow remainders are cut to zero, as a decaying speed would otherwise stay above zero
            // and keep LateTick moving the content.
            if (MathF.Abs(speed) < 1f)
            {
                speed = 0f;
            }
        }
        else if (_inertia)
        {
            // The power makes the slowdown independent of the frame rate: at 0.135, a speed of
            // 1000 is 135 after one second, whether in one step or in many.
            speed *= MathF.Pow(_decelerationRate, deltaTime);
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

        _velocity = axis == 0 ? _velocity with { X = speed } : _velocity with { Y = speed };
        return position;
    }

    private void UpdatePrevData()
    {
        _prevPosition = _content?.AnchoredPosition ?? Vector2.Zero;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
    }

    private void EnsureViewportMask()
    {
        // A destroyed node must not be given a new component; otherwise a mask is added only where
        // the view has none.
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
        _viewBounds = new Bounds2(viewRect.Min, viewRect.Max);
        var content = _content;
        // A viewport whose matrix has no inverse, such as one scaled to zero, can't map the
        // corners, so the content box becomes empty at the origin.
        if (content == null || !Matrix4x4.Invert(view.WorldMatrix, out var toView))
        {
            _contentBounds = default;
            return;
        }

        content.GetWorldCorners(_corners);
        // Starting from the extremes, the four corners shrink this to the enclosing upright box,
        // which also covers rotated content.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var local = Vector3.Transform(_corners[i], toView);
            min = Vector2.Min(min, new Vector2(local.X, local.Y));
            max = Vector2.Max(max, new Vector2(local.X, local.Y));
        }

        var size = max - min;
        var center = (min + max) * 0.5f;
        var excess = _viewBounds.Size - size;
        var pivot = content.Pivot;
        // The box grows away from the content's pivot. In a view from 0 to 100, content from 60 to
        // 100 with pivot.Y 1 has centre 80 and excess 60; the centre moves to 50 and the box to
        // 0..100, its top unchanged.
        if (excess.X > 0f)
        {
            center.X -= excess.X * (pivot.X - 0.5f);
            size.X = _viewBounds.Size.X;
        }

        if (excess.Y > 0f)
        {
            center.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = _viewBounds.Size.Y;
        }

        _contentBounds = Bounds2.FromCenterSize(center, size);
    }

    /// <summary>How far the content (moved by <paramref name="delta"/>) must move to sit inside its edges.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (_movementType == ScrollMovementType.Unrestricted)
        {
            return offset;
        }

        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        if (_horizontal)
        {
            var maxOffset = _viewBounds.Max.X - max.X;
            var minOffset = _viewBounds.Min.X - min.X;
            // The left edge is tested first and wins if both are off. With a view of 0..100 and
            // content at 10..210, minOffset is -10 and the content must move 10 left. The 0.001
            // tolerance ignores rounding noise.
            if (minOffset < -0.001f)
            {
                offset.X = minOffset;
            }
            else if (maxOffset > 0.001f)
            {
                offset.X = maxOffset;
            }
        }

        if (_vertical)
        {
            // The top edge wins: a short list stays at its top.
            var maxOffset = _viewBounds.Max.Y - max.Y;
            var minOffset = _viewBounds.Min.Y - min.Y;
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

    /// <summary>
    /// Gives the share of the hidden length lying before the view's left or bottom edge: a view of
    /// 0..100 over content at -50..150 yields 50 / 100 = 0.5.
    /// </summary>
    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        var contentSize = axis == 0 ? _contentBounds.Size.X : _contentBounds.Size.Y;
        var viewSize = axis == 0 ? _viewBounds.Size.X : _viewBounds.Size.Y;
        var contentMin = axis == 0 ? _contentBounds.Min.X : _contentBounds.Min.Y;
        var viewMin = axis == 0 ? _viewBounds.Min.X : _viewBounds.Min.Y;
        // Nothing is hidden, so the division below would be by about zero. The result is 1 if the
        // content lies left of or below the view's start, else 0.
        if (contentSize <= viewSize + 0.001f)
        {
            return viewMin > contentMin ? 1f : 0f;
        }

        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>
    /// Inverse of GetNormalizedPosition: for 0.5 with 100 hidden, the content's start belongs 50
    /// before the view's. It writes the position directly, so it also moves an axis on which
    /// Horizontal or Vertical is off. Null content is ignored.
    /// </summary>
    private void SetNormalizedPosition(float value, int axis)
    {
        var content = _content;
        if (content == null)
        {
            return;
        }

        UpdateBounds();
        var contentSize = axis == 0 ? _contentBounds.Size.X : _contentBounds.Size.Y;
        var viewSize = axis == 0 ? _viewBounds.Size.X : _viewBounds.Size.Y;
        var contentMin = axis == 0 ? _contentBounds.Min.X : _contentBounds.Min.Y;
        var viewMin = axis == 0 ? _viewBounds.Min.X : _viewBounds.Min.Y;
        var hidden = contentSize - viewSize;
        var target = viewMin - (value * hidden);
        var position = content.AnchoredPosition;
        var move = target - contentMin;
        if (MathF.Abs(move) <= 0.01f)
        {
            return;
        }

        content.AnchoredPosition = axis == 0 ? position with { X = position.X + move } : position with { Y = position.Y + move };
        // Stops the glide on this axis only, so the content stays where it was put while the other
        // axis may go on moving.
        _velocity = axis == 0 ? _velocity with { X = 0f } : _velocity with { Y = 0f };
        UpdateBounds();
    }
}
