namespace Tramb;

/// <summary>
/// Base of every framework vehicle, on the root object beside its rigid body: centre of mass,
/// the body measured once at creation, the AI-detection box, motion summaries every physics step,
/// a throttled on-screen test, contact forwarding, reset and restore.
/// </summary>
public class VehicleController : Behaviour
{
    public const string AiDetectionColliderName = "Collider for AI detection";

    // ---- editor ----
    public bool ShowBoundsGizmo;
    public string VehicleName = "";
    public Wheel[] Wheels = [];
    /// <summary>Its local position becomes the body's centre of mass.</summary>
    public Transform? COM;
    /// <summary>Renderers that stand for the body in the visibility test; the largest one when left empty.</summary>
    public MeshRenderer[] BaseViews = [];
    public Transform? FirstPersonCameraPos;

    // ---- callback lists ----
    public Action<VehicleController, Contact>? CollisionAction;
    public Action<VehicleController, Contact>? CollisionStayAction;
    public Action? BeforeResetVehicleAction;
    public Action? AfterResetVehicleAction;

    // ---- run time ----
    [NotCloned] Rigidbody? rb;
    [NotCloned] Bounds bounds;
    [NotCloned] float size;
    [NotCloned] bool isPlayerVehicle;
    [NotCloned] VehicleSFX? _VehicleSFX;
    [NotCloned] float LastCheckVisibleTime;
    [NotCloned] bool _VehicleIsVisible;
    [NotCloned] bool setUpFailed;

    public Rigidbody RB => rb!;
    /// <summary>Centre in the vehicle's local frame, half-sizes along its axes.</summary>
    public Bounds Bounds => bounds;
    /// <summary>Largest full dimension of the body box.</summary>
    public float Size => size;
    [field: NotCloned] public bool VehicleIsGrounded { get; internal set; }
    /// <summary>Speed of the body in m/s.</summary>
    [field: NotCloned] public float CurrentSpeed { get; internal set; }
    /// <summary>Degrees from the forward axis to the horizontal velocity, -180..180, positive to the right.</summary>
    [field: NotCloned] public float VelocityAngle { get; internal set; }
    [field: NotCloned] public float PrevVelocityAngle { get; internal set; }
    public bool IsPlayerVehicle { get => isPlayerVehicle; set => isPlayerVehicle = value; }
    /// <summary>The set-up could not measure the vehicle (no body, no centre of mass, nothing drawn).</summary>
    public bool IsMalformed => setUpFailed;

    /// <summary>The first sound component of the vehicle, searched once it is asked for.</summary>
    public VehicleSFX? VehicleSFX
    {
        get
        {
            if (!_VehicleSFX.Exists()) _VehicleSFX = GetComponentInChildren<VehicleSFX>();
            return _VehicleSFX;
        }
    }

    /// <summary>Whether a body renderer was on screen, tested at most every 0.5 s of game time.</summary>
    public bool VehicleIsVisible
    {
        get
        {
            float now = Time.TimeSinceStart;
            if (now - LastCheckVisibleTime > 0.5f)
            {
                _VehicleIsVisible = false;
                foreach (var r in BaseViews)
                    if (r.Exists() && r.IsVisible) { _VehicleIsVisible = true; break; }
                LastCheckVisibleTime = now;
            }
            return _VehicleIsVisible;
        }
    }

    /// <summary>Speed in the unit the settings choose: km/h or mph.</summary>
    public float SpeedInHour =>
        CurrentSpeed * (B.GameSettings?.EnumMeasurementSystem == MeasurementSystem.Mile ? C.MPHMult : C.KPHMult);

    /// <summary>0 below 1 m/s, 1 forwards, -1 backwards (90° sideways counts as backwards).</summary>
    public int VehicleDirection => CurrentSpeed < 1f ? 0 : MathF.Abs(VelocityAngle) < 90f ? 1 : -1;

    // ================= set-up =================

    public override void OnCreate()
    {
        rb = GetComponent<Rigidbody>();
        if (rb is null) { Malformed("has no Rigidbody"); return; }
        if (!COM.Exists()) { Malformed("has no COM transform"); return; }
        rb.CenterOfMass = COM!.LocalPosition;

        // measured along the vehicle's own axes, as if it stood unrotated
        var toLocal = Transform.WorldToLocal;
        var renderers = GetComponentsInChildren<MeshRenderer>();
        bool any = false;
        Bounds box = default;
        MeshRenderer? largest = null;
        float largestSq = -1f;
        foreach (var r in renderers)
        {
            var mesh = r.SharedMesh;
            if (mesh is null) continue;
            var b = mesh.Bounds.Transformed(r.Transform.LocalToWorld * toLocal);
            if (!any) { box = b; any = true; } else box.Encapsulate(b);
            float sq = b.Size.LengthSquared();
            if (sq > largestSq) { largestSq = sq; largest = r; }
        }
        if (!any) { Malformed("has no mesh renderer to measure"); return; }

        var scale = Transform.LossyScale;
        bounds = new Bounds { Center = box.Center, Extents = box.Extents * Vector3.Abs(scale) };
        var full = bounds.Size;
        size = MathF.Max(full.X, MathF.Max(full.Y, full.Z));

        BuildAiDetectionBox();
        if (BaseViews.Length == 0 && largest is not null) BaseViews = [largest];
    }

    void BuildAiDetectionBox()
    {
        var t = Transform.Find(AiDetectionColliderName);
        var e = t?.Entity ?? new Entity(AiDetectionColliderName, Transform);
        e.Transform.LocalPosition = Vector3.Zero;
        e.Transform.LocalRotation = Quaternion.Identity;
        var settings = B.GameSettings;
        if (settings is null) LogMissingSettings();
        e.Layer = settings?.LayerForAiDetection ?? 0;
        var box = e.GetComponent<BoxCollider>() ?? e.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = bounds.Size;
        box.Center = bounds.Center;
    }

    static bool settingsMissingLogged;

    internal static void LogMissingSettings()
    {
        if (settingsMissingLogged) return;
        settingsMissingLogged = true;
        Log.Error("[Tramb] Settings asset \"Settings\" not found; vehicles use default settings");
    }

    /// <summary>Logs why the vehicle cannot run and switches it off, so it does not fail every step.</summary>
    protected void Malformed(string why)
    {
        setUpFailed = true;
        Log.Error($"[{GetType().Name}] '{Name}' {why}; the vehicle is disabled");
        Enabled = false;
    }

    // ================= physics step =================

    public override void OnFixedStep()
    {
        var v = rb!.Velocity;
        CurrentSpeed = v.Length();
        PrevVelocityAngle = VelocityAngle;
        VelocityAngle = HorizontalVelocityAngle(Transform.InverseTransformDirection(v));
        bool grounded = false;
        var wheels = Wheels;
        for (int i = 0; i < wheels.Length; i++)
            if (wheels[i].Exists() && wheels[i].IsGrounded) grounded = true;
        VehicleIsGrounded = grounded;
    }

    /// <summary>
    /// Signed degrees about the up axis from forward to a velocity in the vehicle's frame, its height
    /// ignored; 0 below 0.1 m/s.
    /// </summary>
    public static float HorizontalVelocityAngle(Vector3 localVelocity)
    {
        localVelocity.Y = 0f;
        return localVelocity.LengthSquared() > 0.01f ? V3.SignedAngle(Vector3.UnitZ, localVelocity, Vector3.UnitY) : 0f;
    }

    // ================= contacts =================

    public override void OnContactEnter(Contact contact) => CollisionAction.SafeInvoke(this, contact);

    public override void OnContactStay(Contact contact) => CollisionStayAction.SafeInvoke(this, contact);

    // ================= recovery =================

    /// <summary>Puts the vehicle back on its wheels where it is: 2 m up, upright, same heading, at rest.</summary>
    public virtual void ResetVehicle()
    {
        BeforeResetVehicleAction.SafeInvoke();
        if (rb.Exists())
        {
            rb!.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        float heading = Transform.EulerAngles.Y;
        Transform.Position += Vector3.UnitY * 2f;
        Transform.Rotation = Q.Euler(0f, heading, 0f);
        AfterResetVehicleAction.SafeInvoke();
    }

    /// <summary>Full repair through the vehicle's damage controller.</summary>
    public virtual void RestoreVehicle()
    {
        var damage = GetComponent<VehicleDamageController>();
        if (damage is null)
        {
            Log.Error("VehicleDamageController component not found");
            return;
        }
        damage.RestoreCar();
    }
}
