using System.Numerics;

namespace Curbside.Platform;

/// <summary>A list of callbacks a widget raises (button clicks, value changes); scenes bind game operations.</summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = new();
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;
    public void Invoke() { foreach (var l in listeners.ToArray()) l(); }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;
    public void Invoke(T value) { foreach (var l in listeners.ToArray()) l(value); }
}

/// <summary>A pointer (finger or mouse) as the UI sees it.</summary>
public sealed class PointerEventData
{
    public int PointerId;
    /// <summary>Window pixels.</summary>
    public Vector2 Position;
    public Vector2 PressPosition;
    public Vector2 Delta;
    public float Pressure;
    /// <summary>The pixel rectangle of the element that received the event.</summary>
    public UiRect ElementRect;
}

/// <summary>Receives pointer events when its element (or a child without its own handler) is hit.</summary>
public interface IPointerHandler
{
    bool AcceptsPointer { get; }
    void PointerDown(PointerEventData e);
    void PointerUp(PointerEventData e);
    void PointerClick(PointerEventData e);
    void Drag(PointerEventData e);
}

/// <summary>Calls scene-bound operations on press, release, click and drag (pedals, the steering wheel).</summary>
public sealed class EventTrigger : Component, IPointerHandler
{
    public readonly UiEvent<PointerEventData> OnPointerDown = new();
    public readonly UiEvent<PointerEventData> OnPointerUp = new();
    public readonly UiEvent<PointerEventData> OnPointerClick = new();
    public readonly UiEvent<PointerEventData> OnDrag = new();
    public bool AcceptsPointer => IsActiveAndEnabled;
    public void PointerDown(PointerEventData e) => OnPointerDown.Invoke(e);
    public void PointerUp(PointerEventData e) => OnPointerUp.Invoke(e);
    public void PointerClick(PointerEventData e) => OnPointerClick.Invoke(e);
    public void Drag(PointerEventData e) => OnDrag.Invoke(e);
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Base of buttons, toggles and sliders: interactable flag, pressed and hover state, and the tint of
/// the target graphic for each state.</summary>
public abstract class Selectable : Component, IPointerHandler
{
    public bool Interactable = true;
    /// <summary>Whether the keyboard and gamepad focus can land on it (a carousel's arrows, which left and right
    /// already work, leave it to the card).</summary>
    public bool Focusable = true;
    public Graphic? TargetGraphic;
    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.93f, 0.93f, 0.93f);
    public Color PressedColor = new(0.72f, 0.72f, 0.72f);
    public Color DisabledColor = new(0.6f, 0.6f, 0.6f, 0.5f);
    /// <summary>Optional sprites swapped in for the pressed and disabled looks.</summary>
    public Sprite? PressedSprite, DisabledSprite;

    internal bool pressed, hovered, focused;

    /// <summary>Holds the keyboard and gamepad focus (<see cref="UiFocus"/>).</summary>
    public bool IsFocused => focused;

    public bool IsPressed => pressed;

    /// <summary>Interactable and not switched off by an enclosing canvas group.</summary>
    public bool IsInteractable()
    {
        if (!Interactable) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.Object.GetComponent<CanvasGroup>();
            if (g != null && !g.Interactable) return false;
        }
        return true;
    }

    public SelectionState State => !IsInteractable() ? SelectionState.Disabled : pressed ? SelectionState.Pressed : hovered || focused ? SelectionState.Highlighted : SelectionState.Normal;

    public Color StateTint => State switch
    {
        SelectionState.Disabled => DisabledColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Highlighted => HighlightedColor,
        _ => NormalColor,
    };

    public Sprite? StateSprite => State switch
    {
        SelectionState.Disabled => DisabledSprite,
        SelectionState.Pressed => PressedSprite,
        _ => null,
    };

    public Graphic? Target => TargetGraphic ?? GetComponent<Image>();

    public bool AcceptsPointer => IsActiveAndEnabled && IsInteractable();
    public virtual void PointerDown(PointerEventData e) => pressed = true;
    public virtual void PointerUp(PointerEventData e) => pressed = false;
    public virtual void PointerClick(PointerEventData e) { }
    public virtual void Drag(PointerEventData e) { }

    protected override void OnDisable() { pressed = false; hovered = false; }
}

public sealed class Button : Selectable
{
    public readonly UiEvent OnClick = new();
    public override void PointerClick(PointerEventData e) { if (IsInteractable()) OnClick.Invoke(); }
    /// <summary>Clicks it from code (keyboard shortcuts, tests).</summary>
    public void Press() { if (IsActiveAndEnabled && IsInteractable()) OnClick.Invoke(); }
}

/// <summary>Toggles in one group switch each other off.</summary>
public sealed class ToggleGroup : Component
{
    public bool AllowSwitchOff;
    internal readonly List<Toggle> members = new();
    public IReadOnlyList<Toggle> Toggles => members;
    public Toggle? ActiveToggle => members.FirstOrDefault(t => t.IsOn && t != null);
}

public sealed class Toggle : Selectable
{
    private bool isOn;
    private ToggleGroup? group;
    /// <summary>Shown while on (a check mark); hidden while off.</summary>
    public Graphic? Checkmark;
    public readonly UiEvent<bool> OnValueChanged = new();

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.members.Remove(this);
            group = value;
            if (group != null && !group.members.Contains(this)) group.members.Add(this);
            if (group != null && isOn) foreach (var t in group.members.ToArray()) if (t != this && t.isOn) t.Set(false, true);
        }
    }

    public bool IsOn { get => isOn; set => Set(value, true); }

    /// <summary>Sets the state without raising OnValueChanged (restoring saved settings).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (isOn == value) { ShowCheck(); return; }
        if (!value && group != null && !group.AllowSwitchOff && group.members.All(t => t == this || !t.isOn) && notify)
        {
            ShowCheck();
            return; // a group that must keep one on refuses to switch its last one off by a click
        }
        isOn = value;
        if (value && group != null) foreach (var t in group.members.ToArray()) if (t != this && t.isOn) t.Set(false, notify);
        ShowCheck();
        if (notify) OnValueChanged.Invoke(isOn);
    }

    private void ShowCheck() { if (Checkmark != null) Checkmark.Enabled = isOn; }

    public override void PointerClick(PointerEventData e) { if (IsInteractable()) IsOn = !isOn; }

    protected override void OnCreate() => ShowCheck();
    protected override void OnDestroy() { group?.members.Remove(this); }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between MinValue and MaxValue, set by dragging along its rectangle. FillRect stretches
/// from the start to the value, HandleRect sits at the value.</summary>
public sealed class Slider : Selectable
{
    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    public RectTransform? FillRect;
    public RectTransform? HandleRect;
    public readonly UiEvent<float> OnValueChanged = new();
    private float value;

    public float Value { get => value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0 : (value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0, 1);
    }

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) v = MinValue;
        float lo = Math.Min(MinValue, MaxValue), hi = Math.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    public void UpdateVisuals()
    {
        float n = Math.Clamp(NormalizedValue, 0, 1);
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;
        // Canvas y grows downward, so bottom-to-top fills from the bottom edge.
        float a0 = reverse ? 1 - n : 0, a1 = reverse ? 1 : n;
        if (FillRect != null)
        {
            if (horizontal) { FillRect.AnchorMin = new(a0, 0); FillRect.AnchorMax = new(a1, 1); }
            else { FillRect.AnchorMin = new(0, a0); FillRect.AnchorMax = new(1, a1); }
            FillRect.SizeDelta = Vector2.Zero; FillRect.AnchoredPosition = Vector2.Zero;
        }
        if (HandleRect != null)
        {
            float h = reverse ? 1 - n : n;
            var a = horizontal ? new Vector2(h, 0.5f) : new Vector2(0.5f, h);
            HandleRect.AnchorMin = a; HandleRect.AnchorMax = a; HandleRect.Pivot = new(0.5f, 0.5f); HandleRect.AnchoredPosition = Vector2.Zero;
        }
    }

    public override void PointerDown(PointerEventData e) { base.PointerDown(e); SetFromPointer(e); }
    public override void Drag(PointerEventData e) => SetFromPointer(e);

    private void SetFromPointer(PointerEventData e)
    {
        if (!IsInteractable()) return;
        var r = e.ElementRect;
        float t = Direction switch
        {
            SliderDirection.LeftToRight => r.Width <= 0 ? 0 : (e.Position.X - r.X) / r.Width,
            SliderDirection.RightToLeft => r.Width <= 0 ? 0 : 1 - (e.Position.X - r.X) / r.Width,
            SliderDirection.BottomToTop => r.Height <= 0 ? 0 : 1 - (e.Position.Y - r.Y) / r.Height,
            _ => r.Height <= 0 ? 0 : (e.Position.Y - r.Y) / r.Height,
        };
        NormalizedValue = t;
    }

    protected override void OnCreate() => UpdateVisuals();
}
