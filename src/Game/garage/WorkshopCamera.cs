/// <summary>
/// The workshop's orbit: while enabled it puts the scene's camera on a ring around its follow
/// target (a height above it and a radius around it, at a heading the player drags) aiming at its
/// look-at target, and eases there when the ring or the target changes. Disabled, it hands the
/// camera back where it found it.
/// </summary>
public sealed class WorkshopCamera : Behaviour
{
    /// <summary>An orbit: height above the target and radius around it.</summary>
    public struct Ring
    {
        public float Height;
        public float Radius;
        public Ring(float height, float radius) { Height = height; Radius = radius; }
    }

    public Ring MiddleRig = new(0.9f, 3.2f);
    public Transform? Follow;
    public Transform? LookAt;
    /// <summary>Degrees about the vertical; 0 looks along the target's +z from behind it.</summary>
    public float Heading = 125f;
    /// <summary>Degrees of heading per screen pixel of drag.</summary>
    public float DragSpeed = 0.25f;
    /// <summary>How fast the camera eases onto a new ring or pivot (per second).</summary>
    public float Ease = 5f;
    /// <summary>The camera it drives; the main camera when empty.</summary>
    public Camera? Camera;

    [NotCloned] Vector3 homePosition;
    [NotCloned] Quaternion homeRotation = Quaternion.Identity;
    [NotCloned] Camera? driven;
    [NotCloned] Vector3 aim, at;
    [NotCloned] bool placed;

    public override void OnEnabled()
    {
        driven = Camera.Exists() ? Camera : Camera.Main;
        if (driven is null) return;
        homePosition = driven.Transform.Position;
        homeRotation = driven.Transform.Rotation;
        placed = false;
    }

    public override void OnDisabled()
    {
        if (driven.Exists()) driven!.Transform.SetPositionAndRotation(homePosition, homeRotation);
        driven = null;
    }

    /// <summary>Turns the orbit by a drag of <paramref name="pixels"/> across the screen.</summary>
    public void Drag(float pixels)
    {
        if (float.IsFinite(pixels)) Heading = MathX.Repeat(Heading + pixels * DragSpeed, 360f);
    }

    public override void OnLateUpdate()
    {
        if (!driven.Exists() || !Follow.Exists()) return;
        var targetAim = LookAt.Exists() ? LookAt!.Position : Follow!.Position;
        var targetAt = Follow!.Position + Q.Euler(0f, Heading, 0f).Rotate(new Vector3(0f, MiddleRig.Height, -MathF.Max(0.3f, MiddleRig.Radius)));
        float k = placed ? MathX.Clamp01(Ease * Time.UnscaledDeltaTime) : 1f;
        aim = Vector3.Lerp(aim, targetAim, k);
        at = Vector3.Lerp(at, targetAt, k);
        placed = true;
        driven!.Transform.Position = at;
        driven.Transform.LookAt(aim);
    }
}
