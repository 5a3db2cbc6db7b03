using System.Collections;
using VelkScripts;

/// <summary>Which axes a joystick reports.</summary>
public enum AxisOptions { Both = 0, Horizontal = 1, Vertical = 2 }

/// <summary>
/// An on-screen stick: a drag inside its area deflects the handle in the ring and reports a
/// deflection of -1..1 on each axis. It also carries the bike's burnout switch (the burnout
/// button calls the floating variant's press and release). On the desktop the steering keys, a
/// pull key and a gamepad's left stick move it too while no finger holds it.
/// </summary>
[ExecutionOrder(-100)]
public class Joystick : Behaviour, IPointerDownHandler, IInitializePotentialDragHandler, IDragHandler, IPointerUpHandler
{
    public BurnoutController? BurnoutController;
    public fisicaandamoto? motosand;
    public float handleRange = 1f;
    public float deadZone;
    public AxisOptions axisOptions = AxisOptions.Both;
    public bool snapX;
    public bool snapY;
    /// <summary>The ring.</summary>
    public RectTransform? background;
    /// <summary>The knob inside the ring.</summary>
    public RectTransform? handle;
    /// <summary>The burnout button, shown and hidden by the HUD.</summary>
    public Entity? buttonDerrapagem;
    public RectTransform? baseRect;
    public Canvas? canvas;
    public Camera? cam;
    public Vector2 input;

    // desktop: keys and a gamepad
    public Key keyLeft, keyLeftAlt, keyRight, keyRightAlt;
    /// <summary>Keys that pull the stick fully down (the wheelie request).</summary>
    public Key keyPull, keyPullAlt;
    /// <summary>A gamepad's left stick moves the stick.</summary>
    public bool padStick = true;
    public float padDeadZone = 0.15f;
    /// <summary>A gamepad button that pulls the stick down.</summary>
    public PadButton? padPull;

    [NotCloned] float handleRangeValue, deadZoneValue;
    [NotCloned] int? pointer;
    [NotCloned] bool fed;
    [NotCloned] readonly WaitSeconds searchPause = new(0.2f);

    public float Horizontal => snapX ? SnapFloat(input.X, AxisOptions.Horizontal) : input.X;
    public float Vertical => snapY ? SnapFloat(input.Y, AxisOptions.Vertical) : input.Y;
    public Vector2 Direction => new(Horizontal, Vertical);

    public float HandleRange { get => handleRangeValue; set => handleRangeValue = MathF.Abs(value); }
    public float DeadZone { get => deadZoneValue; set => deadZoneValue = MathF.Abs(value); }
    public AxisOptions AxisOptions { get => axisOptions; set => axisOptions = value; }
    public bool SnapX { get => snapX; set => snapX = value; }
    public bool SnapY { get => snapY; set => snapY = value; }

    /// <summary>A finger (or the mouse) holds the stick.</summary>
    public bool IsHeld => pointer is not null;

    public override void OnStart()
    {
        HandleRange = handleRange;
        DeadZone = deadZone;
        baseRect = GetComponent<RectTransform>();
        canvas = Entity.GetComponentInParent<Canvas>(true);
        if (canvas is null) Log.Error("The Joystick is not placed inside a canvas");
        if (background is not null) background.Pivot = RectTransform.Centre;
        if (handle is not null)
        {
            handle.AnchorMin = handle.AnchorMax = handle.Pivot = RectTransform.Centre;
            handle.AnchoredPosition = Vector2.Zero;
        }
        StartRoutine(FindBike());
    }

    // the local player's bike and its burnout controller, looked up again whenever they are gone
    IEnumerator FindBike()
    {
        while (true)
        {
            if (!motosand.Exists()) motosand = fisicaandamoto.Owner;
            if (!BurnoutController.Exists()) BurnoutController = motosand.Exists() ? motosand!.GetComponent<BurnoutController>() : null;
            yield return searchPause;
        }
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != MouseButton.Left) return;
        pointer = e.PointerId;
        fed = false;
        OnDrag(e);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (canvas is null || background is null || e.PointerId != pointer) return;
        cam = canvas.RenderMode == CanvasRenderMode.ScreenSpaceCamera ? canvas.WorldCamera : null;
        var p = background.ScreenCentre;
        var r = background.Rect.Size * 0.5f;
        float scale = canvas.ScaleFactor;
        if (r.X <= 0f || r.Y <= 0f || scale <= 0f) return;
        input = (e.Position - p) / (r * scale);
        FormatInput();
        float m = input.Length();
        HandleInput(m, m > 1e-5f ? input / m : Vector2.Zero, r, cam);
        PlaceHandle(r);
    }

    void FormatInput()
    {
        if (axisOptions == AxisOptions.Horizontal) input.Y = 0f;
        else if (axisOptions == AxisOptions.Vertical) input.X = 0f;
    }

    void PlaceHandle(Vector2 r)
    {
        if (handle is not null) handle.AnchoredPosition = input * r * handleRangeValue;
    }

    /// <summary>Dead zone and the ring's edge: nothing at or below the dead zone, at most a full deflection.</summary>
    protected virtual void HandleInput(float magnitude, Vector2 normalised, Vector2 radius, Camera? cam)
    {
        if (magnitude <= deadZoneValue) input = Vector2.Zero;
        else if (magnitude > 1f) input = normalised;
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId != pointer) return;
        pointer = null;
        input = Vector2.Zero;
        if (handle is not null) handle.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>A snapped axis value: -1, 0 or +1 (by eighths of a turn when both axes report).</summary>
    float SnapFloat(float value, AxisOptions snapAxis)
    {
        if (value == 0f) return 0f;
        if (axisOptions != AxisOptions.Both) return value > 0f ? 1f : -1f;
        float angle = input.LengthSquared() > 1e-10f ? V3.Angle(new Vector3(input, 0f), Vector3.UnitY) : 0f;
        if (snapAxis == AxisOptions.Horizontal)
        {
            if (angle < 22.5f || angle > 157.5f) return 0f;
            return value > 0f ? 1f : -1f;
        }
        if (angle > 67.5f && angle < 112.5f) return 0f;
        return value > 0f ? 1f : -1f;
    }

    /// <summary>A screen point (pixels, y up) as a position of the ring inside the touch area.</summary>
    protected Vector2 ScreenPointToAnchoredPosition(Vector2 screenPosition)
    {
        if (baseRect is null || background is null) return Vector2.Zero;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(baseRect, screenPosition, cam, out var local)) return Vector2.Zero;
        var size = baseRect.Rect.Size;
        return local - background.AnchorMax * size + baseRect.Pivot * size;
    }

    // keys and the gamepad move the stick while no finger holds it
    public override void OnUpdate()
    {
        if (pointer is not null) return;
        var feed = Feed();
        if (feed == Vector2.Zero)
        {
            if (!fed) return;
            fed = false;
            input = Vector2.Zero;
            if (handle is not null) handle.AnchoredPosition = Vector2.Zero;
            OnFeed(false);
            return;
        }
        if (!fed) OnFeed(true);
        fed = true;
        input = feed;
        FormatInput();
        if (background is not null) PlaceHandle(background.Rect.Size * 0.5f);
    }

    /// <summary>The deflection the keys and the gamepad ask for (zero when they are idle or a text field has the keyboard).</summary>
    public Vector2 Feed()
    {
        if (EventSystem.Current?.IsTyping == true) return Vector2.Zero;
        static bool K(Key k) => k != Key.None && Input.GetKey(k);
        float x = (K(keyRight) || K(keyRightAlt) ? 1f : 0f) - (K(keyLeft) || K(keyLeftAlt) ? 1f : 0f);
        float y = K(keyPull) || K(keyPullAlt) ? -1f : 0f;
        for (int i = 0; i < Input.MaxPads; i++)
        {
            var p = Input.Pad(i);
            if (!p.Connected) continue;
            if (padStick)
            {
                var s = p.LeftStick;
                if (MathF.Abs(s.X) > padDeadZone && x == 0f) x = s.X;
                if (MathF.Abs(s.Y) > padDeadZone && y == 0f) y = s.Y;
            }
            if (padPull is { } b && p.Button(b)) y = -1f;
        }
        return new Vector2(MathX.Clamp(x, -1f, 1f), MathX.Clamp(y, -1f, 1f));
    }

    /// <summary>Keys or the gamepad start (true) or stop (false) moving the stick.</summary>
    protected virtual void OnFeed(bool active) { }
}

/// <summary>
/// The HUD's joystick: its ring appears where the finger lands in the touch area and hides when it
/// lifts. Its burnout press and release switch the bike's burnout mode and pin the standing bike.
/// </summary>
public sealed class FloatingJoystick : Joystick
{
    /// <summary>Where the ring shows while keys or a gamepad move the stick.</summary>
    public Vector2 restPosition;

    public override void OnStart()
    {
        base.OnStart();
        background?.Entity.SetActive(false);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        if (e.Button != MouseButton.Left) return;
        if (background is not null)
        {
            background.AnchoredPosition = ScreenPointToAnchoredPosition(e.Position);
            background.Entity.SetActive(true);
        }
        base.OnPointerDown(e);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        if (!IsHeld) return;
        background?.Entity.SetActive(false);
        base.OnPointerUp(e);
    }

    protected override void OnFeed(bool active)
    {
        if (background is null) return;
        if (active) background.AnchoredPosition = restPosition;
        background.Entity.SetActive(active);
    }

    void FindBikeNow()
    {
        if (!motosand.Exists()) motosand = fisicaandamoto.Owner;
        if (!BurnoutController.Exists()) BurnoutController = motosand.Exists() ? motosand!.GetComponent<BurnoutController>() : null;
    }

    /// <summary>Press of the burnout button: burnout mode on; a bike slower than 1 m/s is pinned so that only its spin in place remains.</summary>
    public void OnButton()
    {
        FindBikeNow();
        if (BurnoutController.Exists()) BurnoutController!.Clear(true);
        if (!motosand.Exists()) return;
        var bike = motosand!;
        if (bike.currentSpeed < 1f)
        {
            if (bike.rb is not null)
                bike.rb.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ |
                                      RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ;
            bike.canMakeAlgo = false;
        }
    }

    /// <summary>Release of the burnout button (and the HUD's switch-off once the bike moves): burnout mode off, the bike free again.</summary>
    public void OffButton()
    {
        FindBikeNow();
        if (BurnoutController.Exists()) BurnoutController!.Clear(false);
        if (!motosand.Exists()) return;
        motosand!.canMakeAlgo = true;
        if (motosand.rb is not null) motosand.rb.Constraints = RigidbodyConstraints.None;
    }
}
