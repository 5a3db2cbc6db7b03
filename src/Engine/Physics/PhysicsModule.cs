namespace Grau.Engine;

/// <summary>Steps each live scene's physics world inside every fixed step.</summary>
[DefaultModule]
internal sealed class PhysicsModule : EngineModule
{
    // a fresh runtime starts from the default physics settings
    public PhysicsModule() => Physics.ResetSettings();

    public override void FixedStep(float dt)
    {
        var worlds = PhysicsWorld.Live();
        var a = worlds[0];
        var p = worlds[1];
        a?.Step(dt);
        if (p is not null && p != a) p.Step(dt);
    }

    // Jitter2 worlds hold unmanaged memory: give it back when the runtime ends
    public override void Shutdown()
    {
        foreach (var w in PhysicsWorld.Live()) w?.Dispose();
    }
}
