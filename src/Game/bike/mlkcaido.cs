using VelkScripts;

namespace VorneScripts;

/// <summary>
/// The rider's fall controller. The owner tests its bike every physics step for a crash (pitched
/// past 87° for too long, a jump in velocity, a fast spin) and writes the replicated fall record;
/// every copy then turns its rider into a ragdoll that flies off with the bike's last velocity, or
/// seats it again when the get-up clears the record. On the owner it also shows the get-up button
/// and turns the orbit camera onto the falling body and back.
/// </summary>
public sealed class mlkcaido : NetworkBehaviour
{
    const float DegreesPerRadian = 57.29578f;
    const float FallPitch = 87f;

    /// <summary>The bike component, found among the parents at set-up.</summary>
    public fisicaandamoto? mt;
    /// <summary>The rider rig on the same object.</summary>
    public BikesIK? mik;
    /// <summary>Colliders under the ragdoll root that the fall never switches.</summary>
    public List<Collider> colliderExceptions = new();
    /// <summary>The largest change of the bike body's velocity between two physics steps (m/s) that is not a crash.</summary>
    public float impactThreshold;
    /// <summary>The largest spin rate of the bike body (degrees per second) that is not a crash.</summary>
    public float angularThreshold;
    public List<Collider> ragdollColliders = new();
    public List<Rigidbody> ragdollRbs = new();
    /// <summary>The root bone of the ragdoll (the hips); it rests at its parent's origin with no rotation.</summary>
    public Transform? RagdollRoot;
    public Vector3 initialLocalPos;
    public Quaternion initialLocalRot = Quaternion.Identity;
    public Animator? animator;
    public OficinaController? oc;
    /// <summary>How long (s) the bike may stay pitched beyond 87° before the rider falls.</summary>
    public float TempoPraCair;

    /// <summary>The local player's rider; empty once it is gone.</summary>
    public static mlkcaido? Owner
    {
        get => owner.OrNull();
        set => owner = value;
    }
    static mlkcaido? owner;

    /// <summary>The fall record, written by the owner.</summary>
    public NetVar<RagdollValues> ragdollActive = new();
    /// <summary>The bike body's velocity at the end of the previous owner step (also refreshed at every seat).</summary>
    public Vector3 lastVelocity;
    /// <summary>How long the bike has been pitched beyond 87° without a break.</summary>
    public float time;

    [NotCloned] Rig? rig;
    [NotCloned] readonly Action<RagdollValues, RagdollValues> onChange;

    public mlkcaido() => onChange = OnChangeRagdollActive;

    /// <summary>The fall state. Writing it stores the flag with the last velocity (owner only).</summary>
    public bool IsRagdollActive
    {
        get => ragdollActive.Value.IsActive;
        set => ragdollActive.Value = new RagdollValues(value, lastVelocity);
    }

    /// <summary>The get-up: seats the rider again on every copy. The HUD's get-up button calls it.</summary>
    public void GetUp() => IsRagdollActive = false;

    Rigidbody? BikeBody => mt is null ? null : mt.rb ?? mt.GetComponent<Rigidbody>();

    public override void OnStart()
    {
        oc = Transform.Parent?.Entity.GetComponentInParent<OficinaController>(true);
        if (IsOwner) Owner = this;
        mt = Transform.Parent?.Entity.GetComponentInParent<fisicaandamoto>(true);
        animator = GetComponent<Animator>();
        // our rig runs apart from the animator, so the two are switched together
        rig = GetComponentInChildren<Rig>(true);
        initialLocalPos = Transform.LocalPosition;
        initialLocalRot = Transform.LocalRotation;
        lastVelocity = BikeBody?.Velocity ?? Vector3.Zero;

        ragdollColliders.Clear();
        ragdollRbs.Clear();
        GetRagdollComponents(RagdollRoot);
        foreach (var c in colliderExceptions)
            if (c.Exists()) ragdollColliders.Remove(c);

        ragdollActive.OnValueChanged += onChange;
        DeactivateRagdoll();
        // a copy made while its rider is down (a late joiner) shows the fall, not a seated rider
        if (ragdollActive.Value.IsActive) ActivateRagdoll(Vector3.Zero);
    }

    public override void OnDestroyed()
    {
        ragdollActive.OnValueChanged -= onChange;
        if (owner == this) owner = null;
    }

    /// <summary>Visits the root and then its children depth first, taking each node's body and collider.</summary>
    public void GetRagdollComponents(Transform? root)
    {
        if (root is null || !root.IsAlive) return;
        var e = root.Entity;
        if (e.GetComponent<Rigidbody>() is { } rb) ragdollRbs.Add(rb);
        if (e.GetComponent<Collider>() is { } c) ragdollColliders.Add(c);
        for (int i = 0; i < root.ChildCount; i++) GetRagdollComponents(root.GetChild(i));
    }

    public override void OnFixedStep()
    {
        if (!IsOwner) return;
        var body = BikeBody;
        if (mt is null || body is null) return;
        CrashTest(body.Velocity, body.AngularVelocity, mt.wheelieAngle, Time.DeltaTime);
    }

    /// <summary>
    /// One step of the owner's crash test, with the bike body's velocity and spin (rad/s) now, its
    /// pitch in degrees and the step's length. Pitch timer, impact and spin each run in every step;
    /// the first that fires starts the fall, the later ones change nothing.
    /// </summary>
    public void CrashTest(Vector3 velocity, Vector3 angularVelocity, float wheelieAngle, float dt)
    {
        if (ragdollActive.Value.IsActive) return;
        if (wheelieAngle > FallPitch) time += dt;
        else time = 0f;
        if (time > TempoPraCair) IsRagdollActive = true;
        if ((velocity - lastVelocity).Length() > impactThreshold) IsRagdollActive = true;
        if (angularVelocity.Length() * DegreesPerRadian > angularThreshold) IsRagdollActive = true;
        lastVelocity = velocity;
    }

    /// <summary>Change handler of the fall record, on every copy.</summary>
    public void OnChangeRagdollActive(RagdollValues previous, RagdollValues current)
    {
        Log.Info($"Ragdoll ativo: {current.IsActive}");
        if (current.IsActive) ActivateRagdoll(current.LastVelocity);
        else DeactivateRagdoll();
    }

    /// <summary>The fall: the rider leaves the bike as a ragdoll moving at <paramref name="force"/> (m/s).</summary>
    public void ActivateRagdoll(Vector3 force)
    {
        if (animator is not null) animator.Enabled = false;
        if (rig is not null) rig.Enabled = false;
        if (mik is not null) mik.Enabled = false;
        Transform.SetParent(null, true);
        foreach (var c in ragdollColliders) if (c.Exists()) c.Enabled = true;
        foreach (var rb in ragdollRbs)
        {
            if (!rb.Exists()) continue;
            rb.IsKinematic = false;
            rb.Velocity = force;
        }
        var body = BikeBody;
        if (IsOwner && body is not null && mt!.GetComponent<BoxCollider>() is { } box) body.CenterOfMass = box.Center;
        if (mt is not null) mt.Enabled = false;
        if (IsOwner)
        {
            ShowGetUpButton(true);
            AimOrbitCamera(RagdollRoot);
        }
        time = 0f;
    }

    /// <summary>The seat: the rider back on the bike at its start pose, the ragdoll still and out of the way.</summary>
    public void DeactivateRagdoll()
    {
        if (animator is not null) animator.Enabled = true;
        if (rig is not null) rig.Enabled = true;
        if (mt is not null) Transform.SetParent(mt.Transform, false);
        if (mik is not null) mik.Enabled = true;
        foreach (var c in ragdollColliders) if (c.Exists()) c.Enabled = false;
        foreach (var rb in ragdollRbs)
        {
            if (!rb.Exists()) continue;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.IsKinematic = true;
        }
        Transform.SetLocalPositionAndRotation(initialLocalPos, initialLocalRot);
        RagdollRoot?.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        if (mt is null) return;
        mt.Enabled = true;
        var body = BikeBody;
        if (IsOwner && body is not null) body.CenterOfMass = mt.centerOfMassOffset;
        lastVelocity = body?.Velocity ?? Vector3.Zero;
        if (!IsOwner) return;
        var g = mt.motoGeometry;
        if (g.fVisualWheel is not null && g.fPhysicsWheel is not null) g.fVisualWheel.Position = g.fPhysicsWheel.Position;
        ShowGetUpButton(false);
        AimOrbitCamera(oc?.PivoCamera);
    }

    static void ShowGetUpButton(bool show)
    {
        var hud = Entity.FindObjectOfType<CanvasSwitch>(true);
        if (hud?.respawnBtn is { } button && button.Exists()) button.SetActive(show);
    }

    // the free-look orbit camera of view 0 follows and looks at the target, its middle orbit too
    static void AimOrbitCamera(Transform? target)
    {
        var rigs = Entity.FindObjectOfType<CameraController>(true);
        if (rigs is null || rigs.cameras.Count == 0 || !rigs.cameras[0].Exists()) return;
        var freeLook = rigs.cameras[0].GetComponentInChildren<FreeLookCamera>(true);
        if (freeLook is null) return;
        freeLook.Follow = target;
        freeLook.LookAt = target;
        freeLook.Rig(FreeLookCamera.MiddleRigIndex).LookAt = target;
    }
}
