using System.Collections;
using VorneScripts;

namespace VelkScripts;

/// <summary>
/// The player's bike: configuration, replicated identity, set-up on the owner and on remote
/// copies, and the physics step dispatch. The motorbike step itself is in the second half of this
/// partial class.
/// </summary>
public sealed partial class fisicaandamoto : NetworkBehaviour
{
    public bool isBike;
    public EngineSettings engineSettings = new();
    public MotoGeometry motoGeometry = new();
    public WheelFrictionSettings wheelFrictionSettings = new();
    public MOTOCONFIG motoConfig = new();
    public BikeConfig bikeConfig;
    /// <summary>Handlebar angle in degrees by speed in m/s.</summary>
    public Curve steerAngle = new();
    /// <summary>x: steering sensitivity, y: steering gravity (read by the control mapping).</summary>
    public Vector2 steerControls = new(3f, 3f);
    /// <summary>Local axis about which the handlebar turns.</summary>
    public Vector3 RotationAxis = Vector3.UnitY;
    /// <summary>Lean in degrees by lean axis (-1..1).</summary>
    public Curve leanCurve = new();
    public float axisAngle;
    /// <summary>The body's centre of mass (body-local) while riding.</summary>
    public Vector3 centerOfMassOffset;
    public bool isReversing;
    public bool isAirborne;
    public bool stuntMode;
    public Rigidbody? rb;
    public Rigidbody? fWheelRb;
    public Rigidbody? secondaryFWheelRb;
    public Rigidbody? rWheelRb;
    public float xQuat;
    public float zQuat;
    public float turnLeanAmount;
    public RaycastHit hit;
    public float customSteerAxis;
    public float customAccelerationAxis;
    public float rawCustomAccelerationAxis;
    public NetVar<float> customLeanAxis = new();
    public bool isRaw;
    public float currentTopSpeed;
    public float currentSpeed;
    public float speedMultiplier = 0.01f;
    public NetVar<float> pickUpSpeed = new();
    public Quaternion initialHandlesRotation = Quaternion.Identity;
    public ConfigurableJoint? fPhysicsWheelConfigJoint;
    public ConfigurableJoint? secondaryFPhysicsWheelConfigJoint;
    public ConfigurableJoint? rPhysicsWheelConfigJoint;
    public BikesIK? dVelkIKH;
    public bool groundConformity;
    public float groundZ;
    public Vector3 lastVelocity;
    public Vector3 deceleration;
    public Vector3 lastDeceleration;
    public AirTimeSettings airTimeSettings = new();
    public int currGear;
    public int prevGear;
    public bool changeGear;
    public bool wheelieInput;
    public float wheeliePower;
    public float wheelieTurnAmount;
    public bool isOnWheelie;
    public bool wasOnWheelie;
    public NetVar<float> deltaAngularVelocity = new();
    public NetVar<bool> isAccelerating = new();
    public NetVar<FixedString32> playerName = new();
    /// <summary>Template of the name plate shown above remote riders.</summary>
    public Template? NamePlatePrefab;
    public Entity? NamePlate;

    /// <summary>The local player's bike; empty once it is gone.</summary>
    public static fisicaandamoto? Owner
    {
        get => owner.OrNull();
        set => owner = value;
    }
    static fisicaandamoto? owner;

    public NetVar<FixedString512> message = new();
    public global::Console? console;
    public float cooldown = 0.4f;
    public bool puxando;
    public float rotateHandleAfter = 45f;
    public float angleOnWheelie = 50f;
    public Rect UserInstance;
    public bool isNameSet;
    public float angleRotation;
    public bool disableHandles;
    public float rotationOffsetOnWhelie;
    public float rotationOffsetOffWheelie;
    public float maxLeansideAngleOnWheelie = 35f;
    public float wheeliePrecision = 1000f;
    public float lastYR;
    public float HandleAngleOnWheelie = 30f;
    public float DesvioDaMao;
    public float suavizacaoDesvio = 5f;
    public float desvioAtual;
    public float desvioVelocidade;
    public float velocidadeLean;
    public float PosicaoDoPeitoSemGrau;
    public float wheelieAngle;
    public float terrainInclination;
    public float MotoLeanOffset;
    public Behaviour? ms;
    public float angle;
    public bool canMakeAlgo;
    public bool alreadyDid;
    public IsColliding? fWheelColl;
    public IsColliding? rWheelColl;
    public mlkcaido? rc;
    public FirstPersonTouchLook? firstPersonTouchLook;
    public bool Derrapar;
    public float VelocidadeDerrapagem = 1f;
    /// <summary>Written by the host once the services confirm the owner's player id is verified; never by the owner.</summary>
    public NetVar<bool> verified = new(false, NetWrite.Server);
    public PlayerPanel? playerPanel;
    public Quaternion? lastRotation;
    public bool lastLeft;

    [NotCloned] BoxCollider? bodyCollider;
    [NotCloned] bool leftWorldReported;
    [NotCloned] readonly Action<FixedString512, FixedString512> addToConsole;
    [NotCloned] readonly Action<FixedString32, FixedString32> onPlayerNameChanged;

    public fisicaandamoto()
    {
        addToConsole = AddToConsole;
        onPlayerNameChanged = OnPlayerNameChanged;
    }

    public void StartDerrapar() => Derrapar = true;
    public void StopDerrapar() => Derrapar = false;

    /// <summary>Change handler of <see cref="message"/>: a chat line "name: text" on every copy.</summary>
    public void AddToConsole(FixedString512 p, FixedString512 c)
    {
        if (System.Text.Encoding.UTF8.GetByteCount(c.Value ?? "") < 2) return;
        if (!console.Exists()) return;
        console!.MessageAppend(playerName.Value.Value + ": " + c.Value);
    }

    /// <summary>Change handler of <see cref="playerName"/>: the player-list row shows the current name.</summary>
    public void OnPlayerNameChanged(FixedString32 last, FixedString32 curr)
    {
        if (!playerPanel.Exists()) return;
        playerPanel!.name = playerName.Value.Value ?? "";
        playerPanel.SetName();
    }

    /// <summary>An axis-smoothing helper kept for parity with the control layer; nothing calls it.</summary>
    public float CustomInput(string name, ref float axis, float sensitivity, float gravity, bool isRaw)
    {
        float raw = Input.GetAxisRaw(name);
        if (isRaw) axis = raw;
        else if (raw != 0f) axis = MathX.Clamp(axis + raw * sensitivity * Time.UnscaledDeltaTime, -1f, 1f);
        else
        {
            float mag = MathX.Clamp01(MathF.Abs(axis) - gravity * Time.UnscaledDeltaTime);
            axis = MathF.Sign(axis) * mag;
        }
        return axis;
    }

    public void ApplyCustomInput() { }

    public override void OnCreate()
    {
        // spawned bikes start level: keep only the yaw
        var e = Transform.EulerAngles;
        Transform.Rotation = Q.Euler(0f, e.Y, 0f);
    }

    public override void OnStart()
    {
        canMakeAlgo = true;
        App.TargetFrameRate = 1000;
        rc = Entity.GetComponentInChildren<mlkcaido>(true);
        angleRotation = lastYR = Transform.EulerAngles.Y;
        console = Entity.FindObjectOfType<global::Console>();
        message.OnValueChanged += addToConsole;

        if (IsOwner)
        {
            var cam = Camera.Main;
            var follow = cam.Exists() ? cam!.GetComponent<MotoCamera>() : null;
            if (follow is not null) follow.target = Transform;
        }

        rb = GetComponent<Rigidbody>();
        bodyCollider = GetComponent<BoxCollider>();
        fWheelRb = motoGeometry.fPhysicsWheel?.Entity.GetComponent<Rigidbody>();
        if (motoGeometry.HasSecondaryFront) secondaryFWheelRb = motoGeometry.secondaryFPhysicsWheel!.Entity.GetComponent<Rigidbody>();
        rWheelRb = motoGeometry.rPhysicsWheel?.Entity.GetComponent<Rigidbody>();
        foreach (var b in new[] { rb, fWheelRb, secondaryFWheelRb, rWheelRb })
            if (b is not null) b.MaxAngularVelocity = float.PositiveInfinity;

        currentTopSpeed = engineSettings.topSpeed;
        if (motoGeometry.handles is not null) initialHandlesRotation = motoGeometry.handles.LocalRotation;

        fPhysicsWheelConfigJoint = motoGeometry.fPhysicsWheel?.Entity.GetComponent<ConfigurableJoint>();
        if (motoGeometry.HasSecondaryFront) secondaryFPhysicsWheelConfigJoint = motoGeometry.secondaryFPhysicsWheel!.Entity.GetComponent<ConfigurableJoint>();
        rPhysicsWheelConfigJoint = motoGeometry.rPhysicsWheel?.Entity.GetComponent<ConfigurableJoint>();

        if (bodyCollider is not null)
        {
            var rs = motoGeometry.rPhysicsWheel?.Entity.GetComponent<SphereCollider>();
            var fs = motoGeometry.fPhysicsWheel?.Entity.GetComponent<SphereCollider>();
            if (rs is not null) Physics.IgnoreCollision(rs, bodyCollider);
            if (fs is not null) Physics.IgnoreCollision(fs, bodyCollider);
        }

        AddPlayerRow();
        playerName.OnValueChanged += onPlayerNameChanged;

        if (IsOwner)
        {
            playerName.Value = new FixedString32(PrefsStore.GetString("playername", "Guest"));
            fWheelColl = motoGeometry.fPhysicsWheel?.Entity.GetComponent<IsColliding>();
            rWheelColl = motoGeometry.rPhysicsWheel?.Entity.GetComponent<IsColliding>();
            Owner = this;
            BikeEvents.RaiseOwnerReady(this);
        }
        else if (NamePlatePrefab is not null)
        {
            NamePlate = NamePlatePrefab.Instantiate(Transform);
        }

        dVelkIKH = Entity.GetComponentInChildren<BikesIK>(true);
        OnPlayerNameChanged(playerName.Value, playerName.Value);
    }

    void AddPlayerRow()
    {
        var list = PlayerPanelManager.Instance;
        if (!list.Exists() || list!.PlayerPanelPrefab is null || list.ScrollContent is null) return;
        var row = list.PlayerPanelPrefab.Instantiate(list.ScrollContent);
        playerPanel = row.GetComponent<PlayerPanel>();
        if (playerPanel is null) return;
        playerPanel.clientID = OwnerClientId;
        try { playerPanel.playerID = PlayerIds.For(OwnerClientId); }
        catch (Exception e) { Log.Error(e.Message); }
    }

    public override void OnUpdate()
    {
        if (!IsOwner && !isNameSet && !string.IsNullOrEmpty(playerName.Value.Value)) isNameSet = true;
    }

    public override void OnFixedStep()
    {
        // a bike that fell out of the world is reported once and then left alone: writing its pose
        // every step would bring the bodies back into the simulation only to fall again
        if (LeftTheWorld()) return;
        if (isBike) BikePhysics();
        else MotorcyclePhysics();
    }

    bool LeftTheWorld()
    {
        if (leftWorldReported) return true;
        if (!IsOwner) return false;
        var p = Transform.Position;
        if (p.Y > -200f && V3.IsFinite(p)) return false;
        leftWorldReported = true;
        Log.Warning($"Bike '{Name}' left the world at {p}");
        return true;
    }

    public override void OnDestroyed()
    {
        message.OnValueChanged -= addToConsole;
        playerName.OnValueChanged -= onPlayerNameChanged;
        if (NamePlate.Exists()) Destroy(NamePlate);
        if (playerPanel.Exists()) Destroy(playerPanel!.Entity);
        if (owner == this) owner = null;
    }

    /// <summary>Stores the ground's roll under the bike and returns it with the flag set; returns the stored roll otherwise.</summary>
    public float GroundConformity(bool toggle)
    {
        if (toggle) groundZ = GroundRoll();
        return groundZ;
    }

    // The roll a bike standing on the ground below it would have, in degrees (positive: right side up).
    float GroundRoll()
    {
        if (!Physics.Raycast(Transform.Position + Vector3.UnitY, -Vector3.UnitY, out var h, 3f)) return 0f;
        var right = Q.Euler(0f, angleRotation, 0f).Rotate(Vector3.UnitX);
        float s = MathX.Clamp(Vector3.Dot(h.Normal, right), -1f, 1f);
        float roll = -MathF.Asin(s) * MathX.Rad2Deg;
        return float.IsFinite(roll) ? roll : 0f;
    }

    /// <summary>The gear-change pause: no engaged gear for <paramref name="time"/> seconds of game time.</summary>
    public IEnumerator GearChange(float time)
    {
        changeGear = false;
        engineSettings.currentGear = 0;
        yield return new WaitSeconds(time);
        changeGear = true;
    }

    /// <summary>The bicycle variant's step; this game's bikes are all motorbikes.</summary>
    public void BikePhysics() => MotorcyclePhysics();
}

/// <summary>Hooks for parts of the game that wait for the local bike.</summary>
public static class BikeEvents
{
    /// <summary>Raised when the owner's bike has finished its set-up and <see cref="fisicaandamoto.Owner"/> is set.</summary>
    public static event Action<fisicaandamoto>? OwnerReady;

    internal static void RaiseOwnerReady(fisicaandamoto bike)
    {
        try { OwnerReady?.Invoke(bike); }
        catch (Exception e) { Log.Exception(e, "owner ready"); }
    }
}
