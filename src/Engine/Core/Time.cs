namespace Grau.Engine;

/// <summary>
/// Game clocks. Inside a physics step <see cref="DeltaTime"/> reads as the fixed step.
/// "Real" time is the engine's real clock: the wall clock in the window, frame-counted in the harness.
/// </summary>
public static class Time
{
    public const float DefaultFixedStep = 0.02f;
    public const int MaxStepsPerFrame = 5;
    /// <summary>Longest frame the game clocks accept; a longer stall is dropped.</summary>
    public const float MaxFrameTime = 1f / 3f;

    static float timeScale = 1f;

    public static float FixedDeltaTime { get; set; } = DefaultFixedStep;

    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value >= 0f ? value : timeScale;
    }

    /// <summary>Scaled frame time, or the fixed step inside a physics step.</summary>
    public static float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDelta;
    public static float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled frame time outside physics steps.</summary>
    internal static float FrameDelta { get; set; }

    /// <summary>Scaled time since start; inside a step, the step's own time.</summary>
    public static float TimeSinceStart => InFixedStep ? (float)FixedTimeD : (float)TimeD;
    public static float UnscaledTime => (float)UnscaledTimeD;
    public static float RealtimeSinceStartup => (float)RealTimeD;
    public static float TimeSinceSceneLoad => (float)(TimeD - SceneLoadTimeD);
    public static float FixedTime => (float)FixedTimeD;

    public static int FrameCount { get; internal set; }
    public static bool InFixedStep { get; internal set; }

    internal static double TimeD, UnscaledTimeD, RealTimeD, FixedTimeD, SceneLoadTimeD;

    internal static void Reset()
    {
        timeScale = 1f;
        FixedDeltaTime = DefaultFixedStep;
        UnscaledDeltaTime = FrameDelta = 0f;
        TimeD = UnscaledTimeD = RealTimeD = FixedTimeD = SceneLoadTimeD = 0;
        FrameCount = 0;
        InFixedStep = false;
    }
}
