namespace Grau.Engine;

/// <summary>
/// The engine's per-frame rendering work before drawing: dynamic renderers (particles, trails,
/// line strips, skins) advance and rebuild their meshes for the camera that is drawn.
/// </summary>
[DefaultModule]
internal sealed class RenderModule : EngineModule
{
    readonly PlaneF[] planes = new PlaneF[6];
    readonly List<DynamicRenderer> scratch = new(64);

    public RenderModule()
    {
        QualitySettings.Reset();
        RenderWorld.ResetViewCache();
    }

    // after animation and the after-frame callbacks, so bones and emitters are where the frame left them
    public override int Order => 100;

    public override void AfterLateUpdate()
    {
        float dt = Time.DeltaTime;
        var cam = Camera.Current;
        bool haveView = cam is not null;
        Vector3 eye = default, fwd = Vector3.UnitZ;
        if (cam is not null)
        {
            eye = cam.Transform.Position;
            fwd = cam.Transform.Forward;
            cam.GetFrustumPlanes(planes);
        }
        Run(RenderWorld.Active, dt, haveView, eye, fwd, cam);
        if (RenderWorld.Persistent is { } p) Run(p, dt, haveView, eye, fwd, cam);
    }

    void Run(RenderWorld w, float dt, bool haveView, Vector3 eye, Vector3 fwd, Camera? cam)
    {
        // a renderer may switch others on or off while ticking
        scratch.Clear();
        scratch.AddRange(w.Dynamic);
        foreach (var d in scratch)
        {
            if (!d.IsActiveAndEnabled) continue;
            try
            {
                d.Tick(dt);
                if (!haveView) continue;
                if ((cam!.CullingMask & (1 << d.Entity.Layer)) == 0) continue;
                if (!Camera.BoundsInFrustum(planes, d.WorldBounds)) continue;
                d.Build(eye, fwd);
            }
            catch (Exception e) { Log.Exception(e, Runtime.Describe(d)); }
        }
        scratch.Clear();
    }
}
