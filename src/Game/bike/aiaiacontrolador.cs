namespace VelkScripts;

/// <summary>
/// The rider's animation controller, every rendered frame on every copy: publishes the bike's
/// speed (owner), blends the left foot between the footrest and the ground, and drives the
/// animator float "GrauForce", the rider's body pull on a wheelie.
/// </summary>
public sealed class aiaiacontrolador : NetworkBehaviour
{
    static readonly int GrauForce = Animator.StringToHash("GrauForce");

    public fisicaandamoto? motoController;
    public Animator? anim;
    public string clipInfoCurrent = "", clipInfoLast = "";
    /// <summary>The bike body's speed in m/s, written by the owner every frame.</summary>
    public NetVar<float> speed = new();
    public bool isAirborne;
    /// <summary>The hip constraint object; its parent carries the rig.</summary>
    public Transform? hipIK;
    public Transform? chestIK;
    /// <summary>The left foot's riding constraint (foot on the footrest).</summary>
    public Transform? leftFootIK;
    /// <summary>The left foot's idle constraint (foot on the ground).</summary>
    public Transform? leftFootIdleIK;
    public Transform? headIK;
    public TwoBoneIKConstraint? leftFoot;
    public TwoBoneIKConstraint? leftFootIdle;
    /// <summary>The bike's dislodge component, when it has one.</summary>
    public Behaviour? motoStatus;
    public Rig? rig;
    public bool onOffBike;
    public Entity? characterGeometry, externalCharacter;
    public Transform? pivocamera;
    public Vector3 pivoOffset;
    /// <summary>Set by a running trick: the foot blend and the pull are left alone.</summary>
    public bool disable;
    public float waitTime;

    public override void OnStart()
    {
        motoController = Transform.Parent?.Entity.GetComponent<fisicaandamoto>();
        rig = hipIK?.Parent?.Entity.GetComponent<Rig>();
        anim = GetComponent<Animator>();
        leftFoot = leftFootIK?.Entity.GetComponent<TwoBoneIKConstraint>();
        leftFootIdle = leftFootIdleIK?.Entity.GetComponent<TwoBoneIKConstraint>();
        if (leftFoot is not null) leftFoot.Weight = 0f;
    }

    public override void OnUpdate()
    {
        var bike = motoController;
        if (bike is null) return;
        float dt = Time.DeltaTime;
        waitTime = MathX.Clamp(waitTime - dt, 0f, 1.5f);
        if (IsOwner && bike.rb is not null) speed.Value = bike.rb.Velocity.Length();
        if (disable) return;

        // throttle puts the foot on the footrest; standing still without it puts it down
        bool blend = true;
        float riding = 0f, idle = 0f;
        if (bike.isAccelerating.Value) { riding = 1f; idle = 0f; }
        else if (speed.Value < 1f) { riding = 0f; idle = 1f; }
        else blend = false;
        if (blend)
        {
            if (leftFoot is not null) leftFoot.Weight += (riding - leftFoot.Weight) * 10f * dt;
            if (leftFootIdle is not null) leftFootIdle.Weight += (idle - leftFootIdle.Weight) * 10f * dt;
        }
        PuxarGrauByQuenor();
    }

    /// <summary>Eases "GrauForce" toward the pull the bike asks for: 0.5 while hauling the front up, 0.3 fading to 0 at 90° of pitch.</summary>
    public void PuxarGrauByQuenor()
    {
        var bike = motoController;
        if (bike is null || anim is null) return;
        float g = PullTarget(bike.wheelieInput, bike.puxando, bike.rawCustomAccelerationAxis, bike.wheelieAngle, bike.currentSpeed);
        float current = anim.GetFloat(GrauForce);
        anim.SetFloat(GrauForce, current + (g - current) * MathX.Clamp01(17f * Time.DeltaTime));
    }

    /// <summary>The pull the rider aims for, from the wheelie request and the bike's pitch in degrees.</summary>
    public static float PullTarget(bool wheelieInput, bool puxando, float rawThrottle, float wheelieAngle, float currentSpeed)
    {
        if (!wheelieInput) return 0f;
        if (puxando && rawThrottle > 0f) return 0.5f;
        float a = MathF.Abs(wheelieAngle);
        float fade = 0.3f * MathX.Clamp01((a - 90f) / -50f);
        if (a >= 10f && a <= 90f && rawThrottle > 0f) return fade;
        if (a >= 15f && a <= 90f && currentSpeed > 10f) return fade;
        return 0f;
    }
}
