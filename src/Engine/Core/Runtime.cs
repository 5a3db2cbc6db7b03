/*
 * Drives the engine's main loop and owns the lists that decide which behaviours are created,
 * started, called or destroyed. The host calls Initialize, then for each frame Frame, its drawing
 * and EndFrame. A behaviour passes through RunCreate, RefreshLive and, when it has a start
 * callback, RunStarts before Register puts it in the per-phase lists that Walk goes through.
 * Entity destroys and scene loads requested during a frame are queued and carried out in EndFrame,
 * so entities stay in place while callbacks run. The runtime's state is static, and behaviour and
 * module callbacks are wrapped so that an exception is logged and the loop goes on.
 */
using System.Collections.Concurrent;

namespace Grau.Engine;

/// <summary>Marks an engine module that every runtime creates at start.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class DefaultModuleAttribute : Attribute;

/// <summary>An engine part with its own per-frame work (physics, animation, networking, audio...).</summary>
public abstract class EngineModule
{
    /// <summary>Lower runs first within each phase.</summary>
    public virtual int Order => 0;
    /// <summary>After input is polled, before set-ups and physics steps.</summary>
    public virtual void FrameStart() { }
    /// <summary>Inside a physics step, after the behaviours' physics-step callbacks.</summary>
    public virtual void FixedStep(float dt) { }
    /// <summary>After per-frame callbacks and routines (animation and IK).</summary>
    public virtual void AfterUpdate() { }
    /// <summary>After the after-frame callbacks, before drawing.</summary>
    public virtual void AfterLateUpdate() { }
    /// <summary>At the very end of the frame, after destroys and scene loads.</summary>
    public virtual void FrameEnd() { }
    public virtual void SceneUnloading(Scene scene) { }
    public virtual void SceneLoaded(Scene scene) { }
    public virtual void Shutdown() { }
}

/// <summary>
/// The engine's loop and object bookkeeping. One runtime per process; tests reset it between cases.
/// </summary>
public static class Runtime
{
    /// <summary>Engine modules every runtime starts with: the engine's types marked [DefaultModule].</summary>
    static readonly Lazy<Type[]> defaultModules = new(() => typeof(Runtime).Assembly.GetTypes()
        .Where(t => !t.IsAbstract && typeof(EngineModule).IsAssignableFrom(t) && t.IsDefined(typeof(DefaultModuleAttribute), false))
        .OrderBy(t => t.FullName, StringComparer.Ordinal).ToArray());

    static readonly List<EngineModule> modules = new();
    /// <summary>
    /// Behaviours that receive each phase's callback. Register adds a behaviour when it is live and
    /// has started; Unregister takes it out before OnDisabled runs.
    /// </summary>
    static readonly CallbackList updateList = new(), lateList = new(), fixedList = new();
    static readonly List<Behaviour> startQueue = new();
    static readonly List<Behaviour> startScratch = new();
    static readonly List<Component> pendingCreate = new();
    static readonly List<EngineObject> destroyQueue = new();
    /// <summary>
    /// Due times are in scaled game time (Time.TimeD), so a time scale of 0 holds these destroys
    /// back.
    /// </summary>
    static readonly List<(EngineObject obj, double due)> timedDestroys = new();
    static readonly List<(SceneDef def, int index)> loadQueue = new();
    static int batchDepth;
    static int serial;
    static double fixedAccumulator;
    static double netTickAccumulator;
    /// <summary>
    /// The delegate that tickHandlers was unpacked from. Delegates are immutable, so a changed
    /// subscription yields another reference, and that shows the unpacked list is stale.
    /// </summary>
    static Action? lastTickDelegate;
    static readonly List<Action> tickHandlers = new();

    internal static readonly RoutineRunner Routines = new();
    internal static readonly DelayedCalls Delayed = new();
    internal static MainThreadContext? SyncContext;

    internal static Scene ActiveScene = new("Empty", -1, true);
    internal static Scene PersistentScene = new("Persistent", -1, true);
    /// <summary>
    /// Not running, so ComponentAdded and QueueCreate ignore what is built here and templates get
    /// no creation callbacks.
    /// </summary>
    internal static Scene TemplateSpace = new("Templates", -1, false);
    internal static Scene? buildingScene;

    internal static Scene SceneForNewEntities => buildingScene ?? ActiveScene;

    public static bool Initialized { get; private set; }
    public static bool QuitRequested { get; internal set; }

    /// <summary>Network ticks per second (raised on the main thread, offline too).</summary>
    public const int NetworkTickRate = 30;
    public static event Action? NetworkTick;

    /// <summary>
    /// Shutdown sets these events and NetworkTick to null, and Initialize calls Shutdown, so
    /// subscribe after Initialize.
    /// </summary>
    public static event Action<Scene>? SceneLoaded;
    public static event Action<Scene>? SceneUnloaded;

    /// <summary>Starts a fresh runtime: clears every scene, list, clock and module from a previous one.</summary>
    public static void Initialize()
    {
        Shutdown();
        Time.Reset();
        Initialized = true;
        QuitRequested = false;
        SyncContext = MainThreadContext.InstallOnCurrentThread();
        foreach (var t in defaultModules.Value) AddModule((EngineModule)Activator.CreateInstance(t, true)!);
        App.ResetForRuntime();
    }

    /// <summary>Destroys everything and clears the runtime (tests call it between cases).</summary>
    public static void Shutdown()
    {
        if (Initialized)
        {
            // Entities go before modules, so their destroy callbacks still find modules through
            // GetModule. The roots are copied because each destroy removes its entity from the
            // list.
            foreach (var s in new[] { ActiveScene, PersistentScene })
                foreach (var r in s.roots.ToArray()) SafeDestroyNow(r);
            foreach (var m in modules.ToArray())
                try { m.Shutdown(); } catch (Exception e) { Log.Exception(e, m.GetType().Name); }
        }
        modules.Clear();
        updateList.Clear(); lateList.Clear(); fixedList.Clear();
        startQueue.Clear(); pendingCreate.Clear(); destroyQueue.Clear(); timedDestroys.Clear(); loadQueue.Clear();
        Routines.Clear(); Delayed.Clear();
        batchDepth = 0; fixedAccumulator = 0; netTickAccumulator = 0;
        ActiveScene = new Scene("Empty", -1, true);
        PersistentScene = new Scene("Persistent", -1, true);
        TemplateSpace = new Scene("Templates", -1, false);
        buildingScene = null;
        NetworkTick = null; SceneLoaded = null; SceneUnloaded = null;
        lastTickDelegate = null; tickHandlers.Clear();
        Initialized = false;
    }

    static void SafeDestroyNow(EngineObject o)
    {
        try { DestroyNow(o); } catch (Exception e) { Log.Exception(e, "shutdown"); }
    }

    public static void AddModule(EngineModule m)
    {
        // Call this outside module hooks: the phases enumerate the list with foreach, which throws
        // once the list has changed. List.Sort is not stable, so modules with equal Order have no
        // guaranteed order between them.
        modules.Add(m);
        modules.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    public static T? GetModule<T>() where T : EngineModule
    {
        foreach (var m in modules) if (m is T t) return t;
        return null;
    }

    internal static int NextSerial() => ++serial;

    public static void SetExecutionOrder(Type behaviourType, int order)
    {
        BehaviourTypeInfo.SetOrder(behaviourType, order);
        updateList.Resort(); lateList.Resort(); fixedList.Resort();
    }

    public static void SetExecutionOrder<T>(int order) where T : Behaviour => SetExecutionOrder(typeof(T), order);

    public static string Describe(Component c) => $"{c.GetType().Name} on '{SafeName(c)}'";
    static string SafeName(Component c) { try { return c.Entity?.Name ?? "?"; } catch { return "?"; } }

    // ================= frame =================

    /// <summary>
    /// Runs one frame up to drawing: set-ups, physics steps, per-frame callbacks, routines,
    /// animation and after-frame callbacks. <paramref name="frameTime"/> is the unscaled frame
    /// time, <paramref name="realTime"/> how far the real clock moved.
    /// </summary>
    public static void Frame(float frameTime, float realTime)
    {
        if (!float.IsFinite(frameTime) || frameTime < 0f) frameTime = 0f;
        Time.FrameCount++;
        float ud = MathF.Min(frameTime, Time.MaxFrameTime);
        Time.UnscaledDeltaTime = ud;
        Time.FrameDelta = ud * Time.TimeScale;
        Time.TimeD += Time.FrameDelta;
        Time.UnscaledTimeD += ud;
        Time.RealTimeD += Math.Max(0f, realTime);

        foreach (var m in modules) Guard(m, static m => m.FrameStart());
        // Behaviours that became live since the last frame get OnStart before their first physics
        // step. The second call, after the steps, catches those spawned inside them before
        // OnUpdate.
        RunStarts();
        RunFixedSteps();
        RunStarts();
        SyncContext?.Pump();
        Walk(updateList, static b => b.OnUpdate());
        Routines.Run(Routine.WaitKind.NextFrame);
        Delayed.Run();
        // Only moves due objects to destroyQueue; live behaviours among them still get
        // OnLateUpdate this frame and go in EndFrame.
        RunTimedDestroys();
        foreach (var m in modules) Guard(m, static m => m.AfterUpdate());
        Walk(lateList, static b => b.OnLateUpdate());
        foreach (var m in modules) Guard(m, static m => m.AfterLateUpdate());
        RaiseNetworkTicks(ud);
    }

    /// <summary>The end of the frame, after drawing: end-of-frame waits, destroys, scene loads.</summary>
    public static void EndFrame()
    {
        Routines.Run(Routine.WaitKind.EndOfFrame);
        // Flushed before the loads so that objects already asked to go are gone before the old
        // scene is torn down. The second flush takes destroys requested while scenes were
        // unloaded, built and announced.
        FlushDestroys();
        ProcessLoads();
        FlushDestroys();
        foreach (var m in modules) Guard(m, static m => m.FrameEnd());
    }

    /// <summary>Frame then end of frame, for runs with nothing to draw.</summary>
    public static void Step(float frameTime) { Frame(frameTime, frameTime); EndFrame(); }

    static void RunFixedSteps()
    {
        float dt = Time.FixedDeltaTime;
        // Leftover time carries over: with a step of 0.02, a frame of 0.05 runs two steps and
        // keeps 0.01. Scaled time is used, so physics stands still at a time scale of 0.
        fixedAccumulator += Time.FrameDelta;
        int steps = 0;
        // The small tolerance lets a step run when rounding leaves the sum a hair under dt. A step
        // of zero or less runs nothing.
        while (fixedAccumulator >= dt - 1e-7 && dt > 0f)
        {
            // After five steps the remaining backlog is thrown away, or slow physics would make
            // each frame owe more steps than the last. A frame of 0.3 at a step of 0.02 runs five
            // steps and drops about 0.2.
            if (steps == Time.MaxStepsPerFrame) { fixedAccumulator = 0; break; }
            fixedAccumulator -= dt;
            steps++;
            Time.FixedTimeD += dt;
            Time.InFixedStep = true;
            try
            {
                Walk(fixedList, static b => b.OnFixedStep());
                foreach (var m in modules) GuardStep(m, dt);
                Routines.Run(Routine.WaitKind.FixedStep);
            }
            finally { Time.InFixedStep = false; }
        }
    }

    static void RaiseNetworkTicks(float ud)
    {
        // Ticks follow unscaled time, so they continue while the game is paused by a time scale of
        // 0.
        netTickAccumulator += ud;
        const double tick = 1.0 / NetworkTickRate;
        int n = 0;
        while (netTickAccumulator >= tick)
        {
            netTickAccumulator -= tick;
            // At most three ticks are raised per frame. A frame of 0.2 s holds six intervals:
            // three are raised, and the fourth pass empties the accumulator and stops.
            if (++n > 3) { netTickAccumulator = 0; break; }
            // the handlers are copied into a reused list so one that throws cannot stop the others
            var h = NetworkTick;
            // Time is used up even with no subscribers, so one that joins later does not receive a
            // burst of old ticks.
            if (h is null) continue;
            if (!ReferenceEquals(h, lastTickDelegate))
            {
                lastTickDelegate = h;
                tickHandlers.Clear();
                foreach (Action a in h.GetInvocationList()) tickHandlers.Add(a);
            }
            for (int i = 0; i < tickHandlers.Count; i++)
            {
                try { tickHandlers[i](); } catch (Exception e) { Log.Exception(e, "network tick"); }
            }
        }
    }

    static void Guard(EngineModule m, Action<EngineModule> f)
    {
        try { f(m); } catch (Exception e) { Log.Exception(e, m.GetType().Name); }
    }

    static void GuardStep(EngineModule m, float dt)
    {
        try { m.FixedStep(dt); } catch (Exception e) { Log.Exception(e, m.GetType().Name); }
    }

    static void Walk(CallbackList list, Action<Behaviour> call)
    {
        list.BeginWalk();
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                // Earlier callbacks can switch off or destroy behaviours further on, so each entry
                // is checked for null and live just before its call.
                if (b is null || !b.live) continue;
                try { call(b); }
                catch (Exception e) { Log.Exception(e, Describe(b)); }
            }
        }
        finally { list.EndWalk(); }
    }

    internal static void Invoke(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Log.Exception(e, Describe(b)); }
    }

    static void RunStarts()
    {
        // OnStart may bring more behaviours alive, and each pass starts those queued by the one
        // before. Eight passes bound a chain in which every start spawns another; what remains
        // waits for the next RunStarts.
        for (int pass = 0; pass < 8 && startQueue.Count > 0; pass++)
        {
            startScratch.Clear();
            startScratch.AddRange(startQueue);
            startQueue.Clear();
            startScratch.Sort(static (a, b) =>
            {
                int c = a.info.Order.CompareTo(b.info.Order);
                return c != 0 ? c : a.serial.CompareTo(b.serial);
            });
            foreach (var b in startScratch)
            {
                // Cleared before the checks so that RefreshLive can queue a behaviour again after
                // it was skipped here while off.
                b.startQueued = false;
                if (b.startCalled || b.destroyed) continue;
                if (!b.live) continue; // queued again when it comes alive
                b.startCalled = true;
                Invoke(b, static x => x.OnStart());
                if (b.live) Register(b);
            }
        }
    }

    // ================= creation, enabling, activity =================

    internal static void ComponentAdded(Component c)
    {
        var s = c.Entity.scene;
        if (s is null || !s.IsRunning) return;
        if (batchDepth > 0) { pendingCreate.Add(c); return; }
        RunCreate(c);
    }

    /// <summary>Holds creation callbacks until a whole scene or clone exists.</summary>
    internal static void BeginBatch() => batchDepth++;

    internal static void EndBatch()
    {
        // Batches nest, and only the outermost end flushes. A callback that opens and closes a
        // batch of its own flushes the whole list early; createCalled makes the repeated entries
        // harmless, and the outer loop then finds the list empty.
        if (--batchDepth > 0) return;
        // callbacks may add more components; they run in this same flush
        for (int i = 0; i < pendingCreate.Count; i++) RunCreate(pendingCreate[i]);
        pendingCreate.Clear();
    }

    internal static void QueueCreate(Component c)
    {
        var s = c.Entity.scene;
        if (s is null || !s.IsRunning) return;
        if (batchDepth > 0) pendingCreate.Add(c); else RunCreate(c);
    }

    static void RunCreate(Component c)
    {
        if (c.destroyed || c.createCalled) return;
        c.createCalled = true;
        if (c is Behaviour b)
        {
            if (b.info.HasCreate) Invoke(b, static x => x.OnCreate());
            RefreshLive(b);
        }
    }

    internal static void RefreshLive(Behaviour b)
    {
        // Live means created, enabled, not destroyed and active through every ancestor. Callers
        // change one of these and call here; when the answer equals b.live nothing runs, so no
        // callback is repeated.
        bool should = b.createCalled && b.enabled && !b.destroyed && b.Entity.activeInHierarchy;
        if (should == b.live) return;
        if (should)
        {
            b.live = true;
            if (b.info.HasEnabled) Invoke(b, static x => x.OnEnabled());
            if (!b.live) return; // switched itself off again
            // Three cases: already started goes straight back into the lists; without OnStart it
            // counts as started and can update this frame; otherwise it waits for RunStarts, with
            // startQueued preventing a double entry.
            if (b.startCalled) Register(b);
            else if (!b.info.HasStart) { b.startCalled = true; Register(b); }
            else if (!b.startQueued) { b.startQueued = true; startQueue.Add(b); }
        }
        else
        {
            // The flag drops before OnDisabled, so a nested call to RefreshLive sees the new
            // state, and a Walk in progress skips this behaviour.
            b.live = false;
            Unregister(b);
            if (b.info.HasDisabled && b.createCalled) Invoke(b, static x => x.OnDisabled());
        }
    }

    static void Register(Behaviour b)
    {
        if (b.info.HasUpdate) updateList.Add(b);
        if (b.info.HasLateUpdate) lateList.Add(b);
        if (b.info.HasFixed) fixedList.Add(b);
    }

    static void Unregister(Behaviour b)
    {
        if (b.info.HasUpdate) updateList.Remove(b);
        if (b.info.HasLateUpdate) lateList.Remove(b);
        if (b.info.HasFixed) fixedList.Remove(b);
    }

    internal static void RefreshActive(Entity e)
    {
        var parent = e.Transform.Parent;
        // A root needs a running scene, a child needs an active parent. The parent's flag must
        // already be up to date, which is why the recursion goes from the top down.
        bool should = e.ActiveSelf && (parent is null ? e.scene?.IsRunning == true : parent.Entity.activeInHierarchy);
        if (should != e.activeInHierarchy)
        {
            e.activeInHierarchy = should;
            var comps = e.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Behaviour b)
                {
                    RefreshLive(b);
                    // Routines are stopped here when the entity goes inactive; RefreshLive alone,
                    // as when only the behaviour is disabled, does not stop them.
                    if (!should) Routines.StopAll(b);
                }
            }
        }
        var ch = e.Transform.children;
        for (int i = 0; i < ch.Count; i++) RefreshActive(ch[i].Entity);
    }

    // ================= destruction =================

    internal static void RequestDestroy(EngineObject o, float delay)
    {
        if (delay > 0f) { timedDestroys.Add((o, Time.TimeD + delay)); return; }
        // Entities and components wait for FlushDestroys, so nothing vanishes from under a running
        // loop, and asking twice queues once.
        if (o is Entity or Component) { if (!destroyQueue.Contains(o)) destroyQueue.Add(o); }
        else DestroyNow(o); // assets go at once; nothing iterates them
    }

    static void RunTimedDestroys()
    {
        // Goes backwards so that RemoveAt does not shift entries still to be checked. Objects due
        // in the same frame are therefore queued last request first.
        for (int i = timedDestroys.Count - 1; i >= 0; i--)
        {
            if (Time.TimeD < timedDestroys[i].due) continue;
            var o = timedDestroys[i].obj;
            timedDestroys.RemoveAt(i);
            if (o.Exists() && !destroyQueue.Contains(o)) destroyQueue.Add(o);
        }
    }

    static void FlushDestroys()
    {
        // Count is read again on every turn, so destroys requested by OnDestroyed callbacks join
        // this same flush. The Exists check skips children that went with a parent earlier in the
        // queue.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var o = destroyQueue[i];
            if (o.Exists()) SafeDestroyNow(o);
        }
        destroyQueue.Clear();
    }

    internal static void DestroyNow(EngineObject o)
    {
        switch (o)
        {
            case Entity e: DestroyEntity(e); break;
            // Must come before the Component case, as a Transform is a Component; destroying it
            // takes the entire entity.
            case Transform t: DestroyEntity(t.Entity); break;
            case Component c: DestroyComponent(c, true); break;
            default: o.DestroyInternal(); break;
        }
    }

    static void DestroyComponent(Component c, bool detach)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            if (b.live) { b.live = false; Unregister(b); if (b.info.HasDisabled) Invoke(b, static x => x.OnDisabled()); }
            Routines.StopAll(b);
            Delayed.Cancel(b, null);
            if (b.createCalled && b.info.HasDestroyed) Invoke(b, static x => x.OnDestroyed());
        }
        try { c.OnDetaching(); } catch (Exception e) { Log.Exception(e, Describe(c)); }
        if (detach) c.Entity.RemoveComponentInternal(c);
        c.DestroyInternal();
    }

    static void DestroyEntity(Entity e)
    {
        if (e.destroyed) return;
        // switch the whole tree off first, then destroy children before parents
        DisableTree(e);
        DestroyTree(e);
        // Unlinked last, so callbacks still see the entity in its place in the tree.
        var parent = e.Transform.Parent;
        if (parent is not null) parent.children.Remove(e.Transform);
        else e.scene?.RemoveRoot(e);
    }

    static void DisableTree(Entity e)
    {
        foreach (var c in e.components.ToArray())
            if (c is Behaviour b && b.live) { b.live = false; Unregister(b); if (b.info.HasDisabled) Invoke(b, static x => x.OnDisabled()); }
        foreach (var ch in e.Transform.children.ToArray()) DisableTree(ch.Entity);
        // With this false, RefreshLive cannot bring a behaviour of this entity alive again while
        // OnDestroyed callbacks run.
        e.activeInHierarchy = false;
    }

    static void DestroyTree(Entity e)
    {
        foreach (var ch in e.Transform.children.ToArray()) DestroyTree(ch.Entity);
        var comps = e.components.ToArray();
        for (int i = comps.Length - 1; i >= 0; i--) DestroyComponent(comps[i], false);
        e.components.Clear();
        e.DestroyInternal();
    }

    // ================= scenes =================

    internal static IEnumerable<Scene> LiveScenes()
    {
        yield return ActiveScene;
        yield return PersistentScene;
    }

    /// <summary>Visits every entity of the active and persistent scenes, depth-first in child order.</summary>
    internal static void VisitLive(Action<Entity> visit)
    {
        VisitScene(ActiveScene, visit);
        VisitScene(PersistentScene, visit);
    }

    static void VisitScene(Scene s, Action<Entity> visit)
    {
        for (int i = 0; i < s.roots.Count; i++) VisitTree(s.roots[i], visit);
    }

    static void VisitTree(Entity e, Action<Entity> visit)
    {
        if (e.destroyed) return;
        visit(e);
        var ch = e.Transform.children;
        for (int i = 0; i < ch.Count; i++) VisitTree(ch[i].Entity, visit);
    }

    internal static void MakePersistent(Entity e)
    {
        if (e.Transform.Parent is not null)
        {
            Log.Warning($"'{e.Name}' is not a root; its root is kept across loads instead");
            e = e.Transform.Root.Entity;
        }
        // LoadNow destroys only the active scene's roots, which is what lets entities in the
        // persistent scene survive.
        if (e.scene == PersistentScene) return;
        MoveToScene(e, PersistentScene);
    }

    internal static void MoveToScene(Entity e, Scene to)
    {
        if (e.Transform.Parent is null) e.scene?.RemoveRoot(e);
        e.SetSceneRecursive(to);
        if (e.Transform.Parent is null) to.AddRoot(e);
    }

    internal static void RequestLoad(SceneDef def, int index) => loadQueue.Add((def, index));

    static void ProcessLoads()
    {
        // several loads asked in one frame run in the order asked
        for (int i = 0; i < loadQueue.Count; i++)
        {
            // A load requested by the scene just built is appended and runs in this same pass, so
            // the scene in between is built and then unloaded within one frame.
            var (def, index) = loadQueue[i];
            LoadNow(def, index);
        }
        loadQueue.Clear();
    }

    /// <summary>Unloads the active scene and builds another one now.</summary>
    internal static void LoadNow(SceneDef def, int index)
    {
        var old = ActiveScene;
        foreach (var m in modules) { try { m.SceneUnloading(old); } catch (Exception e) { Log.Exception(e, m.GetType().Name); } }
        foreach (var r in old.roots.ToArray()) SafeDestroyNow(r);
        // The flags drop after the destroys, since the callbacks those run still belong to a
        // running scene. Per-scene module state is disposed only after the entities that use it.
        old.IsLoaded = false;
        old.IsRunning = false;
        foreach (var mod in old.Modules) (mod as IDisposable)?.Dispose();
        try { SceneUnloaded?.Invoke(old); } catch (Exception e) { Log.Exception(e, "scene unloaded"); }

        var scene = new Scene(def.Name, index, true) { IsLoaded = true };
        ActiveScene = scene;
        Time.SceneLoadTimeD = Time.TimeD;
        buildingScene = scene;
        // Between here and EndBatch creation callbacks are held back, so OnCreate finds the
        // complete scene whatever order the build adds things in.
        BeginBatch();
        try { def.Build(scene); }
        catch (Exception e) { Log.Exception(e, $"building scene '{def.Name}'"); }
        finally
        {
            buildingScene = null;
            EndBatch();
        }
        foreach (var m in modules) { try { m.SceneLoaded(scene); } catch (Exception e) { Log.Exception(e, m.GetType().Name); } }
        try { SceneLoaded?.Invoke(scene); } catch (Exception e) { Log.Exception(e, "scene loaded"); }
    }

    /// <summary>Runs <paramref name="build"/> with new entities going into the template space.</summary>
    internal static void BuildInTemplateSpace(Action build)
    {
        var prev = buildingScene;
        buildingScene = TemplateSpace;
        try { build(); }
        finally { buildingScene = prev; }
    }

    /// <summary>Counts for tests and the benchmark.</summary>
    internal static (int update, int late, int fix, int routines) ListCounts() =>
        (updateList.Count, lateList.Count, fixedList.Count, Routines.Count);
}

/// <summary>Runs async continuations on the main thread, once a frame.</summary>
internal sealed class MainThreadContext : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> queue = new();
    /// <summary>
    /// Taken from the constructing thread, so InstallOnCurrentThread must be called on the main
    /// thread.
    /// </summary>
    readonly int mainThread = Environment.CurrentManagedThreadId;

    public static MainThreadContext InstallOnCurrentThread()
    {
        var c = new MainThreadContext();
        SetSynchronizationContext(c);
        return c;
    }

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    /// <summary>
    /// From another thread this blocks until the next Pump, so the main thread must not be waiting
    /// for that thread meanwhile.
    /// </summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == mainThread) d(state);
        else
        {
            using var done = new ManualResetEventSlim();
            // Set runs in finally so that a throwing callback still releases the sender; the
            // exception itself is logged by Pump and does not reach the sender.
            queue.Enqueue((s => { try { d(s); } finally { done.Set(); } }, state));
            done.Wait();
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before this call; later posts wait for the next frame.</summary>
    public void Pump()
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var item); i++)
        {
            try { item.cb(item.state); }
            catch (Exception e) { Log.Exception(e, "async continuation"); }
        }
    }

    public int Pending => queue.Count;
}
