/*
 * Starts the engine and the game from the parsed options and steps frames until a quit request or
 * a frame or time limit ends the run. RunHeadless and RunWindow are the two ways in; both go
 * through Setup, and a non-null result from it becomes their return value. Each pass of either
 * loop takes input, lets the harness plugins act, runs the engine's frame, ends it and then counts
 * it. The window loop also renders before the frame is ended. Shutdown runs from a finally block,
 * so an exception inside a loop still closes telemetry and stops the services.
 */
using System.Diagnostics;
using Grau.Desktop.RaylibHost;
using Grau.Engine;
using Grau.Game.Content;

namespace Grau.Desktop;

/// <summary>Sets up engine and game from the command line and runs the frame loop, with or without a window.</summary>
public sealed class GameHost
{
    public const double HeadlessFrameTime = 1.0 / 60.0;

    readonly Options o;
    TelemetryFile? telemetry;
    /// <summary>
    /// Completed frames only: it goes up after EndFrame, so during the first frame it is still 0.
    /// </summary>
    int frames;

    public GameHost(Options options) => o = options;

    /// <summary>Engine, store, logs and the first scene. Returns an exit code when start-up must stop.</summary>
    public int? Setup(IPlatformBackend platform)
    {
        var dataDir = Path.GetFullPath(o.DataDir ?? App.DefaultDataPath());
        Directory.CreateDirectory(dataDir);
        App.DataPath = dataDir;
        App.Profile = o.Profile;

        Log.ClearSinks();
        Log.AddSink(new ConsoleLogSink { MinLevel = LogLevel.Warning });
        var logName = string.IsNullOrEmpty(o.Profile) ? "log.txt" : $"log.{PrefsStore.SafeProfile(o.Profile)}.txt";
        // The log file is optional: an IOException is reported and the run goes on with the
        // console sink.
        try { Log.AddSink(new FileLogSink(Path.Combine(dataDir, logName))); }
        catch (IOException e) { System.Console.Error.WriteLine($"grau: no log file: {e.Message}"); }

        // The store is opened first so that command-line values overwrite stored ones, and all of
        // this precedes the content registration and scene load, which can then read the final
        // values.
        PrefsStore.Open(dataDir, o.Profile);
        foreach (var (k, v) in o.PrefsInt) PrefsStore.SetInt(k, v);
        foreach (var (k, v) in o.PrefsFloat) PrefsStore.SetFloat(k, v);
        foreach (var (k, v) in o.PrefsString) PrefsStore.SetString(k, v);

        Runtime.Initialize();
        Input.Reset();
        App.Platform = platform;
        // A fixed seed starts each run from the same random state.
        Rand.InitState(12345);
        Online.ServicesBootstrap.Install(dataDir);
        GameContent.Register();

        string scene = o.Scene ?? Scenes.NameOf(0) ?? "";
        // Text that parses as an integer is taken as an index, anything else as a name: "1" picks
        // the second scene. An index outside the list ends start-up with code 2.
        int index = int.TryParse(scene, out var n) ? n : Scenes.IndexOf(scene);
        if (index < 0 || index >= Scenes.Count)
        {
            System.Console.Error.WriteLine($"grau: unknown scene '{scene}'. Scenes: {string.Join(", ", Scenes.BuildList.Select((s, i) => $"{i} {s.Name}"))}");
            return 2;
        }
        // Plugins read their options before the scene loads; a bad option throws OptionsException
        // out of Setup.
        foreach (var p in Harness.Plugins) p.Configure(o);
        if (o.TelemetryFile is not null) telemetry = new TelemetryFile(o.TelemetryFile);
        Log.Info($"Grau {App.Version} starting in '{Scenes.NameOf(index)}' ({(o.Headless ? "headless" : "window")}), data in {dataDir}");
        Scenes.LoadNow(index);
        return null;
    }

    /// <summary>
    /// Whichever limit is reached first ends the run; with neither set, only a quit does. Frames =
    /// 3 lets three frames through, as the fourth check sees frames at 3. The 1e-9 absorbs rounding
    /// in the summed clock, which could otherwise cost an extra frame.
    /// </summary>
    bool Done(bool quitAsked) =>
        quitAsked || Runtime.QuitRequested ||
        (o.Frames is int f && frames >= f) ||
        (o.Seconds is double s && Time.UnscaledTimeD >= s - 1e-9);

    void AfterFrame()
    {
        frames++;
        telemetry?.AfterFrame(Time.UnscaledTimeD);
    }

    /// <summary>No window: frames of exactly 1/60 s as fast as the machine runs them, or paced with --realtime.</summary>
    public int RunHeadless()
    {
        var platform = new HeadlessPlatform();
        if (Setup(platform) is int code) return code;
        var clock = Stopwatch.StartNew();
        double last = 0;
        try
        {
            while (!Done(platform.QuitAsked))
            {
                float dt = (float)HeadlessFrameTime;
                if (o.Realtime)
                {
                    // Sleeps off the rest of the frame: 5 ms after the last one, about 11.7 ms
                    // remain. The step is then measured again, since a sleep can overrun, and
                    // capped, so a 2 s stall advances the game by 0.25 s only.
                    double target = last + HeadlessFrameTime;
                    double now = clock.Elapsed.TotalSeconds;
                    if (now < target) Thread.Sleep(TimeSpan.FromSeconds(target - now));
                    now = clock.Elapsed.TotalSeconds;
                    dt = (float)Math.Min(now - last, 0.25);
                    last = now;
                }
                Input.BeginFrame();
                // Plugins act after input has begun its frame and before the engine runs, so
                // scripted values are in place for this same frame.
                foreach (var p in Harness.Plugins) p.BeforeFrame();
                Runtime.Frame(dt, dt);
                Runtime.EndFrame();
                AfterFrame();
            }
        }
        finally { Shutdown(); }
        return 0;
    }

    /// <summary>The window: raylib draws the scene; F11 toggles fullscreen, F3 the frame figures.</summary>
    public int RunWindow()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow);
        Raylib_cs.Raylib.InitWindow(1280, 720, "Grau");
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            System.Console.Error.WriteLine("grau: could not open a window (is a display available?)");
            return 1;
        }
        // Raylib closes the window on Escape by default; clearing the exit key leaves Escape to
        // the game.
        Raylib_cs.Raylib.SetExitKey(Raylib_cs.KeyboardKey.Null);
        Raylib_cs.Raylib.SetTargetFPS(0);
        // Fonts and renderer are created after the window because raylib needs its graphics
        // context to load GPU resources.
        var platform = new RaylibPlatform();
        var fonts = new Fonts();
        fonts.Load();
        var renderer = new SceneRenderer(fonts);
        renderer.Init();
        try
        {
            // Returning from inside the try still runs the finally block, so a refused scene also
            // releases the renderer and the window.
            if (Setup(platform) is int code) return code;
            RegisterFrameTelemetry(renderer);
            var clock = Stopwatch.StartNew();
            double last = 0, frameMs = 0;
            while (!Done(platform.QuitAsked) && !Raylib_cs.Raylib.WindowShouldClose())
            {
                double now = clock.Elapsed.TotalSeconds;
                float dt = (float)(now - last);
                last = now;
                RaylibInput.Poll();
                if (Input.GetKeyDown(Key.F11)) Raylib_cs.Raylib.ToggleBorderlessWindowed();
                if (Input.GetKeyDown(Key.F3)) renderer.ShowStats = !renderer.ShowStats;
                foreach (var p in Harness.Plugins) p.BeforeFrame();
                Runtime.Frame(dt, dt);
                // This frame is not counted yet, hence the + 1: with Frames = 5, the fifth frame
                // has frames at 4 and is recognised as the last.
                bool last_ = Done(platform.QuitAsked) || (o.Frames is int f && frames + 1 >= f);
                renderer.Render(frameMs);
                // Must come after Render, which draws the picture that is read back.
                if (o.Screenshot is not null && (last_ || WillEnd())) TakeScreenshot(o.Screenshot);
                Runtime.EndFrame();
                AfterFrame();
                // Covers the whole pass from the top of the loop, so the renderer is handed the
                // previous frame's time.
                frameMs = (clock.Elapsed.TotalSeconds - now) * 1000.0;
                framesSinceLine++;
                msSinceLine += frameMs;
            }
        }
        finally
        {
            // The renderer is disposed while the window's graphics context still exists;
            // CloseWindow destroys it and so comes last.
            Shutdown();
            renderer.Dispose();
            Raylib_cs.Raylib.CloseWindow();
        }
        return 0;
    }

    /// <summary>
    /// Running sums that the window loop adds to and the "frame" telemetry writer sets back to
    /// zero.
    /// </summary>
    int framesSinceLine;
    double msSinceLine;

    /// <summary>
    /// "frame" on each telemetry line of a window run: the mean frame time and rate since the last
    /// line, and the last frame's draw calls (view and shadow) and triangles.
    /// </summary>
    void RegisterFrameTelemetry(SceneRenderer renderer) => Telemetry.Register("frame", w =>
    {
        // 30 frames totalling 480 ms give 16 ms and 62.5 fps. With no frame since the last line
        // both are written as 0, which avoids a division by zero.
        double ms = framesSinceLine > 0 ? msSinceLine / framesSinceLine : 0;
        framesSinceLine = 0;
        msSinceLine = 0;
        w.WriteStartObject();
        w.WriteNumber("ms", Math.Round(ms, 2));
        w.WriteNumber("fps", ms > 0 ? Math.Round(1000.0 / ms, 1) : 0);
        w.WriteNumber("draws", renderer.DrawCalls);
        w.WriteNumber("shadowDraws", renderer.ShadowDrawCalls);
        w.WriteNumber("tris", renderer.Triangles);
        w.WriteEndObject();
    });

    // the screenshot is taken on the frame that ends the run
    bool WillEnd() => o.Seconds is double s && Time.UnscaledTimeD + 1e-9 >= s;

    /// <summary>
    /// A failed export is only logged and leaves the exit code as it was.
    /// </summary>
    static unsafe void TakeScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = Raylib_cs.Raylib.LoadImageFromScreen();
        bool ok = Raylib_cs.Raylib.ExportImage(img, full);
        // The image's pixels are unmanaged memory, so they are freed here whether or not the
        // export worked.
        Raylib_cs.Raylib.UnloadImage(img);
        if (ok) Log.Info($"Screenshot saved to {full}");
        else Log.Error($"Could not save the screenshot to {full}");
    }

    void Shutdown()
    {
        telemetry?.Dispose();
        telemetry = null;
        // An exception from the engine is logged instead of rethrown, so the services are still
        // stopped and the window loop's own clean-up goes on.
        try { Runtime.Shutdown(); } catch (Exception e) { Log.Exception(e, "shutdown"); }
        Online.ServicesBootstrap.Stop();
    }
}
