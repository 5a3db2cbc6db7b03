namespace Grau.Engine;

/// <summary>
/// Drives the running network managers: each frame starts with receiving (so set-ups and physics
/// see what arrived), and after a frame with a network tick everything written goes out, after
/// every tick handler and the end-of-frame destroys.
/// </summary>
[DefaultModule]
internal sealed class NetworkModule : EngineModule
{
    internal static readonly List<NetworkManager> Running = new();
    readonly List<NetworkManager> scratch = new();
    int ticks;

    public NetworkModule() => Runtime.NetworkTick += () => ticks++;

    public override int Order => -100;

    public override void FrameStart()
    {
        if (Running.Count == 0) return;
        scratch.Clear();
        scratch.AddRange(Running);
        foreach (var m in scratch) if (m.Exists()) m.Poll();
    }

    public override void FrameEnd()
    {
        if (ticks == 0) return;
        int n = ticks;
        ticks = 0;
        if (Running.Count == 0) return;
        scratch.Clear();
        scratch.AddRange(Running);
        foreach (var m in scratch) if (m.Exists()) m.FlushTick(n);
    }

    public override void Shutdown()
    {
        foreach (var m in Running.ToArray())
            try { m.Shutdown(); } catch (Exception e) { Log.Exception(e, "network shutdown"); }
        Running.Clear();
    }
}
