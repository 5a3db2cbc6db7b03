namespace VelkScripts;

/// <summary>Idle-noise settings of the rider rig; no pose depends on them.</summary>
public sealed class NoiseProperties
{
    public bool useNoise;
    public float noiseRange;
    public float speedScale;
}

/// <summary>
/// Poses the rider on the bike every physics step, on every copy, from the three lean values the
/// owner's bike step replicates: the chest target's lean, the rider object's tilt and how far back
/// it sits, the head's look-ahead point and the constraint weights. A motorbike and a bicycle mode,
/// chosen by the bike's <c>isBike</c>.
/// </summary>
public sealed class BikesIK : NetworkBehaviour
{
    static readonly int GrauForce = Animator.StringToHash("GrauForce");

    public fisicaandamoto? motoController;
    public aiaiacontrolador? aiaiacontrolador;
    public Transform? hipIKTarget;
    public Transform? chestIKTarget;
    public Transform? headIKTarget;
    public Transform? leftFootIKTarget;
    public Transform? rightFootIKTarget;
    public Transform? rightHandIKTarget;
    public Transform? Head;
    public Vector2 chestIKRange;
    public Vector2 hipIKRange;
    public Vector2 headIKRange;
    public TwoBoneIKConstraint? chestRange;
    public MultiParentConstraint? hipRange;
    public MultiAimConstraint? headRange;
    public Vector3 hipOffset, chestOffset, headOffset;
    public Vector3 leftFootInitialPos, rightFootInitialPos, rightHandInitialPos;
    public Quaternion leftFootInitialRot = Quaternion.Identity, rightFootInitialRot = Quaternion.Identity, rightHandInitialRot = Quaternion.Identity;
    public NoiseProperties noiseProperties = new();
    public float perlinNoise, animatedNoise, snapTime, randomTime;
    public int returnToOrg;
    public float initialChestRotationX, initialHipRotationX;
    /// <summary>Rider forward lean in degrees, written by the owner's bike step.</summary>
    public NetVar<float> leanFowardAngle = new();
    /// <summary>Rider sideways lean in degrees, written by the owner's bike step.</summary>
    public NetVar<float> leanSidewaysAngle = new();
    /// <summary>The wheelie seat, written by the owner's bike step.</summary>
    public NetVar<bool> isOnWheelie = new();
    public Vector3 stuntModeHead, impact;
    public Vector3 impactDirection = Vector3.UnitZ;
    public Entity? camera;
    /// <summary>The rig poses chest, hips and rider; the tricks clear it while they pose the limbs.</summary>
    public bool isEnabled = true;
    public NetVar<Vector3> impactDirectionNV = new(Vector3.UnitZ);
    public Vector3 velocity;
    public float smoothGearRatio, turnAngleX, stuntModeBody, wheelieFactor;
    public NetVar<float> turnAngleXNV = new();
    public NetVar<float> stuntModeBodyNV = new();
    public NetVar<float> wheelieFactorNV = new();
    public Vector3 initialHipLocalPos;
    public PedalsLogic? pl;
    public Rigidbody? rb;
    /// <summary>How far back the rider sits (the rider object's local z goes to minus this): x on a wheelie, y otherwise.</summary>
    public Vector2 MaxMin;
    /// <summary>Bicycle: how far the hips rise.</summary>
    public float liftingAmount = 0.2f;
    /// <summary>Bicycle: speed (m/s) at which the hip sway starts.</summary>
    public float StartJiggling = 20f;
    /// <summary>Bicycle: speed (m/s) at which the hip sway is full.</summary>
    public float EndJiggling = 30f;
    public Animator? anim;
    /// <summary>Bicycle: pedal phase, -1..1.</summary>
    public float t;
    /// <summary>Bicycle: smoothed pedal-pushing factor, 0..1.</summary>
    public float IOW = 1f;
    public float angle;

    public override void OnStart()
    {
        motoController = Transform.Parent?.Entity.GetComponent<fisicaandamoto>();
        anim = GetComponent<Animator>();
        aiaiacontrolador = GetComponent<aiaiacontrolador>();

        var ac = aiaiacontrolador;
        hipRange = ac?.hipIK?.Entity.GetComponent<MultiParentConstraint>();
        chestRange = ac?.chestIK?.Entity.GetComponent<TwoBoneIKConstraint>();
        headRange = ac?.headIK?.Entity.GetComponent<MultiAimConstraint>();
        hipIKTarget = hipRange is { Sources.Count: > 0 } ? hipRange.Sources[0].Transform : null;
        chestIKTarget = chestRange?.Target;
        headIKTarget = headRange is { Sources.Count: > 0 } ? headRange.Sources[0].Transform : null;
        leftFootIKTarget = ac?.leftFootIK?.Entity.GetComponent<TwoBoneIKConstraint>()?.Target;
        rightFootIKTarget = Transform.Find("Rig 1/RightFootIK")?.Entity.GetComponent<TwoBoneIKConstraint>()?.Target;
        rightHandIKTarget = Transform.Find("Rig 1/RightHandIK")?.Entity.GetComponent<TwoBoneIKConstraint>()?.Target;

        if (hipIKTarget is not null) { hipOffset = hipIKTarget.LocalPosition; initialHipRotationX = hipIKTarget.EulerAngles.X; initialHipLocalPos = hipIKTarget.LocalPosition; }
        if (chestIKTarget is not null) { chestOffset = chestIKTarget.LocalPosition; initialChestRotationX = chestIKTarget.EulerAngles.X; }
        if (headIKTarget is not null) headOffset = headIKTarget.LocalPosition;
        if (leftFootIKTarget is not null) { leftFootInitialPos = leftFootIKTarget.LocalPosition; leftFootInitialRot = leftFootIKTarget.LocalRotation; }
        if (rightFootIKTarget is not null) { rightFootInitialPos = rightFootIKTarget.LocalPosition; rightFootInitialRot = rightFootIKTarget.LocalRotation; }
        if (rightHandIKTarget is not null) { rightHandInitialPos = rightHandIKTarget.LocalPosition; rightHandInitialRot = rightHandIKTarget.LocalRotation; }
        camera = Camera.Main?.Entity;
        pl = motoController?.bikeConfig.pedals as PedalsLogic;
        rb = motoController?.GetComponent<Rigidbody>();
    }

    public override void OnFixedStep()
    {
        if (motoController is null) return;
        if (motoController.isBike) BicycleAnimation();
        else MotorcycleAnimation();
    }

    /// <summary>The motorbike pose: chest lean held to ±20° sideways, the rider tilted and slid back on a wheelie.</summary>
    public void MotorcycleAnimation()
    {
        float dt = Time.DeltaTime;
        float f = leanFowardAngle.Value, s = leanSidewaysAngle.Value;
        LookAhead();
        if (!isEnabled) return;

        // the pull's strength is never negative, so the hips stay with the animation on a motorbike
        Weigh(-(anim?.GetFloat(GrauForce) ?? 0f));

        float c = MathX.Clamp(s, -20f, 20f);
        LeanChest(f, c, Q.Euler(0f, 0f, c) * Q.Euler(f, 0f, 0f));
        TiltAndSeat(f, s, dt);
    }

    /// <summary>The bicycle pose: pedal phase, hip sway above <see cref="StartJiggling"/> and the bike's roll offset.</summary>
    public void BicycleAnimation()
    {
        float dt = Time.DeltaTime;
        float f = leanFowardAngle.Value, s = leanSidewaysAngle.Value;
        LookAhead();
        if (!isEnabled) return;

        Weigh(1f);

        var bike = motoController!;
        bool accelerating = bike.isAccelerating.Value;
        bool wheelie = isOnWheelie.Value;
        float phase = !accelerating || wheelie ? 0f : ((pl?.rotationAmount ?? 0f) / 180f - 0.5f) * 2f;
        t += (phase - t) * MathX.Clamp01(10f * dt);

        float speed = aiaiacontrolador?.speed.Value ?? 0f;
        float span = EndJiggling - StartJiggling;
        float ramp = span != 0f ? MathF.Max(speed - StartJiggling, 0f) / span : (speed >= StartJiggling ? 1f : 0f);
        float j = MathF.Min(ramp, 1f) * MathF.Abs(MathF.Abs(bike.customLeanAxis.Value) - 1f);

        LeanChest(f, s + t * 0.5f * 7f, Q.Euler(0f, 0f, s + j * t * 0.5f * 15f) * Q.Euler(f, 0f, 0f));

        float push = wheelie ? 0f : accelerating ? 1f : 0f;
        IOW += (push - IOW) * MathX.Clamp01(7f * dt);

        if (hipIKTarget is not null)
        {
            hipIKTarget.LocalRotation = Q.Euler(0f, 0f, j * t * -12f);
            hipIKTarget.LocalPosition = Quaternion.Inverse(Q.Euler(0f, 0f, j * t * 8f)).Rotate(initialHipLocalPos)
                + new Vector3(0f, j * liftingAmount * IOW - j * liftingAmount * 0.5f * MathF.Abs(t), 0f);
        }
        bike.MotoLeanOffset = j * t * 10f;
        TiltAndSeat(f, s, dt);
    }

    // chest and head always pull fully; the hips by the mode's weight
    void Weigh(float hip)
    {
        if (chestRange is not null) chestRange.Weight = 1f;
        if (hipRange is not null) hipRange.Weight = hip;
        if (headRange is not null) headRange.Weight = 1f;
    }

    // The rider's head looks 10 m ahead along the bike's current heading. The heading comes from
    // the bike's own yaw, which every copy has, rather than the owner-only integrated heading.
    void LookAhead()
    {
        if (headIKTarget is null) return;
        var bike = Transform.Parent;
        if (bike is null) return;
        float heading = motoController is not null ? motoController.Transform.EulerAngles.Y : bike.EulerAngles.Y;
        headIKTarget.Position = bike.Position + Q.Euler(0f, heading, 0f).Rotate(new Vector3(0f, 0f, 10f));
    }

    // the chest target keeps its distance from its parent and takes the lean's direction
    void LeanChest(float forward, float sideways, Quaternion rotation)
    {
        if (chestIKTarget is null) return;
        float d = chestIKTarget.LocalPosition.Length();
        chestIKTarget.SetLocalPositionAndRotation(Q.Euler(forward, 0f, sideways).Rotate(Vector3.UnitY) * d, rotation);
    }

    void TiltAndSeat(float f, float s, float dt)
    {
        var p = Transform.LocalPosition;
        float m = isOnWheelie.Value ? MaxMin.X : MaxMin.Y;
        p.Z += (-m - p.Z) * 5f * dt;
        Transform.SetLocalPositionAndRotation(p, Q.Euler(f, 0f, 0f) * Q.Euler(0f, 0f, s / 3f));
    }
}
