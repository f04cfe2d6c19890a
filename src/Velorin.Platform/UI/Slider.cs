using System.Numerics;
using Velorin.Platform.Engine;

namespace Velorin.Platform.UI;

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/> shown by a fill rectangle (stretched to the value's share)
/// and a handle; dragged by a pointer when interactable. Also serves as a plain bar.
/// </summary>
public sealed class Slider : Selectable
{
    float _min, _max = 1f, _value;
    public bool WholeNumbers;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    /// <summary>Rect stretched from the start to the value (its anchors are set by the slider).</summary>
    public RectTransform? FillRect;
    /// <summary>Rect placed at the value (its anchors are set by the slider).</summary>
    public RectTransform? HandleRect;
    public event Action<float>? OnValueChanged;

    public float Min { get => _min; set { _min = value; Set(_value, true); } }
    public float Max { get => _max; set { _max = value; Set(_value, true); } }

    public float Value { get => _value; set => Set(value, true); }

    /// <summary>The value's share of the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => Mathf.Approximately(_min, _max) ? 0f : Mathf.InverseLerp(_min, _max, _value);
        set => Value = Mathf.LerpUnclamped(_min, _max, Mathf.Clamp01(value));
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    void Set(float v, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) Raise(OnValueChanged, v);
    }

    protected internal override void OnEnable() => UpdateVisuals();

    /// <summary>Places the fill and handle for the current value.</summary>
    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        int axis = vertical ? 1 : 0;
        if (FillRect != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            if (reverse) Set(ref min, axis, 1f - n); else Set(ref max, axis, n);
            FillRect.AnchorMin = min; FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            float at = reverse ? 1f - n : n;
            Set(ref min, axis, at); Set(ref max, axis, at);
            HandleRect.AnchorMin = min; HandleRect.AnchorMax = max;
        }

        static void Set(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }
    }

    /// <summary>Share of the range one left or right press moves the value.</summary>
    public float KeyStep = 0.05f;

    public override bool OnMove(int direction)
    {
        if (!Interactable || Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom) return false;
        float step = WholeNumbers ? MathF.Max(1f, MathF.Round((Max - Min) * KeyStep)) : (Max - Min) * KeyStep;
        Value = _value + (Direction == SliderDirection.RightToLeft ? -direction : direction) * step;
        return true;
    }

    public override void OnPointerDown(PointerEvent e) { base.OnPointerDown(e); if (Interactable) SetFromPointer(e.Position); }
    public override void OnDrag(PointerEvent e) { if (Interactable && IsPressed) SetFromPointer(e.Position); }

    void SetFromPointer(Vector2 screen)
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        var r = rt.GetScreenRect();
        float t = Direction switch
        {
            SliderDirection.LeftToRight => (screen.X - r.X) / MathF.Max(r.Width, 1e-3f),
            SliderDirection.RightToLeft => (r.XMax - screen.X) / MathF.Max(r.Width, 1e-3f),
            SliderDirection.BottomToTop => (r.YMax - screen.Y) / MathF.Max(r.Height, 1e-3f),
            _ => (screen.Y - r.Y) / MathF.Max(r.Height, 1e-3f),
        };
        NormalizedValue = Mathf.Clamp01(t);
    }
}
