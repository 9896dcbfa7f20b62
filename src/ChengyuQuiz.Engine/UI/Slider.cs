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
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> shown by stretching a fill node over the
/// slider's width (through its anchors) and placing an optional handle. Pressing or dragging sets the value.
/// </summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler, IInitializePotentialDragHandler
{
    [Serialized]
    private UiNode? m_FillRect;

    [Serialized]
    private UiNode? m_HandleRect;

    [Serialized]
    private SliderDirection m_Direction;

    [Serialized]
    private float m_MinValue;

    [Serialized]
    private float m_MaxValue = 1f;

    [Serialized]
    private bool m_WholeNumbers;

    [Serialized]
    private float m_Value;

    [Serialized]
    private bool m_Interactable = true;

    /// <summary>Raised with the new value when it changes (not by <see cref="SetValueWithoutNotify"/>).</summary>
    public event Action<float>? onValueChanged;

    public float value
    {
        get => ClampValue(m_Value);
        set => Set(value, notify: true);
    }

    public float minValue
    {
        get => m_MinValue;
        set
        {
            m_MinValue = value;
            Set(m_Value, notify: true);
        }
    }

    public float maxValue
    {
        get => m_MaxValue;
        set
        {
            m_MaxValue = value;
            Set(m_Value, notify: true);
        }
    }

    public bool wholeNumbers
    {
        get => m_WholeNumbers;
        set
        {
            m_WholeNumbers = value;
            Set(m_Value, notify: true);
        }
    }

    /// <summary>The value mapped to [0, 1].</summary>
    public float normalizedValue
    {
        get => MathF.Abs(m_MaxValue - m_MinValue) < 1e-6f ? 0f : Math.Clamp((value - m_MinValue) / (m_MaxValue - m_MinValue), 0f, 1f);
        set => this.value = m_MinValue + ((m_MaxValue - m_MinValue) * Math.Clamp(value, 0f, 1f));
    }

    public UiNode? fillRect
    {
        get => m_FillRect;
        set
        {
            m_FillRect = value;
            UpdateVisuals();
        }
    }

    public UiNode? handleRect
    {
        get => m_HandleRect;
        set
        {
            m_HandleRect = value;
            UpdateVisuals();
        }
    }

    public SliderDirection direction
    {
        get => m_Direction;
        set
        {
            m_Direction = value;
            UpdateVisuals();
        }
    }

    public bool interactable
    {
        get => m_Interactable;
        set => m_Interactable = value;
    }

    private bool IsHorizontal => m_Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    private bool IsReversed => m_Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    public void OnPointerDown(PointerEvent eventData) => SetFromPointer(eventData);

    public void OnDrag(PointerEvent eventData) => SetFromPointer(eventData);

    public void OnInitializePotentialDrag(PointerEvent eventData) => eventData.useDragThreshold = false;

    protected override void OnEnabled() => UpdateVisuals();

    private void Set(float newValue, bool notify)
    {
        var clamped = ClampValue(newValue);
        var changed = clamped != m_Value;
        m_Value = clamped;
        UpdateVisuals();
        if (changed && notify)
        {
            onValueChanged?.Invoke(clamped);
        }
    }

    private float ClampValue(float input)
    {
        var low = Math.Min(m_MinValue, m_MaxValue);
        var high = Math.Max(m_MinValue, m_MaxValue);
        var clamped = float.IsNaN(input) ? low : Math.Clamp(input, low, high);
        return m_WholeNumbers ? MathF.Round(clamped) : clamped;
    }

    private void SetFromPointer(PointerEvent eventData)
    {
        if (eventData.button != PointerButton.Left || !m_Interactable || !CanvasGroup.IsInteractable(Node))
        {
            return;
        }

        // The fill's parent is the track the value runs along.
        var track = m_FillRect?.Parent ?? m_HandleRect?.Parent ?? Node;
        if (!track.TryWorldToLocalPoint(eventData.position, out var local))
        {
            return;
        }

        var rect = track.LocalRect;
        var t = IsHorizontal
            ? (rect.Width > 0 ? (local.X - rect.X) / rect.Width : 0f)
            : (rect.Height > 0 ? (local.Y - rect.Y) / rect.Height : 0f);
        t = Math.Clamp(t, 0f, 1f);
        normalizedValue = IsReversed ? 1f - t : t;
    }

    private void UpdateVisuals()
    {
        var t = normalizedValue;
        var axis = IsHorizontal ? 0 : 1;
        if (m_FillRect != null)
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

            m_FillRect.AnchorMin = anchorMin;
            m_FillRect.AnchorMax = anchorMax;
        }

        if (m_HandleRect != null)
        {
            var position = IsReversed ? 1f - t : t;
            m_HandleRect.AnchorMin = axis == 0 ? new Vector2(position, 0f) : new Vector2(0f, position);
            m_HandleRect.AnchorMax = axis == 0 ? new Vector2(position, 1f) : new Vector2(1f, position);
        }
    }

    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };
}
