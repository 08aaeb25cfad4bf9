using System.Numerics;

namespace Zarvo.Platform;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, kept within them whatever sets
/// it. Dragging along the slider (left = min, right = max, measured over the area its handle, or else
/// its fill, moves in) or the left and right keys while it has the focus change it. Each change runs <see cref="onValueChanged"/>; actions with argument
/// type Value receive the new value. The slider lays out its optional <see cref="fillRect"/> (anchored
/// from the left edge to the value) and <see cref="handleRect"/> (anchored at the value), so its
/// look is made of plain images.
/// </summary>
public sealed class Slider : Selectable
{
    public bool wholeNumbers;
    public List<UiAction> onValueChanged = new();
    public RectTransform? fillRect;
    public RectTransform? handleRect;

    private float _minValue;
    private float _maxValue = 1f;
    private float _value;

    public float minValue
    {
        get => _minValue;
        set
        {
            _minValue = wholeNumbers ? MathF.Round(value) : value;
            Set(_value, notify: Awoken);
        }
    }

    public float maxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = wholeNumbers ? MathF.Round(value) : value;
            Set(_value, notify: Awoken);
        }
    }

    /// <summary>The value, clamped into the bounds (and rounded with <see cref="wholeNumbers"/>).</summary>
    public float value
    {
        get => Awoken ? _value : Clamp(_value);
        set => Set(value, notify: Awoken);
    }

    /// <summary>The value as a fraction of the range, 0 at the minimum and 1 at the maximum.</summary>
    public float normalizedValue
    {
        get
        {
            var v = value;
            return _maxValue == _minValue ? 0f : Math.Clamp((v - _minValue) / (_maxValue - _minValue), 0f, 1f);
        }
        set => this.value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets the value without running <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = _minValue;
        var lo = MathF.Min(_minValue, _maxValue);
        var hi = MathF.Max(_minValue, _maxValue);
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        // Scene data may set the value before the bounds; clamp once the whole object is known.
        if (!Awoken) { _value = v; return; }
        v = Clamp(v);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (!notify) return;
        for (var i = 0; i < onValueChanged.Count; i++) onValueChanged[i].Invoke(this, "on value changed", _value);
    }

    protected internal override void Awake()
    {
        _value = Clamp(_value);
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        var t = normalizedValue;
        if (fillRect is not null)
        {
            fillRect.anchorMin = new Vector2(0f, fillRect.anchorMin.Y);
            fillRect.anchorMax = new Vector2(t, fillRect.anchorMax.Y);
        }
        if (handleRect is not null)
        {
            handleRect.anchorMin = new Vector2(t, handleRect.anchorMin.Y);
            handleRect.anchorMax = new Vector2(t, handleRect.anchorMax.Y);
        }
    }

    internal override void OnPress() { }

    internal override void OnDrag(Vector2 point, UiRect rect)
    {
        if (!IsPressable) return;
        // The handle travels inside its own area (often inset from the track's ends, so the knob
        // stays on the track): measure the finger against that area, so the knob sits under it.
        var area = DragArea(rect);
        if (area.width <= 0) return;
        normalizedValue = (point.X - area.x) / area.width;
    }

    private UiRect DragArea(UiRect own)
    {
        var inner = handleRect ?? fillRect;
        var container = inner?.GameObject.Transform.Parent;
        if (container is null || container.GameObject == GameObject) return own;
        return RectTransform.RectOf(container.GameObject);
    }

    internal override bool OnNavigate(int dx, int dy)
    {
        if (dx == 0 || !IsPressable) return false;
        var step = wholeNumbers ? 1f : (_maxValue - _minValue) * 0.1f;
        value = _value + dx * step;
        return true;
    }

    private protected override void CheckActions() => CheckActions(onValueChanged, nameof(onValueChanged));

    private protected override void CopyActions(Selectable original, Func<object?, object?> remap) =>
        onValueChanged = UiAction.CloneList(((Slider)original).onValueChanged, remap);
}
