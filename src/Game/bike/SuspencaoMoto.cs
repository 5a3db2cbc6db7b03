/*
 * Sets up a motorbike's front fork and rear swing arm, mirrors their movement to other copies, and
 * holds two small contact components. On start the suspension configures the two joints and
 * records each part's rest pose. From then on the owner measures travel against those rest poses
 * at each network tick, and the other copies rebuild the pose every frame from the same rest pose
 * plus the replicated number. The contact components work apart from this: one keeps a touch flag,
 * the other clears the bike's spin on impact.
 */
namespace VelkScripts;

/// <summary>
/// The front fork and rear swing arm as sprung joints on the owner; their travel is replicated
/// at every network tick and shown on remote copies every frame.
/// </summary>
public sealed class SuspencaoMoto : NetworkBehaviour
{
    public Action? t;
    public bool enable;
    public Transform? fSuspension;
    public Transform? rSuspension;
    public float frontSpring;
    public float frontDamper;
    public float rearSpring;
    public float rearDamper;
    public Transform? frontSuspensionMesh;
    public Transform? spring;
    public fisicaandamoto? motoController;
    public JointDrive fDrive;
    public JointDrive rDrive;
    public SoftJointLimit fLimit;
    public SoftJointLimitSpring fSpring;
    /// <summary>
    /// Added to a local position, so it is a direction in the fork's parent space; it needs unit
    /// length for the shown travel to equal the published one.
    /// </summary>
    public Vector3 fSuspensionDirection = Vector3.UnitY;
    public Quaternion rSuspensionAngleInitialRot = Quaternion.Identity;
    public NetVar<float> fSuspensionElevation = new();
    public NetVar<float> rSuspensionAngle = new();
    public Vector3 fSuspensionInitialPos;
    public Vector3 initialSpringScale = Vector3.One;

    public override void OnStart()
    {
        // The delegate is kept so that OnDestroyed can unsubscribe it, and a null t there means
        // this never ran.
        t = tick;
        Runtime.NetworkTick += t;
        motoController = GetComponent<fisicaandamoto>();
        var fJoint = fSuspension?.Entity.GetComponent<ConfigurableJoint>();
        var rJoint = rSuspension?.Entity.GetComponent<ConfigurableJoint>();
        if (enable)
        {
            if (fJoint is not null)
            {
                fJoint.YMotion = ConfigurableJointMotion.Limited;
                fLimit.Limit = 0.01f;
                fJoint.LinearLimit = fLimit;
                fSpring.Spring = 10000f;
                fSpring.Damper = 500f;
                fJoint.LinearLimitSpring = fSpring;
                fDrive.PositionSpring = frontSpring;
                fDrive.PositionDamper = frontDamper;
                fDrive.MaximumForce = float.PositiveInfinity;
                fJoint.YDrive = fDrive;
            }
            if (rJoint is not null)
            {
                rJoint.AngularXMotion = ConfigurableJointMotion.Free;
                rDrive.PositionSpring = rearSpring;
                rDrive.PositionDamper = rearDamper;
                rDrive.MaximumForce = float.PositiveInfinity;
                rJoint.AngularXDrive = rDrive;
            }
        }
        else
        {
            // With both joints locked the parts hold their rest pose, yet the poses below are
            // still recorded because tick and OnUpdate use them regardless of enable.
            if (fJoint is not null) fJoint.YMotion = ConfigurableJointMotion.Locked;
            if (rJoint is not null) rJoint.AngularXMotion = ConfigurableJointMotion.Locked;
        }
        if (spring is not null) initialSpringScale = spring.LocalScale;
        if (fSuspension is not null) fSuspensionInitialPos = fSuspension.LocalPosition;
        if (rSuspension is not null) rSuspensionAngleInitialRot = rSuspension.LocalRotation;
    }

    /// <summary>At every network tick the owner publishes the fork travel and the swing-arm angle.</summary>
    public void tick()
    {
        if (!IsOwner) return;
        // A distance has no sign, so only the length of the travel is sent; the receiving copy
        // supplies the direction.
        if (fSuspension is not null)
            fSuspensionElevation.Value = Vector3.Distance(fSuspension.LocalPosition, fSuspensionInitialPos);
        if (rSuspension is not null)
            rSuspensionAngle.Value = UnitAngle(rSuspensionAngleInitialRot, rSuspension.LocalRotation);
    }

    /// <summary>Angle in degrees between two unit rotations, never negative.</summary>
    public static float UnitAngle(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative are the same rotation, hence the absolute value. The cap
        // at 1 keeps rounding error from making Acos return NaN.
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        // The dot product is the cosine of half the angle: 0.99619 gives 5° and so returns 10°.
        // Differences under about 0.16° count as zero.
        return d > 0.999999f ? 0f : 2f * MathF.Acos(d) * MathX.Rad2Deg;
    }

    public override void OnUpdate()
    {
        if (enable)
        {
            var handles = motoController?.motoGeometry.handles;
            if (frontSuspensionMesh is not null && handles is not null) frontSuspensionMesh.Rotation = handles.Rotation;
            if (spring is not null && rSuspension is not null)
            {
                float pitch = rSuspension.EulerAngles.X;
                // Each result starts from the initial scale, so frames don't accumulate: at 10° an
                // initial Y of 1 becomes 0.5. Outside the range the last scale stays.
                if (pitch > 0f && pitch < 20f)
                    spring.LocalScale = new Vector3(initialSpringScale.X, initialSpringScale.Y - pitch / 20f, initialSpringScale.Z);
            }
        }
        if (!IsOwner)
        {
            // Multiplying on the right turns the arm about its own X axis as it stood at rest.
            if (rSuspension is not null)
                rSuspension.LocalRotation = rSuspensionAngleInitialRot * Q.AngleAxis(rSuspensionAngle.Value, Vector3.UnitX);
            if (fSuspension is not null)
                fSuspension.LocalPosition = fSuspensionInitialPos + fSuspensionDirection * fSuspensionElevation.Value;
        }
    }

    public override void OnDestroyed()
    {
        // Without this the static event would keep calling tick on a destroyed component.
        if (t is not null) Runtime.NetworkTick -= t;
    }
}

/// <summary>A contact sensor: touching something while contacts stay, cleared when one ends.</summary>
public sealed class IsColliding : Behaviour
{
    public bool isColliding;
    public override void OnContactStay(Contact contact) => isColliding = true;
    /// <summary>
    /// When one of several contacts ends the flag drops, until the next stay call for another
    /// raises it again.
    /// </summary>
    public override void OnContactExit(Contact contact) => isColliding = false;
}

/// <summary>Stops the bike above it from spinning when it hits something, unless its rider is down.</summary>
public sealed class FixCenterOfMass : Behaviour
{
    [NotCloned] VorneScripts.mlkcaido? rc;
    [NotCloned] fisicaandamoto? bike;

    public override void OnStart()
    {
        // the bike this part belongs to, not whichever bike is the local one
        bike = Entity.GetComponentInParent<fisicaandamoto>(true);
        rc = bike?.Entity.GetComponentInChildren<VorneScripts.mlkcaido>(true);
    }

    public override void OnContactEnter(Contact contact)
    {
        // Only the owner's copy changes the body, and a bike without a rider controller is left
        // alone too.
        if (!bike.Exists() || !bike!.IsOwner) return;
        if (!rc.Exists() || rc!.IsRagdollActive) return;
        // Only the spin is cleared; the linear velocity carries on.
        if (bike.rb is not null) bike.rb.AngularVelocity = Vector3.Zero;
    }
}
