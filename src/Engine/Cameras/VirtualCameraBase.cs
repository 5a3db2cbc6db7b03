namespace Grau.Engine;

/// <summary>Field of view and clipping of a virtual camera; the brain hands them to the real camera.</summary>
public struct LensSettings
{
    public float FieldOfView;
    public float NearClip;
    public float FarClip;

    public LensSettings(float fieldOfView, float nearClip, float farClip)
    {
        FieldOfView = fieldOfView; NearClip = nearClip; FarClip = farClip;
    }

    public static LensSettings Default => new(60f, 0.1f, 1000f);

    internal static LensSettings Lerp(in LensSettings a, in LensSettings b, float t) =>
        new(MathX.Lerp(a.FieldOfView, b.FieldOfView, t), MathX.Lerp(a.NearClip, b.NearClip, t), MathX.Lerp(a.FarClip, b.FarClip, t));
}

/// <summary>
/// A view that a <see cref="CameraBrain"/> can show: it works out a pose for the real camera every
/// frame while it is the live one, and keeps that pose in its own transform. Of the live virtual
/// cameras the one with the highest <see cref="Priority"/> wins; among equals the one enabled last.
/// </summary>
public abstract class VirtualCameraBase : Behaviour
{
    public int Priority = 10;
    /// <summary>What the camera moves with.</summary>
    public Transform? Follow;
    /// <summary>What the camera aims at.</summary>
    public Transform? LookAt;
    public LensSettings Lens = LensSettings.Default;

    [NotCloned] internal long activation;

    public override void OnEnabled() => CameraModule.Register(this);
    public override void OnDisabled() => CameraModule.Unregister(this);

    /// <summary>A brain shows this camera now.</summary>
    public bool IsLive => CameraModule.IsLive(this);

    /// <summary>Works out this frame's pose from the last one (the camera's own transform) and writes it there.</summary>
    protected internal abstract void UpdateCamera(float deltaTime);

    /// <summary>The camera goes live after another view (or none) was shown from <paramref name="position"/>.</summary>
    protected internal virtual void OnBecameLive(Vector3 position, Quaternion rotation) { }

    /// <summary>Points follow and look-at targets at one object (the usual set-up of a chase view).</summary>
    public void SetTargets(Transform? target)
    {
        Follow = target;
        LookAt = target;
    }

    /// <summary>Turns the camera's transform to look at a point; a point at the camera leaves it as it is.</summary>
    protected void Aim(Vector3 point)
    {
        var d = point - Transform.Position;
        if (d.LengthSquared() > 1e-8f) Transform.Rotation = Q.LookRotation(d, Vector3.UnitY);
    }
}

/// <summary>
/// A virtual camera that sits at an offset from its follow target (in the target's heading or in
/// world axes) and aims at its look-at target. Without a follow target it stays where it was put.
/// </summary>
public sealed class VirtualCamera : VirtualCameraBase
{
    public Vector3 FollowOffset = new(0f, 2f, -5f);
    /// <summary>The offset turns with the target's heading; otherwise it is in world axes.</summary>
    public bool OffsetInTargetHeading = true;
    /// <summary>Seconds to catch up with the follow target; 0 sticks to it.</summary>
    public float Damping;

    [NotCloned] Vector3 velocity;

    protected internal override void UpdateCamera(float deltaTime)
    {
        if (Follow.Exists())
        {
            var f = Follow!;
            var offset = OffsetInTargetHeading ? Q.Euler(0f, f.EulerAngles.Y, 0f).Rotate(FollowOffset) : FollowOffset;
            var want = f.Position + offset;
            Transform.Position = Damping > 0f && deltaTime > 0f
                ? V3.SmoothDamp(Transform.Position, want, ref velocity, Damping, deltaTime)
                : want;
        }
        if (LookAt.Exists()) Aim(LookAt!.Position);
    }

    protected internal override void OnBecameLive(Vector3 position, Quaternion rotation) => velocity = Vector3.Zero;
}
