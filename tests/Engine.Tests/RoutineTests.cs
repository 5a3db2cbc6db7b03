/*
 * Runs routines, delayed calls and async work by stepping a test engine frame by frame. Each
 * iterator writes a word to its Host's log when it resumes, so the order of the words shows in
 * which frame and phase a wait ended. A test creates the engine first, then the entity, then
 * starts the routine, and only Step or StepSeconds moves time on.
 */
using System.Collections;

namespace Grau.Engine.Tests;

public class RoutineTests
{
    sealed class Host : Behaviour
    {
        public readonly List<string> Log = new();
    }

    static IEnumerator WaitScaled(Host h, float s) { yield return new WaitSeconds(s); h.Log.Add("scaled"); }
    static IEnumerator WaitReal(Host h, float s) { yield return new WaitRealSeconds(s); h.Log.Add("real"); }

    [Fact]
    public void Scaled_waits_stop_at_time_scale_zero_and_real_waits_do_not()
    {
        using var t = new TestEngine();
        var h = new Entity("h").AddComponent<Host>();
        h.StartRoutine(WaitScaled(h, 1f));
        h.StartRoutine(WaitReal(h, 1f));
        // Frames keep running at scale zero, but scaled time stands still, so the scaled wait
        // makes no progress during the 1.5 seconds. It still needs its full second afterwards.
        Time.TimeScale = 0f;
        t.StepSeconds(1.5f);
        Assert.Equal(["real"], h.Log);
        Time.TimeScale = 1f;
        t.StepSeconds(1.1f);
        Assert.Equal(["real", "scaled"], h.Log);
    }

    /// <summary>
    /// Passes through each kind of wait in turn. "a" is logged by StartRoutine itself; the first
    /// frame logs "b" and, at its end, "c"; the second logs "d" at its fixed step and enters Inner.
    /// The outer routine resumes with "f" only after Inner has finished.
    /// </summary>
    static IEnumerator Frames(Host h)
    {
        h.Log.Add("a");
        yield return null;
        h.Log.Add("b");
        yield return Wait.EndOfFrame;
        h.Log.Add("c");
        yield return Wait.FixedStep;
        h.Log.Add("d");
        yield return Inner(h);
        h.Log.Add("f");
    }

    static IEnumerator Inner(Host h) { yield return null; h.Log.Add("e"); }

    [Fact]
    public void Routine_runs_to_its_first_wait_at_once_and_nests()
    {
        using var t = new TestEngine();
        var h = new Entity("h").AddComponent<Host>();
        h.StartRoutine(Frames(h));
        Assert.Equal(["a"], h.Log);
        t.Step(1, 0.02f);
        Assert.Equal(["a", "b", "c"], h.Log);
        t.Step(1, 0.02f);
        Assert.Equal(["a", "b", "c", "d"], h.Log);
        // Two frames are allowed for the nested routine to end and the outer one to go on.
        t.Step(2, 0.02f);
        Assert.Equal(["a", "b", "c", "d", "e", "f"], h.Log);
    }

    static IEnumerator Forever(Host h) { while (true) { h.Log.Add("tick"); yield return null; } }

    [Fact]
    public void Routines_end_with_inactive_objects_and_destroyed_owners_but_not_disabled_components()
    {
        using var t = new TestEngine();
        var e = new Entity("h");
        var h = e.AddComponent<Host>();
        var r = h.StartRoutine(Forever(h));
        h.Enabled = false;
        t.Step(2);
        // One tick at the start plus one for each of two frames makes 3, so disabling the
        // component did not pause the routine.
        Assert.Equal(3, h.Log.Count);
        e.SetActive(false);
        Assert.False(r.IsRunning);
        // Reactivating does not revive the routine: the count stays at 3.
        e.SetActive(true);
        t.Step(2);
        Assert.Equal(3, h.Log.Count);
        var r2 = h.StartRoutine(Forever(h));
        EngineObject.Destroy(h);
        t.Step(2);
        Assert.False(r2.IsRunning);
    }

    [Fact]
    public void Stop_by_handle_and_stop_all()
    {
        using var t = new TestEngine();
        var h = new Entity("h").AddComponent<Host>();
        var a = h.StartRoutine(Forever(h));
        var b = h.StartRoutine(Forever(h));
        // Both routines come from the same method, so the handle is what tells them apart.
        h.StopRoutine(a);
        Assert.False(a.IsRunning);
        Assert.True(b.IsRunning);
        h.StopAllRoutines();
        Assert.False(b.IsRunning);
    }

    [Fact]
    public void Wait_until_and_a_throwing_routine_is_logged_and_ends_alone()
    {
        using var t = new TestEngine();
        var h = new Entity("h").AddComponent<Host>();
        bool go = false;
        h.StartRoutine(Until(h, () => go));
        // This routine throws when it resumes on the first step, while its neighbour must keep
        // waiting until the flag is set.
        var bad = h.StartRoutine(Throws());
        t.Step(3);
        Assert.Empty(h.Log);
        go = true;
        t.Step();
        Assert.Equal(["until"], h.Log);
        Assert.False(bad.IsRunning);
        Assert.True(t.Log.Contains("Host on 'h' (routine)"));
    }

    static IEnumerator Until(Host h, Func<bool> c) { yield return new WaitUntil(c); h.Log.Add("until"); }
    static IEnumerator Throws() { yield return null; throw new Exception("routine broke"); }

    sealed class Caller : Behaviour
    {
        public int Calls;
        /// <summary>
        /// Looked up by its name as a string at run time, so renaming it would break the calls
        /// without a compile error.
        /// </summary>
        public void Ping() => Calls++;
    }

    [Fact]
    public void Delayed_named_calls_in_game_time()
    {
        using var t = new TestEngine();
        var c = new Entity("c").AddComponent<Caller>();
        c.CallLater("Ping", 0.5f);
        Assert.True(c.IsCallPending("Ping"));
        t.StepSeconds(0.4f);
        Assert.Equal(0, c.Calls);
        t.StepSeconds(0.2f);
        Assert.Equal(1, c.Calls);
        c.CallRepeating("Ping", 0f, 0.25f);
        t.StepSeconds(1.0f);
        // The count includes the earlier single call. Repeats at 0, 0.25, 0.5, 0.75 and 1.0 would
        // bring it to 6; the lower bound allows for frame timing.
        Assert.InRange(c.Calls, 4, 6);
        // Without a name, pending calls are cancelled whatever method they target.
        c.CancelCall();
        int n = c.Calls;
        t.StepSeconds(1f);
        Assert.Equal(n, c.Calls);
        // An unknown name is logged at the time of the request, with no step needed and no
        // exception.
        c.CallLater("NoSuchMethod", 0f);
        Assert.True(t.Log.Contains("no method 'NoSuchMethod'"));
    }

    [Fact]
    public void Async_continuations_run_on_the_main_thread_during_the_frame()
    {
        using var t = new TestEngine();
        var h = new Entity("h").AddComponent<Host>();
        int main = Environment.CurrentManagedThreadId;
        int seenOn = -1;
        h.RunAsync(async () =>
        {
            await Task.Delay(10);
            seenOn = Environment.CurrentManagedThreadId;
            throw new InvalidOperationException("late failure");
        });
        var until = DateTime.UtcNow.AddSeconds(5);
        // The continuation runs only while the engine steps, so blocking on the task here would
        // never let it finish. The sleep lets real time pass for the delay, and the deadline turns
        // a lost continuation into a failure instead of a hang.
        while (seenOn < 0 && DateTime.UtcNow < until) { t.Step(); Thread.Sleep(2); }
        Assert.Equal(main, seenOn);
        // One more step gives the engine a chance to report the exception thrown after seenOn was
        // set.
        t.Step();
        Assert.True(t.Log.Contains("late failure"));
        Assert.True(t.Log.Contains("Host on 'h'"));
    }
}
