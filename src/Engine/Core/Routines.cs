/*
 * Steps iterator-based routines and named delayed calls on the game's clocks. RoutineRunner.Start
 * runs a body to its first wait; SetWait turns each yielded value into a wait state on the
 * Routine, and Run, called with a phase, resumes those that Ready lets through. Stopping or
 * cancelling only sets a flag, and the next Run sweeps flagged entries out of the list. Both
 * runners iterate over a scratch copy, since the code they call may start or schedule more.
 */
using System.Collections;
using System.Reflection;

namespace Grau.Engine;

/// <summary>Wait this many seconds of game (scaled) time.</summary>
public sealed class WaitSeconds(float seconds)
{
    /// <summary>
    /// Read once, at the moment the routine yields this object; a later change affects only later
    /// yields.
    /// </summary>
    public float Seconds = seconds;
}

/// <summary>Wait this many seconds of the engine's real clock, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds = seconds;
}

/// <summary>
/// The condition is polled in the NextFrame phase and true resumes the routine. If it throws, the
/// error is logged and the routine ends.
/// </summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public readonly Func<bool> Condition = condition;
}

/// <summary>
/// Polled like WaitUntil, but false resumes the routine.
/// </summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public readonly Func<bool> Condition = condition;
}

/// <summary>Shared wait markers.</summary>
public static class Wait
{
    /// <summary>Resume at the end of the frame, after drawing.</summary>
    public static readonly object EndOfFrame = new EndOfFrameMarker();
    /// <summary>Resume after the next physics step.</summary>
    public static readonly object FixedStep = new FixedStepMarker();

    /// <summary>
    /// Recognised by type and without state, so one shared instance serves any number of routines.
    /// </summary>
    sealed class EndOfFrameMarker;
    sealed class FixedStepMarker;

    public static WaitSeconds Seconds(float s) => new(s);
    public static WaitRealSeconds RealSeconds(float s) => new(s);
    public static WaitUntil Until(Func<bool> c) => new(c);
    public static WaitWhile While(Func<bool> c) => new(c);

    internal static bool IsEndOfFrame(object o) => o is EndOfFrameMarker;
    internal static bool IsFixedStep(object o) => o is FixedStepMarker;
}

/// <summary>A frame-stepped routine owned by a behaviour; a handle to stop it.</summary>
public sealed class Routine
{
    /// <summary>
    /// Used in two ways: as what a routine waits for, and as the phase passed to Run. Ready answers
    /// only to the phases NextFrame, EndOfFrame and FixedStep.
    /// </summary>
    internal enum WaitKind { None, NextFrame, Scaled, Real, Until, While, EndOfFrame, FixedStep, Task, Other }

    internal readonly Behaviour Owner;
    /// <summary>
    /// The innermost enumerator is on top; the ones below wait for it to finish.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new(2);
    internal WaitKind wait;
    /// <summary>
    /// Measured on Time.TimeD for Scaled and on Time.RealTimeD for Real.
    /// </summary>
    internal double waitUntilTime;
    internal int waitFrame;
    internal Func<bool>? condition;
    internal Task? task;
    internal Routine? other;

    public bool IsRunning { get; internal set; } = true;

    internal Routine(Behaviour owner, IEnumerator body) { Owner = owner; stack.Push(body); }
}

/// <summary>Runs every behaviour's routines in the frame phase each one waits for.</summary>
internal sealed class RoutineRunner
{
    /// <summary>
    /// May hold stopped routines until the next Run, and Count includes them.
    /// </summary>
    readonly List<Routine> active = new();
    readonly List<Routine> scratch = new();

    public int Count => active.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        // The refused routine is still returned, already stopped and with its body never run, so
        // callers need no null test. The owner's Enabled flag is not looked at.
        if (!owner.Exists() || !owner.Entity.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: '{owner.Name}' ({owner.GetType().Name}) is inactive or destroyed");
            r.IsRunning = false;
            return r;
        }
        (owner.routines ??= new()).Add(r);
        // Both lists are filled before the first step, so a body that calls StopAllRoutines at
        // once also stops itself.
        active.Add(r);
        Advance(r);
        return r;
    }

    public Routine Start(Behaviour owner, IEnumerator<object?> body) => Start(owner, (IEnumerator)body);

    public void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        // The entry in active stays until Run sweeps it, which keeps Stop usable from inside a
        // running routine.
        r.Owner.routines?.Remove(r);
    }

    public void StopAll(Behaviour owner)
    {
        if (owner.routines is null) return;
        // Sets the flag directly, because Stop would remove from the list being enumerated.
        foreach (var r in owner.routines) r.IsRunning = false;
        owner.routines.Clear();
    }

    public void Clear() { active.Clear(); scratch.Clear(); }

    /// <summary>Resumes the routines whose wait is over for this phase.</summary>
    public void Run(Routine.WaitKind phase)
    {
        scratch.Clear();
        scratch.AddRange(active);
        for (int i = 0; i < scratch.Count; i++)
        {
            var r = scratch[i];
            if (!r.IsRunning) continue;
            // An inactive owner ends its routines for good; they do not resume on reactivation.
            if (!r.Owner.Exists() || !r.Owner.Entity.ActiveInHierarchy) { Stop(r); continue; }
            if (Ready(r, phase)) Advance(r);
        }
        active.RemoveAll(static r => !r.IsRunning);
    }

    static bool Ready(Routine r, Routine.WaitKind phase)
    {
        switch (r.wait)
        {
            // These two waits belong to their own phases; the remaining kinds are checked only in
            // the NextFrame phase.
            case Routine.WaitKind.EndOfFrame: return phase == Routine.WaitKind.EndOfFrame;
            case Routine.WaitKind.FixedStep: return phase == Routine.WaitKind.FixedStep;
        }
        if (phase != Routine.WaitKind.NextFrame) return false;
        switch (r.wait)
        {
            case Routine.WaitKind.None:
            // A routine that yields null in frame 10 resumes in frame 11 at the earliest, even if
            // this phase runs later in frame 10.
            case Routine.WaitKind.NextFrame: return Time.FrameCount > r.waitFrame;
            case Routine.WaitKind.Scaled: return Time.TimeD >= r.waitUntilTime;
            case Routine.WaitKind.Real: return Time.RealTimeD >= r.waitUntilTime;
            case Routine.WaitKind.Until: return SafeCheck(r, true);
            case Routine.WaitKind.While: return !SafeCheck(r, false);
            // Also true for a faulted or cancelled task, so the routine resumes then too.
            case Routine.WaitKind.Task: return r.task!.IsCompleted;
            case Routine.WaitKind.Other: return !r.other!.IsRunning;
        }
        return true;
    }

    /// <summary>
    /// On an exception the routine is flagged as stopped. Each caller picks the fail value that
    /// makes Ready return true; Advance then finds IsRunning false and does nothing.
    /// </summary>
    static bool SafeCheck(Routine r, bool failValue)
    {
        try { return r.condition!(); }
        catch (Exception e)
        {
            Log.Exception(e, Runtime.Describe(r.Owner) + " (routine wait)");
            r.IsRunning = false;
            return failValue;
        }
    }

    /// <summary>
    /// Steps the top enumerator until it yields a real wait or the stack is empty. If a nested body
    /// yields WaitSeconds(2) at time 5, the routine is due at 7; when that body ends, its parent
    /// continues within the same call.
    /// </summary>
    void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            var top = r.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, Runtime.Describe(r.Owner) + " (routine)");
                Stop(r);
                return;
            }
            if (!more)
            {
                r.stack.Pop();
                if (r.stack.Count == 0) { Stop(r); return; }
                continue; // the parent carries on at once
            }
            if (SetWait(r, top.Current)) return;
        }
    }

    // Returns false when the yielded value means "keep going now" (a nested routine was pushed).
    static bool SetWait(Routine r, object? y)
    {
        // Drops what the previous wait referred to, so finished tasks and routines are not kept
        // alive.
        r.condition = null; r.task = null; r.other = null;
        switch (y)
        {
            case null:
                r.wait = Routine.WaitKind.NextFrame; r.waitFrame = Time.FrameCount; return true;
            case WaitSeconds s:
                r.wait = Routine.WaitKind.Scaled; r.waitUntilTime = Time.TimeD + s.Seconds; return true;
            case WaitRealSeconds s:
                r.wait = Routine.WaitKind.Real; r.waitUntilTime = Time.RealTimeD + s.Seconds; return true;
            case WaitUntil u:
                r.wait = Routine.WaitKind.Until; r.condition = u.Condition; return true;
            case WaitWhile w:
                r.wait = Routine.WaitKind.While; r.condition = w.Condition; return true;
            case Task t:
                r.wait = Routine.WaitKind.Task; r.task = t; return true;
            case Routine other:
                r.wait = Routine.WaitKind.Other; r.other = other; return true;
            case IEnumerator nested:
                r.stack.Push(nested); return false;
            // A value of an unknown type waits one frame, just like null.
            default:
                if (Wait.IsEndOfFrame(y)) { r.wait = Routine.WaitKind.EndOfFrame; return true; }
                if (Wait.IsFixedStep(y)) { r.wait = Routine.WaitKind.FixedStep; return true; }
                r.wait = Routine.WaitKind.NextFrame; r.waitFrame = Time.FrameCount; return true;
        }
    }
}

/// <summary>Calls of a named method after a delay (optionally repeating), in game time.</summary>
internal sealed class DelayedCalls
{
    sealed class Call
    {
        public required Behaviour Owner;
        public required string Method;
        public required MethodInfo Info;
        public double Due;
        /// <summary>
        /// Above zero the call repeats at this interval; zero or less means it runs once, as with
        /// the -1 that CallLater passes.
        /// </summary>
        public float Rate;
        public bool Cancelled;
    }

    readonly List<Call> calls = new();
    readonly List<Call> scratch = new();
    /// <summary>
    /// Failed lookups are cached as null too, so reflection runs once per type and name.
    /// </summary>
    static readonly Dictionary<(Type, string), MethodInfo?> methods = new();

    public void Schedule(Behaviour owner, string method, float delay, float rate)
    {
        var key = (owner.GetType(), method);
        if (!methods.TryGetValue(key, out var mi))
        {
            // Finds public and non-public instance methods without parameters, but not private
            // ones declared in a base class.
            mi = owner.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            methods[key] = mi;
        }
        if (mi is null)
        {
            Log.Error($"{owner.GetType().Name} has no method '{method}' to call later");
            return;
        }
        // A negative delay counts as zero.
        calls.Add(new Call { Owner = owner, Method = method, Info = mi, Due = Time.TimeD + Math.Max(0f, delay), Rate = rate });
    }

    public void Cancel(Behaviour owner, string? method)
    {
        // Only flags the calls, so a method invoked by Run can cancel others, or itself, during
        // the pass.
        foreach (var c in calls)
            if (c.Owner == owner && (method is null || c.Method == method)) c.Cancelled = true;
    }

    public bool IsPending(Behaviour owner, string? method) =>
        calls.Exists(c => !c.Cancelled && c.Owner == owner && (method is null || c.Method == method));

    public void Clear() => calls.Clear();

    public void Run()
    {
        if (calls.Count == 0) return;
        scratch.Clear();
        // A call scheduled by an invoked method is not in this copy and waits for the next Run.
        scratch.AddRange(calls);
        foreach (var c in scratch)
        {
            if (c.Cancelled || Time.TimeD < c.Due) continue;
            if (!c.Owner.Exists()) { c.Cancelled = true; continue; }
            // Done before the invocation, so a method may cancel its own repetition. The next time
            // counts from Due, not from now, which avoids drift: with Due 1.0, rate 0.5 and time
            // 2.2 it runs once, moves to 1.5 and catches up one call per Run.
            if (c.Rate > 0f) c.Due += c.Rate; else c.Cancelled = true;
            // Reflection wraps what the method throws, so the inner exception is logged. A
            // repeating call stays scheduled after a failure.
            try { c.Info.Invoke(c.Owner, null); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, Runtime.Describe(c.Owner) + $" ({c.Method})"); }
        }
        calls.RemoveAll(static c => c.Cancelled);
    }
}
