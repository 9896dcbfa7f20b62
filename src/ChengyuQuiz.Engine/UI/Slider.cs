/*
 * Keeps a number inside a range and mirrors it in the anchors of a fill node and a handle node.
 * Code and pointer input meet in Set, which clamps, stores, redraws and then raises ValueChanged.
 * A press or drag becomes a fraction of the track, goes through NormalizedValue and Value, and so
 * ends in Set too. UpdateVisuals runs the other way, turning the stored value back into a fraction
 * and then into anchors. Range and rounding changes also pass through Set, while node and
 * direction changes only redraw.
 */
using ChengyuQuiz.Engine.Input;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by stretching a fill node over the
/// slider's width (through its anchors) and placing an optional handle. Pressing or dragging sets the value.
/// </summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler, IInitializePotentialDragHandler
{
    [Serialized]
    private UiNode? _fillRect;

    [Serialized]
    private UiNode? _handleRect;

    [Serialized]
    private SliderDirection _direction;

    [Serialized]
    private float _minValue;

    [Serialized]
    private float _maxValue = 1f;

    [Serialized]
    private bool _wholeNumbers;

    [Serialized]
    private float _value;

    [Serialized]
    private bool _interactable = true;

    /// <summary>Raised with the new value when it changes (not by <see cref="SetValueWithoutNotify"/>).</summary>
    public event Action<float>? ValueChanged;

    public float Value
    {
        // Clamped again on reading, because the serialized field can be filled without passing
        // through Set and may then lie outside the range.
        get => ClampValue(_value);
        set => Set(value, notify: true);
    }

    public float MinValue
    {
        get => _minValue;
        // Re-applies the stored value to the new range, which can move it and raise ValueChanged:
        // with value 3 in 0 to 10, a minimum of 5 gives 5. Lowering the minimum again does not
        // bring the 3 back.
        set
        {
            _minValue = value;
            Set(_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, notify: true);
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>The value mapped to [0, 1].</summary>
    public float NormalizedValue
    {
        // A range of nearly zero length gives 0 instead of dividing by zero. A range that runs
        // backwards still works: from 10 to 0, the value 7.5 gives -2.5 / -10 = 0.25.
        get => MathF.Abs(_maxValue - _minValue) < 1e-6f ? 0f : Math.Clamp((Value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => this.Value = _minValue + ((_maxValue - _minValue) * Math.Clamp(value, 0f, 1f));
    }

    public UiNode? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    public UiNode? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    private bool IsHorizontal => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    /// <summary>
    /// Local coordinates grow rightwards and upwards, so the two directions running against them
    /// use 1 - t.
    /// </summary>
    private bool IsReversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    public void OnPointerDown(PointerEvent eventData) => SetFromPointer(eventData);

    public void OnDrag(PointerEvent eventData) => SetFromPointer(eventData);

    public void OnInitializePotentialDrag(PointerEvent eventData) => eventData.UseDragThreshold = false;

    /// <summary>
    /// Fields filled without the setters have not moved the anchors yet, so they are brought in
    /// line here.
    /// </summary>
    protected override void OnEnabled() => UpdateVisuals();

    private void Set(float newValue, bool notify)
    {
        var clamped = ClampValue(newValue);
        // The new value is stored and drawn before the event, so a handler reads the current
        // state. A handler that assigns the same value again raises nothing, which ends the
        // recursion.
        var changed = clamped != _value;
        _value = clamped;
        UpdateVisuals();
        if (changed && notify)
        {
            ValueChanged?.Invoke(clamped);
        }
    }

    private float ClampValue(float input)
    {
        // Math.Clamp throws when its lower bound is above the upper one, so the bounds are ordered
        // first. NaN would pass through the clamp, hence the explicit fallback to the lower bound.
        var low = Math.Min(_minValue, _maxValue);
        var high = Math.Max(_minValue, _maxValue);
        var clamped = float.IsNaN(input) ? low : Math.Clamp(input, low, high);
        return _wholeNumbers ? MathF.Round(clamped) : clamped;
    }

    private void SetFromPointer(PointerEvent eventData)
    {
        // Only pointer input is held back here; code can still set the value of a slider that is
        // not interactable.
        if (eventData.Button != PointerButton.Left || !_interactable || !CanvasGroup.IsInteractable(Node))
        {
            return;
        }

        // The fill's parent is the track the value runs along.
        var track = _fillRect?.Parent ?? _handleRect?.Parent ?? Node;
        if (!track.TryWorldToLocalPoint(eventData.Position, out var local))
        {
            return;
        }

        // The rectangle's own origin is subtracted, since it need not be 0: with X -50 and width
        // 200, a press at local X 0 gives 0.25, or 0.75 when reversed.
        var rect = track.LocalRect;
        var t = IsHorizontal
            ? (rect.Width > 0 ? (local.X - rect.X) / rect.Width : 0f)
            : (rect.Height > 0 ? (local.Y - rect.Y) / rect.Height : 0f);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = IsReversed ? 1f - t : t;
    }

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        var axis = IsHorizontal ? 0 : 1;
        // The fill keeps its full extent across the axis and is cut at one end along it. At t =
        // 0.25 it spans 0 to 0.25, or 0.75 to 1 when reversed.
        if (_fillRect != null)
        {
            var anchorMin = Vector2.Zero;
            var anchorMax = Vector2.One;
            if (IsReversed)
            {
                anchorMin = With(anchorMin, axis, 1f - t);
            }
            else
            {
                anchorMax = With(anchorMax, axis, t);
            }

            _fillRect.AnchorMin = anchorMin;
            _fillRect.AnchorMax = anchorMax;
        }

        if (_handleRect != null)
        {
            // Both anchors share one position along the axis, so the handle moves without
            // stretching, and they span 0 to 1 across it.
            var position = IsReversed ? 1f - t : t;
            _handleRect.AnchorMin = axis == 0 ? new Vector2(position, 0f) : new Vector2(0f, position);
            _handleRect.AnchorMax = axis == 0 ? new Vector2(position, 1f) : new Vector2(1f, position);
        }
    }

    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };
}
