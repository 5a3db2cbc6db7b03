namespace Grau.Engine;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

public enum ColorTransition
{
    None,
    /// <summary>The target graphic's colour is multiplied by the state's colour.</summary>
    Tint,
    /// <summary>The target graphic is drawn in the state's colour.</summary>
    Swap,
}

/// <summary>
/// Base of the controls: tracks the pointers over and on it, shows its state on a target
/// graphic, and can be switched off (<see cref="Interactable"/>) so that it looks faded and
/// ignores input. A hidden control gets no events at all.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    Graphic? targetGraphic;
    public bool Interactable = true;
    public ColorTransition Transition = ColorTransition.Tint;
    public ColorBlock Colors = ColorBlock.Neutral;

    [NotCloned] List<int>? hovering;
    [NotCloned] List<int>? pressing;
    [NotCloned] bool selected;

    /// <summary>The graphic that shows the state (usually the background).</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            if (targetGraphic is { } old && old.tintSource == this) old.tintSource = null;
            targetGraphic = value;
            if (IsActiveAndEnabled && value is not null) value.tintSource = this;
        }
    }

    public bool IsHovered => hovering is { Count: > 0 };
    public bool IsPressedDown => pressing is { Count: > 0 };
    public bool IsSelected => selected;

    /// <summary>Takes input: interactable, live, and no canvas group above says otherwise.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.Entity.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true, Interactable: false }) return false;
        return true;
    }

    protected virtual bool ShowsPressed => IsPressedDown;

    public SelectionState State =>
        !IsInteractable() ? SelectionState.Disabled :
        ShowsPressed ? SelectionState.Pressed :
        IsHovered ? SelectionState.Highlighted :
        selected ? SelectionState.Selected : SelectionState.Normal;

    internal Color CurrentTint => Transition == ColorTransition.Tint ? Colors.For(State) : Color.White;
    internal Color? SwapColor => Transition == ColorTransition.Swap ? Colors.For(State) : null;

    public override void OnEnabled()
    {
        if (targetGraphic is not null) targetGraphic.tintSource = this;
    }

    public override void OnDisabled()
    {
        hovering?.Clear();
        pressing?.Clear();
        selected = false;
    }

    static void Add(ref List<int>? list, int id)
    {
        list ??= new List<int>(2);
        if (!list.Contains(id)) list.Add(id);
    }

    public virtual void OnPointerEnter(PointerEventData e) => Add(ref hovering, e.PointerId);
    public virtual void OnPointerExit(PointerEventData e) => hovering?.Remove(e.PointerId);

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button == MouseButton.Left) Add(ref pressing, e.PointerId);
    }

    public virtual void OnPointerUp(PointerEventData e) => pressing?.Remove(e.PointerId);

    internal void SetSelectedState(bool on) => selected = on;
}

/// <summary>A push button: its click listeners run when a pointer goes down and up on it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != MouseButton.Left || !IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks the button from code (keyboard shortcuts, tests).</summary>
    public void Press()
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}

/// <summary>
/// A button that is held while a pointer holds it, with touch behaviour: a finger that slides
/// off lets it go, a finger that slides onto it takes it; several fingers may hold several hold
/// buttons at once. A key, a pad button or a pad trigger can hold it too.
/// </summary>
public sealed class HoldButton : Selectable
{
    public Key Key;
    public Key AltKey;
    public PadButton? PadButton;
    /// <summary>A pad axis (a trigger) that holds the button past half way.</summary>
    public PadAxis? PadAxis;
    public UIEvent OnPress = new();
    public UIEvent OnRelease = new();

    [NotCloned] readonly List<int> holders = new(2);
    [NotCloned] bool keyHeld, held;

    public HoldButton() => Transition = ColorTransition.Swap;

    public bool IsHeld => held;
    /// <summary>Pointers holding it now.</summary>
    public int PointerCount => holders.Count;
    /// <summary>A key, pad button or trigger holds it now.</summary>
    public bool HeldByKey => keyHeld;

    protected override bool ShowsPressed => held;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button == MouseButton.Left && IsInteractable()) Hold(e.PointerId);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        Let(e.PointerId);
    }

    public override void OnPointerEnter(PointerEventData e)
    {
        base.OnPointerEnter(e);
        // a pointer that is already down and slides onto the button takes it
        if (e.IsPressed && e.Button == MouseButton.Left && IsInteractable()) Hold(e.PointerId);
    }

    public override void OnPointerExit(PointerEventData e)
    {
        base.OnPointerExit(e);
        Let(e.PointerId);
    }

    void Hold(int id)
    {
        if (!holders.Contains(id)) holders.Add(id);
        Refresh();
    }

    void Let(int id)
    {
        if (holders.Remove(id)) Refresh();
    }

    public override void OnUpdate()
    {
        var es = EventSystem.Current;
        // while a text field has the keyboard, letters are typed, not driven
        bool typing = es?.IsTyping == true;
        bool k = !typing && ((Key != Key.None && Input.GetKey(Key)) || (AltKey != Key.None && Input.GetKey(AltKey)));
        if (!k && (PadButton is not null || PadAxis is not null))
            for (int i = 0; i < Input.MaxPads && !k; i++)
            {
                var p = Input.Pad(i);
                if (PadButton is { } b && p.Button(b)) k = true;
                if (PadAxis is { } a && p.Axis(a) > 0.5f) k = true;
            }
        keyHeld = k && IsInteractable();
        // a pointer released elsewhere (the mouse let go off the button) no longer holds it
        for (int i = holders.Count - 1; i >= 0; i--)
            if (es is null || !es.IsPointerPressed(holders[i])) holders.RemoveAt(i);
        Refresh();
    }

    void Refresh()
    {
        bool now = (holders.Count > 0 || keyHeld) && IsInteractable();
        if (now == held) return;
        held = now;
        (now ? OnPress : OnRelease).Invoke();
    }

    public override void OnDisabled()
    {
        holders.Clear();
        keyHeld = false;
        if (held) { held = false; OnRelease.Invoke(); }
        base.OnDisabled();
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Behaviour
{
    /// <summary>When false, clicking the toggle that is on leaves it on.</summary>
    public bool AllowSwitchOff;
    [NotCloned] internal readonly List<Toggle> toggles = new();

    internal void TurnedOn(Toggle t)
    {
        foreach (var o in toggles.ToArray())
            if (o != t && o.Exists() && o.IsOn) o.IsOn = false;
    }

    public Toggle? ActiveToggle
    {
        get
        {
            foreach (var t in toggles) if (t.Exists() && t.IsOn) return t;
            return null;
        }
    }
}

/// <summary>An on and off switch: a pill track with a sliding knob, or a box with a check mark.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool isOn;
    ToggleGroup? group;
    public UIEvent<bool> OnValueChanged = new();
    /// <summary>Shown only while on.</summary>
    public Graphic? Checkmark;
    /// <summary>Slides to the right end of the track while on.</summary>
    public RectTransform? Knob;
    /// <summary>The track, coloured by the state.</summary>
    public Image? Track;
    public Color OnColor = UITheme.Accent;
    public Color OffColor = UITheme.Track;
    public float KnobInset = 6f;

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.toggles.Remove(this);
            group = value;
            if (value is not null && IsActiveAndEnabled && !value.toggles.Contains(this)) value.toggles.Add(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (isOn == value) { ShowState(); return; }
        isOn = value;
        ShowState();
        if (value && group.Exists()) group!.TurnedOn(this);
        if (notify) OnValueChanged.Invoke(value);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != MouseButton.Left || !IsInteractable()) return;
        if (isOn && group.Exists() && !group!.AllowSwitchOff) return;
        IsOn = !isOn;
    }

    public override void OnEnabled()
    {
        base.OnEnabled();
        if (group is not null && !group.toggles.Contains(this)) group.toggles.Add(this);
        ShowState();
    }

    public override void OnDisabled()
    {
        group?.toggles.Remove(this);
        base.OnDisabled();
    }

    void ShowState()
    {
        if (Checkmark.Exists()) Checkmark!.Enabled = isOn;
        if (Track.Exists()) Track!.Color = isOn ? OnColor : OffColor;
        if (Knob.Exists())
        {
            var k = Knob!;
            float x = isOn ? 1f : 0f;
            k.AnchorMin = new Vector2(x, 0.5f);
            k.AnchorMax = new Vector2(x, 0.5f);
            k.Pivot = new Vector2(x, 0.5f);
            k.AnchoredPosition = new Vector2(isOn ? -KnobInset : KnobInset, 0f);
        }
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value in a range, set by pressing or dragging along the track.</summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler, ILayoutDriver
{
    float minValue, maxValue = 1f, value;
    public bool WholeNumbers;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    public UIEvent<float> OnValueChanged = new();
    /// <summary>Stretched from the start of the track to the value.</summary>
    public RectTransform? FillRect;
    /// <summary>Placed at the value along the track.</summary>
    public RectTransform? HandleRect;
    /// <summary>The rectangle the pointer measures against; the slider's own when unset.</summary>
    public RectTransform? TrackRect;

    public float MinValue { get => minValue; set { if (float.IsFinite(value)) { minValue = value; Set(this.value, true); } } }
    public float MaxValue { get => maxValue; set { if (float.IsFinite(value)) { maxValue = value; Set(this.value, true); } } }

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        get => MathX.Approximately(minValue, maxValue) ? 0f : MathX.InverseLerp(minValue, maxValue, value);
        set => Value = minValue + (maxValue - minValue) * MathX.Clamp01(value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == value) return;
        value = v;
        ApplyLayout();
        if (notify) OnValueChanged.Invoke(v);
    }

    bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button == MouseButton.Left && IsInteractable()) FollowPointer(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.Button == MouseButton.Left && IsInteractable()) FollowPointer(e.Position);
    }

    void FollowPointer(Vector2 screen)
    {
        var track = TrackRect.Exists() ? TrackRect! : GetComponent<RectTransform>();
        if (track is null || !track.ScreenToLocal(screen, out var local)) return;
        var r = track.Rect;
        float t = Vertical ? MathX.InverseLerp(r.YMin, r.YMax, local.Y) : MathX.InverseLerp(r.XMin, r.XMax, local.X);
        if (Reversed) t = 1f - t;
        NormalizedValue = t;
    }

    public override void OnEnabled()
    {
        base.OnEnabled();
        ApplyLayout();
    }

    /// <summary>Places the fill and the handle at the value.</summary>
    public void ApplyLayout()
    {
        float t = NormalizedValue;
        float a = Reversed ? 1f - t : t;
        if (FillRect.Exists())
        {
            var f = FillRect!;
            if (Vertical) { f.AnchorMin = new Vector2(0f, Reversed ? a : 0f); f.AnchorMax = new Vector2(1f, Reversed ? 1f : a); }
            else { f.AnchorMin = new Vector2(Reversed ? a : 0f, 0f); f.AnchorMax = new Vector2(Reversed ? 1f : a, 1f); }
            f.AnchoredPosition = Vector2.Zero;
            f.SizeDelta = Vector2.Zero;
        }
        if (HandleRect.Exists())
        {
            var h = HandleRect!;
            var at = Vertical ? new Vector2(0.5f, a) : new Vector2(a, 0.5f);
            h.AnchorMin = h.AnchorMax = at;
            h.Pivot = RectTransform.Centre;
            h.AnchoredPosition = Vector2.Zero;
        }
    }
}
