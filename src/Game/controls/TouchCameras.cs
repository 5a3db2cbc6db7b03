using System.Collections;

/// <summary>
/// Orbits a free-look camera while a finger drags inside a screen area (heading and height), and
/// recentres it behind the target a while after the finger lifts. The camera lock stops it.
/// </summary>
public sealed class TouchCameraControl : Behaviour
{
    public FreeLookCamera? freeLookCamera;
    public RectTransform? touchAreaUI;
    /// <summary>Heading change per pixel per second.</summary>
    public float xSensitivity = 1f;
    /// <summary>Vertical-axis change per pixel per second.</summary>
    public float ySensitivity = 1f;
    public float minY = 0.2f, maxY = 0.8f;
    public float recenterDelay = 2f;
    public Vector2 lastTouchPosition;
    public bool isTouching;

    [NotCloned] Routine? pending;

    public override void OnStart() => StartRoutine(SetUp());

    // one frame in simple follow puts the camera behind its target before the orbit takes over
    IEnumerator SetUp()
    {
        yield return null;
        if (!freeLookCamera.Exists()) yield break;
        var mode = freeLookCamera!.BindingMode;
        freeLookCamera.BindingMode = OrbitBinding.SimpleFollowWithWorldUp;
        yield return null;
        if (!freeLookCamera.Exists()) yield break;
        freeLookCamera.Recentering.Enabled = false;
        freeLookCamera.BindingMode = mode;
    }

    public override void OnUpdate()
    {
        if (!freeLookCamera.Exists() || !touchAreaUI.Exists()) return;
        var cam = freeLookCamera!;
        bool locked = LockCamControl.CameraTravada;
        foreach (var t in Input.Touches)
        {
            if (!RectTransformUtility.RectangleContainsScreenPoint(touchAreaUI!, t.Position)) continue;
            if (t.Phase == TouchPhase.Began && !locked)
            {
                lastTouchPosition = t.Position;
                isTouching = true;
                StopRecentring();
                cam.Recentering.Enabled = false;
            }
            else if (t.Phase == TouchPhase.Moved && isTouching && !locked)
            {
                var d = t.Position - lastTouchPosition;
                lastTouchPosition = t.Position;
                float dt = Time.DeltaTime;
                cam.XAxis.Value += d.X * xSensitivity * dt;
                cam.YAxis.Value = MathX.Clamp(cam.YAxis.Value + d.Y * ySensitivity * dt, minY, maxY);
            }
            else if (t.Phase is TouchPhase.Ended or TouchPhase.Cancelled)
            {
                isTouching = false;
                // a newer release restarts the wait: only the last one recentres
                StopRecentring();
                pending = StartRoutine(RecentreLater());
            }
        }
    }

    void StopRecentring()
    {
        if (pending is not null) StopRoutine(pending);
        pending = null;
    }

    IEnumerator RecentreLater()
    {
        yield return new WaitSeconds(recenterDelay);
        if (freeLookCamera.Exists()) freeLookCamera!.Recentering.Enabled = true;
        pending = null;
    }

    /// <summary>A recentring wait is under way.</summary>
    public bool RecentringPending => pending is not null;
}

/// <summary>The process-wide camera lock: while it is on the orbit trails the bike and touch looks ignore fingers.</summary>
public sealed class LockCamControl : Behaviour
{
    public static bool CameraTravada;
    public bool CameraTravadaPublic;
    public FreeLookCamera? freeLookCamera;

    public override void OnStart()
    {
        if (freeLookCamera.Exists()) freeLookCamera!.BindingMode = OrbitBinding.WorldSpace;
    }

    public override void OnUpdate()
    {
        CameraTravadaPublic = CameraTravada;
        if (freeLookCamera.Exists())
            freeLookCamera!.BindingMode = CameraTravada ? OrbitBinding.SimpleFollowWithWorldUp : OrbitBinding.WorldSpace;
    }

    public static void TravarCamera() => CameraTravada = true;

    public static void DestravarCamera()
    {
        CameraTravada = false;
        Log.Info("Camera destravada");
    }

    /// <summary>Locks when unlocked and unlocks when locked (the HUD's lock button).</summary>
    public static void AlternarTrava()
    {
        if (CameraTravada) DestravarCamera();
        else TravarCamera();
    }
}

/// <summary>
/// Turns the bike's first-person camera with one finger (pixels to degrees, within pitch and yaw
/// limits) and eases it back to straight ahead while no finger is on the screen.
/// </summary>
public sealed class FirstPersonTouchLook : Behaviour
{
    public Transform? cameraHolder;
    /// <summary>Where a new finger may start; none: anywhere.</summary>
    public RectTransform? touchArea;
    /// <summary>Whose local rotation is the rest pose; none: the turned object's own.</summary>
    public Transform? defaultRotationReference;
    public float sensitivityX = 0.2f, sensitivityY = 0.2f;
    public float minY = -60f, maxY = 60f;
    public float minX = -180f, maxX = 180f;
    public float returnSpeed = 5f;
    public int activeFingerId = -1;
    public Vector2 lastTouchPosition;
    public bool isTouching;
    public float currentXRotation, currentYRotation;
    public Quaternion defaultRotation = Quaternion.Identity;

    public override void OnStart() => TakeRestPose();

    void TakeRestPose()
    {
        var reference = defaultRotationReference ?? cameraHolder;
        if (reference is null) return;
        defaultRotation = reference.LocalRotation;
        ReadAngles(defaultRotation);
    }

    void ReadAngles(Quaternion q)
    {
        var e = Q.ToEuler(q);
        currentXRotation = Q.Signed(e.X);
        currentYRotation = Q.Signed(e.Y);
    }

    /// <summary>Straight ahead again (the bike calls it when a wheelie ends).</summary>
    public void ResetCameraRotation()
    {
        if (cameraHolder is not null) cameraHolder.LocalRotation = defaultRotation;
        TakeRestPose();
    }

    public override void OnUpdate()
    {
        if (LockCamControl.CameraTravada || cameraHolder is null) return;
        var touches = Input.Touches;
        if (touches.Length > 0)
        {
            foreach (var t in touches)
            {
                if (activeFingerId == -1 && t.Phase == TouchPhase.Began &&
                    (touchArea is null || RectTransformUtility.RectangleContainsScreenPoint(touchArea, t.Position)))
                {
                    activeFingerId = t.FingerId;
                    lastTouchPosition = t.Position;
                    isTouching = true;
                }
                if (t.FingerId != activeFingerId) continue;
                if (t.Phase is TouchPhase.Moved or TouchPhase.Stationary && isTouching)
                {
                    var d = t.Position - lastTouchPosition;
                    currentXRotation = MathX.Clamp(currentXRotation - d.Y * sensitivityY, minY, maxY);
                    currentYRotation = MathX.Clamp(currentYRotation + d.X * sensitivityX, minX, maxX);
                    cameraHolder.LocalRotation = Q.Euler(currentXRotation, currentYRotation, 0f);
                    lastTouchPosition = t.Position;
                }
                else if (t.Phase is TouchPhase.Ended or TouchPhase.Cancelled)
                {
                    isTouching = false;
                    activeFingerId = -1;
                }
            }
        }
        else if (!isTouching)
        {
            var q = Q.Slerp(cameraHolder.LocalRotation, defaultRotation, returnSpeed * Time.DeltaTime * 1.35f);
            cameraHolder.LocalRotation = q;
            ReadAngles(q);
        }
    }
}

/// <summary>
/// A drag surface that turns a free-look camera's heading by the finger's horizontal drag: in a
/// match the orbit of the rig's first view, in the menu the workshop's. It follows the finger that
/// pressed the surface. On the desktop it can lock the cursor, Escape toggling it.
/// </summary>
public sealed class DragCamera : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool isOnPlay;
    public CameraController? cc;
    public FreeLookCamera? cf;
    public float? lastX;
    public int framerate = 1000;
    public bool pressed;
    public bool isPc;
    public bool toggle = true;

    [NotCloned] int pointerId;

    public override void OnStart()
    {
        if (isPc)
        {
            Input.CursorLockMode = CursorLock.Locked;
            Input.CursorVisible = false;
        }
        if (isOnPlay)
        {
            cc = Entity.FindObjectOfType<CameraController>();
            cf = cc?.Orbit;
        }
    }

    public override void OnUpdate()
    {
        if (!isPc || !Input.GetKeyDown(Key.Escape)) return;
        Input.CursorLockMode = toggle ? CursorLock.Locked : CursorLock.None;
        Input.CursorVisible = !toggle;
        toggle = !toggle;
    }

    FreeLookCamera? Target => isOnPlay ? cf : OficinaSystem.Instance.OrNull()?.freelook;

    public override void OnFixedStep()
    {
        App.TargetFrameRate = framerate;
        var o = Target;
        if (!pressed)
        {
            if (o.Exists()) o!.XAxis.InputValue = 0f;
            lastX = null;
            return;
        }
        if (!PointerX(out float x))
        {
            lastX = null;
            if (o.Exists()) o!.XAxis.InputValue = 0f;
            return;
        }
        if (lastX is float last && o.Exists()) o!.XAxis.InputValue = (x - last) / MathF.Max(1, Input.ScreenWidth);
        lastX = x;
    }

    // the x of the finger (or mouse) that pressed the surface, while it is down
    bool PointerX(out float x)
    {
        x = 0f;
        if (pointerId < 0)
        {
            if (!Input.GetMouseButton(MouseButton.Left)) return false;
            x = Input.MouseScreenPosition.X;
            return true;
        }
        foreach (var t in Input.Touches)
            if (t.FingerId == pointerId && t.IsDown) { x = t.Position.X; return true; }
        return false;
    }

    public void OnPointerDown(PointerEventData e)
    {
        pressed = true;
        pointerId = e.PointerId;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId != pointerId) return;
        pressed = false;
        lastX = null;
    }
}

/// <summary>A plain drag surface that publishes the finger's displacement.</summary>
public sealed class DragScreen : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public Vector2? last;
    public bool pressed;
    public Vector2 move;
    public float sensitivity = 10f;

    public override void OnFixedStep()
    {
        if (!pressed) { last = null; return; }
        if (Input.TouchCount == 0) return;
        var p = Input.GetTouch(0).Position;
        if (last is Vector2 l) move = sensitivity * (p - l);
        last = p;
    }

    public void OnPointerDown(PointerEventData e) => pressed = true;

    public void OnPointerUp(PointerEventData e)
    {
        pressed = false;
        last = null;
        move = Vector2.Zero;
    }
}
