namespace Grau.Engine;

/// <summary>
/// Sits on a real camera and shows the live virtual camera with the highest priority: after the
/// frame's late callbacks it moves the camera to that view's pose and gives it the view's lens.
/// A change of view blends over <see cref="DefaultBlend"/> seconds. With no live virtual camera the
/// brain leaves the camera to whatever else moves it.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    /// <summary>Seconds of an eased blend between two views; 0 cuts.</summary>
    public float DefaultBlend = 0.35f;
    /// <summary>The view's lens is handed to the camera.</summary>
    public bool ApplyLens = true;

    [NotCloned] Camera? camera;
    [NotCloned] VirtualCameraBase? active;
    [NotCloned] Vector3 fromPosition;
    [NotCloned] Quaternion fromRotation = Quaternion.Identity;
    [NotCloned] LensSettings fromLens;
    [NotCloned] float blendTime, blendElapsed;

    /// <summary>The virtual camera shown now (null when none is live).</summary>
    public VirtualCameraBase? ActiveVirtualCamera => active.OrNull();

    /// <summary>A blend between two views is under way.</summary>
    public bool IsBlending => active.Exists() && blendElapsed < blendTime;

    public override void OnEnabled() => CameraModule.Register(this);
    public override void OnDisabled()
    {
        CameraModule.Unregister(this);
        active = null;
    }

    internal void Tick(VirtualCameraBase? best, float dt)
    {
        camera ??= GetComponent<Camera>();
        if (!best.Exists()) { active = null; return; }
        var t = Transform;
        if (best != active)
        {
            fromPosition = t.Position;
            fromRotation = t.Rotation;
            fromLens = camera.Exists() ? new LensSettings(camera!.FieldOfView, camera.NearClip, camera.FarClip) : best!.Lens;
            blendTime = active is null ? 0f : MathF.Max(0f, DefaultBlend);
            blendElapsed = 0f;
            active = best;
            try { best!.OnBecameLive(fromPosition, fromRotation); }
            catch (Exception e) { Log.Exception(e, Runtime.Describe(best!)); }
        }
        var cam = best!;
        try { cam.UpdateCamera(dt); }
        catch (Exception e) { Log.Exception(e, Runtime.Describe(cam)); }
        var pos = cam.Transform.Position;
        var rot = cam.Transform.Rotation;
        var lens = cam.Lens;
        if (blendElapsed < blendTime)
        {
            blendElapsed += dt;
            float w = MathX.SmoothStep(0f, 1f, blendTime > 0f ? blendElapsed / blendTime : 1f);
            pos = Vector3.Lerp(fromPosition, pos, w);
            rot = Q.Slerp(fromRotation, rot, w);
            lens = LensSettings.Lerp(fromLens, lens, w);
        }
        if (V3.IsFinite(pos) && Q.IsFinite(rot)) t.SetPositionAndRotation(pos, rot);
        if (ApplyLens && camera.Exists())
        {
            camera!.FieldOfView = lens.FieldOfView;
            camera.NearClip = lens.NearClip;
            camera.FarClip = lens.FarClip;
        }
    }
}

/// <summary>Runs the brains after the frame's late callbacks, before drawing.</summary>
[DefaultModule]
internal sealed class CameraModule : EngineModule
{
    static CameraModule? current;
    readonly List<VirtualCameraBase> cameras = new();
    readonly List<CameraBrain> brains = new();
    long serial;

    public CameraModule() => current = this;

    // after the UI's layout, which does not move cameras, and before anything draws
    public override int Order => 100;

    internal static void Register(VirtualCameraBase c)
    {
        if (current is not { } m) return;
        c.activation = ++m.serial;
        if (!m.cameras.Contains(c)) m.cameras.Add(c);
    }

    internal static void Unregister(VirtualCameraBase c) => current?.cameras.Remove(c);

    internal static void Register(CameraBrain b)
    {
        if (current is { } m && !m.brains.Contains(b)) m.brains.Add(b);
    }

    internal static void Unregister(CameraBrain b) => current?.brains.Remove(b);

    internal static bool IsLive(VirtualCameraBase c)
    {
        if (current is not { } m) return false;
        foreach (var b in m.brains)
            if (b.IsActiveAndEnabled && b.ActiveVirtualCamera == c) return true;
        return false;
    }

    VirtualCameraBase? Best()
    {
        VirtualCameraBase? best = null;
        foreach (var c in cameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.activation > best.activation)) best = c;
        }
        return best;
    }

    public override void AfterLateUpdate()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < brains.Count; i++)
        {
            var b = brains[i];
            if (!b.IsActiveAndEnabled) continue;
            b.Tick(Best(), dt);
        }
    }

    public override void Shutdown()
    {
        if (current == this) current = null;
        cameras.Clear();
        brains.Clear();
    }
}
