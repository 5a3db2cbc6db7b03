namespace Grau.Engine;

/// <summary>How a free-look camera's heading relates to its target.</summary>
public enum OrbitBinding
{
    /// <summary>The heading is a world direction; only the horizontal axis (and recentring) changes it.</summary>
    WorldSpace,
    /// <summary>The camera trails the target: it keeps its direction from the target, at the orbit's distance.</summary>
    SimpleFollowWithWorldUp,
}

/// <summary>One of the three orbits of a free-look camera: height above the target, radius around it, and an optional own aim.</summary>
public struct Orbit
{
    public float Height;
    public float Radius;
    /// <summary>What this orbit aims at instead of the camera's look-at target (none: the camera's).</summary>
    public Transform? LookAt;

    public Orbit(float height, float radius) { Height = height; Radius = radius; LookAt = null; }
}

/// <summary>
/// An input axis of a camera: its value, this frame's input (-1..1, scaled by <see cref="MaxSpeed"/>
/// units per second) and its range; a wrapping axis comes round from one end to the other.
/// </summary>
public struct CameraAxis
{
    public float Value;
    public float InputValue;
    public float MaxSpeed;
    public float Min;
    public float Max;
    public bool Wrap;

    public CameraAxis(float value, float maxSpeed, float min, float max, bool wrap)
    {
        Value = value; InputValue = 0f; MaxSpeed = maxSpeed; Min = min; Max = max; Wrap = wrap;
    }

    /// <summary>The value brought into range.</summary>
    public readonly float Clamp(float v)
    {
        if (!float.IsFinite(v)) return Min;
        if (!Wrap) return MathX.Clamp(v, Min, Max);
        float span = Max - Min;
        if (span <= 0f) return Min;
        return Min + MathX.Repeat(v - Min, span);
    }

    internal void Apply(float dt)
    {
        float input = float.IsFinite(InputValue) ? InputValue : 0f;
        Value = Clamp(Value + input * MaxSpeed * dt);
    }
}

/// <summary>Recentring of the heading: after <see cref="WaitTime"/> seconds without input it returns behind the target over about <see cref="RecenteringTime"/> seconds.</summary>
public struct AxisRecentering
{
    public bool Enabled;
    public float WaitTime;
    public float RecenteringTime;

    public AxisRecentering(bool enabled, float waitTime, float recenteringTime)
    {
        Enabled = enabled; WaitTime = waitTime; RecenteringTime = recenteringTime;
    }
}

/// <summary>
/// A camera on three orbits around its follow target: top, middle and bottom, each a height and a
/// radius. The horizontal axis is the heading in degrees (0 behind a target that faces +z), the
/// vertical axis 0..1 runs from the bottom orbit through the middle to the top one. The camera aims
/// at its look-at target, or at the orbits' own targets blended by height, and can keep out of walls.
/// </summary>
public sealed class FreeLookCamera : VirtualCameraBase
{
    public const int TopRigIndex = 0, MiddleRigIndex = 1, BottomRigIndex = 2;

    public Orbit TopRig = new(4.5f, 1.8f);
    public Orbit MiddleRig = new(2.2f, 4.5f);
    public Orbit BottomRig = new(0.5f, 3.2f);
    public CameraAxis XAxis = new(0f, 300f, -180f, 180f, true);
    public CameraAxis YAxis = new(0.5f, 2f, 0f, 1f, false);
    public AxisRecentering Recentering = new(true, 1f, 2f);
    public OrbitBinding BindingMode = OrbitBinding.WorldSpace;
    /// <summary>Seconds to catch up with the follow target's position; 0 sticks to it.</summary>
    public float FollowDamping;
    /// <summary>Pull in in front of walls between the aim point and the camera.</summary>
    public bool AvoidObstacles;
    /// <summary>Layers that block the view; null uses the physics default ray layers.</summary>
    public int? ObstacleLayers;
    public float ObstacleMargin = 0.3f;
    public float MinimumDistance = 0.8f;

    [NotCloned] float writtenHeading = float.NaN;
    [NotCloned] float lastInputTime = float.NegativeInfinity;
    [NotCloned] float clock;
    [NotCloned] Vector3 followPoint, followVelocity;
    [NotCloned] bool hasFollowPoint;

    /// <summary>An orbit by index: 0 top, 1 middle, 2 bottom.</summary>
    public ref Orbit Rig(int index)
    {
        switch (index)
        {
            case TopRigIndex: return ref TopRig;
            case MiddleRigIndex: return ref MiddleRig;
            case BottomRigIndex: return ref BottomRig;
            default: throw new ArgumentOutOfRangeException(nameof(index), "orbits are 0 (top), 1 (middle) and 2 (bottom)");
        }
    }

    /// <summary>Seconds since the horizontal axis last had input.</summary>
    public float TimeSinceInput => clock - lastInputTime;

    /// <summary>Height and radius at a vertical value: a smooth curve through the bottom (0), middle (0.5) and top (1) orbits.</summary>
    public (float height, float radius) OrbitAt(float y)
    {
        y = MathX.Clamp01(float.IsFinite(y) ? y : 0.5f);
        // quadratic through the three orbits
        float l0 = 2f * (y - 0.5f) * (y - 1f), l1 = -4f * y * (y - 1f), l2 = 2f * y * (y - 0.5f);
        float h = BottomRig.Height * l0 + MiddleRig.Height * l1 + TopRig.Height * l2;
        float r = BottomRig.Radius * l0 + MiddleRig.Radius * l1 + TopRig.Radius * l2;
        return (h, MathF.Max(0.05f, r));
    }

    /// <summary>The heading that puts the camera behind the follow target.</summary>
    public float HeadingBehindTarget => Follow.Exists() ? Q.Signed(Follow!.EulerAngles.Y) : XAxis.Value;

    protected internal override void OnBecameLive(Vector3 position, Quaternion rotation)
    {
        if (BindingMode == OrbitBinding.SimpleFollowWithWorldUp) Transform.Position = position;
        hasFollowPoint = false;
    }

    protected internal override void UpdateCamera(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;
        clock += dt;
        if (!Follow.Exists()) return;
        var target = Follow!;

        // input: anything that moved the heading other than this camera counts as the player's
        bool input = XAxis.InputValue != 0f || (float.IsFinite(writtenHeading) && XAxis.Value != writtenHeading);
        float outside = float.IsFinite(writtenHeading) ? MathX.DeltaAngle(writtenHeading, XAxis.Value) : 0f;
        XAxis.Apply(dt);
        YAxis.Apply(dt);
        if (input) lastInputTime = clock;

        var follow = FollowPointOf(target.Position, dt);
        float heading;
        var away = target.Position - Transform.Position;
        away.Y = 0f;
        if (BindingMode == OrbitBinding.SimpleFollowWithWorldUp && away.LengthSquared() > 1e-6f)
        {
            // keep the direction the camera has from the target, turned by what the axis was given
            heading = MathF.Atan2(away.X, away.Z) * MathX.Rad2Deg + outside;
            if (float.IsFinite(XAxis.InputValue)) heading += XAxis.InputValue * XAxis.MaxSpeed * dt;
        }
        else heading = XAxis.Value;

        if (Recentering.Enabled && clock - lastInputTime >= Recentering.WaitTime)
        {
            float k = Recentering.RecenteringTime > 1e-4f ? 1f - MathF.Exp(-3f * dt / Recentering.RecenteringTime) : 1f;
            heading += MathX.DeltaAngle(heading, HeadingBehindTarget) * k;
        }

        XAxis.Value = XAxis.Clamp(heading);
        writtenHeading = XAxis.Value;

        var (h, r) = OrbitAt(YAxis.Value);
        var pos = follow + Q.Euler(0f, XAxis.Value, 0f).Rotate(new Vector3(0f, h, -r));
        var aim = AimPoint(target);
        if (AvoidObstacles)
        {
            var d = pos - aim;
            float len = d.Length();
            if (len > 1e-4f)
            {
                var u = d / len;
                pos = aim + u * CameraOcclusion.Distance(aim, u, len, ObstacleMargin, MinimumDistance, ObstacleLayers);
            }
        }
        Transform.Position = pos;
        Aim(aim);
    }

    Vector3 FollowPointOf(Vector3 p, float dt)
    {
        if (!hasFollowPoint || FollowDamping <= 0f || dt <= 0f)
        {
            followPoint = p;
            followVelocity = Vector3.Zero;
            hasFollowPoint = true;
            return p;
        }
        followPoint = V3.SmoothDamp(followPoint, p, ref followVelocity, FollowDamping, dt);
        return followPoint;
    }

    /// <summary>The point aimed at: the orbits' targets (or the camera's) blended by the vertical value.</summary>
    public Vector3 AimPoint(Transform follow)
    {
        var fallback = LookAt.Exists() ? LookAt!.Position : follow.Position;
        Vector3 P(in Orbit o) => o.LookAt.Exists() ? o.LookAt!.Position : fallback;
        float y = MathX.Clamp01(YAxis.Value);
        return y < 0.5f ? Vector3.Lerp(P(BottomRig), P(MiddleRig), y * 2f) : Vector3.Lerp(P(MiddleRig), P(TopRig), (y - 0.5f) * 2f);
    }
}
