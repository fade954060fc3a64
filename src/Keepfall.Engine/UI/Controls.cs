using System.Numerics;

namespace Keepfall.Engine;

public enum SelectableState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Tints of a control's image in each state; values above 1 brighten built-in looks.</summary>
public record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(1.1f, 1.1f, 1.1f, 1f),
        new Color(0.82f, 0.82f, 0.82f, 1f),
        new Color(0.62f, 0.62f, 0.62f, 0.75f));

    public Color For(SelectableState s) => s switch
    {
        SelectableState.Highlighted => Highlighted,
        SelectableState.Pressed => Pressed,
        SelectableState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>A control the pointer can hover and press: the base of buttons, sliders, dropdowns and text fields.</summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool Interactable = true;
    public ColorBlock Colors = ColorBlock.Default;
    /// <summary>The image whose tint shows the state; null means the image on the same object.</summary>
    public Image? TargetGraphic;

    internal bool Hovered, Held;

    /// <summary>Reacts now: interactable, shown, enabled, and no canvas group above says otherwise.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && Engine.Ui.GroupsAllowInteraction(Object);

    public SelectableState State =>
        !IsInteractable ? SelectableState.Disabled
        : Held && Hovered ? SelectableState.Pressed
        : Hovered || Held ? SelectableState.Highlighted
        : SelectableState.Normal;

    protected override void OnCreate() => Hovered = Held = false;
    protected override void OnHidden() => Hovered = Held = false;

    public virtual void OnPointerEnter(PointerEvent e) => Hovered = true;
    public virtual void OnPointerExit(PointerEvent e) => Hovered = false;

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (e.Button == MouseButton.Left) Held = true;
    }

    public virtual void OnPointerUp(PointerEvent e)
    {
        if (e.Button == MouseButton.Left) Held = false;
    }
}

/// <summary>A button: a click (press and release on it with the primary button) runs <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public List<Action> OnClick = new();

    /// <summary>Runs the click handlers as a click would, if the button is interactable.</summary>
    public void Click()
    {
        if (IsInteractable) OnClick.Invoke();
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (e.Button == MouseButton.Left) Click();
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between <see cref="Min"/> and <see cref="Max"/> set by pressing or dragging along a track.</summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    public float Min;
    public float Max = 1f;
    public bool WholeNumbers;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    /// <summary>Runs when the value changes, by the player or by setting <see cref="Value"/>.</summary>
    public List<Action<float>> OnValueChanged = new();
    public Color TrackColor = new(0.35f, 0.24f, 0.13f, 0.55f);
    public Color FillColor = Color.FromHex("#E8C15A");
    public Color HandleColor = Color.FromHex("#F4EBD9");

    // Kept as given so that the order in which a builder sets Min, Max and Value does not matter.
    float _raw;

    public float Value
    {
        get => Constrain(_raw);
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        get => Max == Min ? 0f : (Value - Min) / (Max - Min);
        set => Value = Min + (Max - Min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) return;
        float before = Value;
        _raw = value;
        float after = Value;
        if (notify && after != before) OnValueChanged.Invoke(after);
    }

    float Constrain(float v)
    {
        float lo = Math.Min(Min, Max), hi = Math.Max(Min, Max);
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    /// <summary>Where along its pixel rectangle the track runs (the handle's centre at the ends).</summary>
    internal static (float From, float To) TrackSpan(Rect px, bool vertical)
    {
        float inset = Math.Min(px.Width, px.Height) * 0.5f;
        return vertical ? (px.Bottom - inset, px.Top + inset) : (px.Left + inset, px.Right - inset);
    }

    /// <summary>The handle's centre in pixels (origin top left) for a rectangle and the current value.</summary>
    public Vector2 HandleCenter(Rect px)
    {
        float t = NormalizedValue;
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1 - t;
        var (from, to) = TrackSpan(px, Vertical);
        float along = from + (to - from) * t;
        return Vertical ? new Vector2(px.Center.X, along) : new Vector2(along, px.Center.Y);
    }

    void SetFromPointer(PointerEvent e)
    {
        if (!IsInteractable || !Engine.Ui.TryGetScreenRect(Object, out Rect px)) return;
        Vector2 p = new(e.Position.X, Engine.Screen.Height - e.Position.Y);
        var (from, to) = TrackSpan(px, Vertical);
        float along = Vertical ? p.Y : p.X;
        float t = to == from ? 0 : Math.Clamp((along - from) / (to - from), 0f, 1f);
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1 - t;
        NormalizedValue = t;
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (e.Button == MouseButton.Left) SetFromPointer(e);
    }

    public void OnInitializePotentialDrag(PointerEvent e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEvent e)
    {
        if (e.Button == MouseButton.Left) SetFromPointer(e);
    }
}

/// <summary>A choice of one option; a click opens the list over everything, a click on an option picks it.</summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    public List<string> Options = new();
    /// <summary>Runs with the new index when the choice changes, by the player or by setting <see cref="Value"/>.</summary>
    public List<Action<int>> OnValueChanged = new();
    public float FontSize = 18f;
    public int MaxVisibleItems = 7;
    public Color TextColor = Label.DarkText;

    int _raw;

    /// <summary>The chosen option's index, kept inside the options.</summary>
    public int Value
    {
        get => Options.Count == 0 ? 0 : Math.Clamp(_raw, 0, Options.Count - 1);
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    void Set(int value, bool notify)
    {
        int before = Value;
        _raw = Options.Count == 0 ? value : Math.Clamp(value, 0, Options.Count - 1);
        int after = Value;
        if (notify && after != before) OnValueChanged.Invoke(after);
    }

    public string CaptionText => Options.Count == 0 ? "" : Options[Value];

    public void AddOptions(IEnumerable<string> options) => Options.AddRange(options);
    public void ClearOptions() => Options.Clear();

    public bool IsOpen => Engine.Ui.OpenDropdown == this;
    public void Show() { if (IsInteractable) Engine.Ui.OpenList(this); }
    public void Hide() { if (IsOpen) Engine.Ui.CloseList(); }

    public void OnPointerClick(PointerEvent e)
    {
        if (e.Button == MouseButton.Left && IsInteractable) Show();
    }

    protected override void OnHidden()
    {
        base.OnHidden();
        Hide();
    }
}

/// <summary>A one-line text field: a press focuses it, typed text goes in, Enter or a press elsewhere ends the edit.</summary>
public sealed class TextInput : Selectable
{
    string _text = "";
    int _caret;

    public string Placeholder = "";
    /// <summary>0: no limit.</summary>
    public int CharacterLimit;
    public float FontSize = 18f;
    public Color TextColor = Label.DarkText;
    public Color PlaceholderColor = new(0.35f, 0.27f, 0.18f, 0.6f);
    /// <summary>Seconds of one caret blink (real time, so it blinks while the game is frozen).</summary>
    public float CaretBlinkRate = 0.53f;

    public List<Action<string>> OnValueChanged = new();
    /// <summary>The edit ended: Enter, Escape, or a press somewhere else.</summary>
    public List<Action<string>> OnEndEdit = new();
    /// <summary>Enter was pressed.</summary>
    public List<Action<string>> OnSubmit = new();

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        bool changed = value != _text;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        if (changed && notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>Characters before the caret.</summary>
    public int CaretPosition
    {
        get => Math.Clamp(_caret, 0, _text.Length);
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public bool IsFocused => Engine.Ui.FocusedInput == this;

    internal float BlinkStart;

    /// <summary>The caret shows: focused, in the lit half of a blink (which restarts at every key).</summary>
    public bool CaretVisible
    {
        get
        {
            if (!IsFocused) return false;
            if (CaretBlinkRate <= 0) return true;
            float t = Engine.Time.UnscaledNow - BlinkStart;
            return t % (2 * CaretBlinkRate) < CaretBlinkRate;
        }
    }

    public void Focus()
    {
        if (!IsInteractable) return;
        Engine.Ui.SetFocus(this);
    }

    /// <summary>Ends the edit (runs <see cref="OnEndEdit"/>) if it was focused.</summary>
    public void Unfocus()
    {
        if (IsFocused) Engine.Ui.EndEdit();
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (e.Button != MouseButton.Left || !IsInteractable) return;
        bool wasFocused = IsFocused;
        Focus();
        if (wasFocused && Engine.Ui.TryGetPlacement(Object, out UiPlacement p)) _caret = CaretFromPointer(p, e.Position);
        else _caret = _text.Length;
    }

    int CaretFromPointer(UiPlacement p, Vector2 screen)
    {
        float x = (screen.X - p.PixelRect.X) / Math.Max(1e-3f, p.PixelScale.X) - TextInsetUnits;
        for (int i = 0; i < _text.Length; i++)
        {
            float mid = (TextMetrics.Width(_text.AsSpan(0, i), FontSize) + TextMetrics.Width(_text.AsSpan(0, i + 1), FontSize)) * 0.5f;
            if (x < mid) return i;
        }
        return _text.Length;
    }

    /// <summary>Space between the field's left edge and its text, in canvas units.</summary>
    public float TextInsetUnits => FontSize * 0.5f;

    internal void HandleKeys(Input input)
    {
        bool changed = false;
        foreach (char c in input.TypedText)
        {
            if (char.IsControl(c)) continue;
            if (CharacterLimit > 0 && _text.Length >= CharacterLimit) break;
            _text = _text.Insert(CaretPosition, c.ToString());
            _caret = CaretPosition + 1;
            changed = true;
        }
        if (input.GetKeyDown(Key.Backspace) && CaretPosition > 0)
        {
            int at = CaretPosition - 1;
            _text = _text.Remove(at, 1);
            _caret = at;
            changed = true;
        }
        if (input.GetKeyDown(Key.Delete) && CaretPosition < _text.Length)
        {
            _text = _text.Remove(CaretPosition, 1);
            changed = true;
        }
        if (input.GetKeyDown(Key.Left)) _caret = Math.Max(0, CaretPosition - 1);
        if (input.GetKeyDown(Key.Right)) _caret = Math.Min(_text.Length, CaretPosition + 1);
        if (input.GetKeyDown(Key.Home)) _caret = 0;
        if (input.GetKeyDown(Key.End)) _caret = _text.Length;
        if (changed || input.AnyKeyDown) BlinkStart = Engine.Time.UnscaledNow;
        if (changed) OnValueChanged.Invoke(_text);
        if (input.GetKeyDown(Key.Enter))
        {
            OnSubmit.Invoke(_text);
            Engine.Ui.EndEdit();
        }
        else if (input.GetKeyDown(Key.Escape))
        {
            Engine.Ui.EndEdit();
        }
    }

    protected override void OnHidden()
    {
        base.OnHidden();
        // A hidden field takes no events: it stops taking keys without calling the game back.
        Engine.Ui.DropFocus(this);
    }
}
