/*
 * Turns pointer presses, drags and assigned numbers into one clamped value, and moves a fill and a
 * handle to match. A pointer position becomes a fraction of the rectangle's width, NormalizedValue
 * maps that onto the range, and Set does the storing for every route. Set also redraws and, unless
 * told not to, raises the event after a change.
 */
using System.Numerics;

namespace Korvale.Engine.UI;

/// <summary>
/// A horizontal slider from <see cref="MinValue"/> to <see cref="MaxValue"/>; dragging or pressing sets the
/// value from the pointer. <see cref="OnValueChanged"/> runs only when the value really changes.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float m_Value;
    private float m_Min;
    private float m_Max = 1f;

    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>Shown filled from the left up to the value (its anchor max x follows the value).</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Placed at the value (its anchors follow it).</summary>
    public RectTransform? HandleRect { get; set; }

    public bool WholeNumbers { get; set; }

    /// <summary>
    /// Moving a limit re-clamps the value and can notify: with the value 0 in 0 to 1, a minimum of
    /// 5 gives 1 while the maximum is still 1.
    /// </summary>
    public float MinValue
    {
        get => m_Min;
        set { m_Min = value; Set(m_Value, true); }
    }

    public float MaxValue
    {
        get => m_Max;
        set { m_Max = value; Set(m_Value, true); }
    }

    public float Value
    {
        get => m_Value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        get => m_Max == m_Min ? 0f : (m_Value - m_Min) / (m_Max - m_Min);
        set => Value = m_Min + (m_Max - m_Min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float value, bool notify)
    {
        // NaN passes through Math.Clamp and differs from everything, so it would be stored and
        // notified.
        if (float.IsNaN(value)) return;
        // Math.Clamp throws when its minimum exceeds its maximum, so reversed limits are ordered
        // first.
        float lo = MathF.Min(m_Min, m_Max), hi = MathF.Max(m_Min, m_Max);
        value = Math.Clamp(value, lo, hi);
        if (WholeNumbers) value = MathF.Round(value);
        bool changed = value != m_Value;
        m_Value = value;
        // Redrawn even for an equal value, since a moved limit shifts its fraction.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (FillRect is { } f) f.AnchorMax = new Vector2(n, f.AnchorMax.Y);
        if (HandleRect is { } h)
        {
            h.AnchorMin = new Vector2(n, h.AnchorMin.Y);
            h.AnchorMax = new Vector2(n, h.AnchorMax.Y);
        }
    }

    protected internal override void OnCreated()
    {
        base.OnCreated();
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) SetFromPointer(eventData.Position);
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) SetFromPointer(eventData.Position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        var rt = SceneObject.GetComponent<RectTransform>();
        if (rt is null || !rt.ScreenToLocal(screen, out var local)) return;
        var r = rt.Rect;
        if (r.Width <= 0f) return;
        // The setter clamps a pointer beyond either end; left edge -100, width 200 and local x 50
        // give 0.75.
        NormalizedValue = (local.X - r.X) / r.Width;
    }
}
