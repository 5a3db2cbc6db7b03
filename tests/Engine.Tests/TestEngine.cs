namespace Grau.Engine.Tests;

// Shared by every test project: a fresh headless runtime per test.

/// <summary>A fresh runtime with an ad-hoc scene per test, stepped headless at 60 frames per second.</summary>
public sealed class TestEngine : IDisposable
{
    public readonly MemoryLogSink Log = new();
    public const float Frame = 1f / 60f;

    public TestEngine(Action<Scene>? build = null)
    {
        Engine.Log.ClearSinks();
        Engine.Log.AddSink(Log);
        PrefsStore.UseMemory();
        Runtime.Initialize();
        Input.Reset();
        Scenes.LoadAdHoc("Test", build ?? (_ => { }));
    }

    public void Step(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(dt);
    }

    public void StepSeconds(float seconds, float dt = Frame)
    {
        int n = (int)MathF.Round(seconds / dt);
        Step(n, dt);
    }

    public void Dispose()
    {
        Runtime.Shutdown();
        Engine.Log.ClearSinks();
    }
}

/// <summary>Writes every callback it receives into a shared journal.</summary>
public class Probe : Behaviour
{
    public static readonly List<string> Journal = new();
    public string Id = "p";

    void Note(string what) => Journal.Add($"{Id}.{what}");

    public override void OnCreate() => Note("create");
    public override void OnEnabled() => Note("enable");
    public override void OnStart() => Note("start");
    public override void OnUpdate() => Note("update");
    public override void OnLateUpdate() => Note("late");
    public override void OnFixedStep() => Note("fixed");
    public override void OnDisabled() => Note("disable");
    public override void OnDestroyed() => Note("destroy");
}

[ExecutionOrder(-10)]
public sealed class EarlyProbe : Probe;

[ExecutionOrder(10)]
public sealed class LateProbe : Probe;
