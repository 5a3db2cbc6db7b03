using System.Runtime.CompilerServices;

namespace Grau.Engine;

internal sealed partial class PhysicsWorld
{
    /// <summary>One vehicle's share of a Jitter2 step's wheel sub-steps.</summary>
    struct VehicleRun
    {
        public Rigidbody Body;
        public WheelBody State;
        public Vector3 Gravity;
        public float Dh;
        public int Steps;
    }

    VehicleRun[] runs = new VehicleRun[8];

    /// <summary>Wheel colliders find their ground once a step, before the Jitter2 steps.</summary>
    void ProbeWheels()
    {
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            w.Probe(this);
            // a vehicle on a moving body, and that body, push each other: they are solved one after the other
            if (w.body is { } rb && w.GroundBody is { } gb) rb.wheelGroundStep = gb.wheelGroundStep = stepIndex;
        }
    }

    /// <summary>
    /// Before each Jitter2 step, each vehicle runs its share of its wheel sub-steps (the count set by
    /// its speed), so suspension and gravity meet within the same stretch of time.
    /// </summary>
    // the wheel sub-steps are the hottest loop of a step: optimised from the first frame
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void StepWheels(float h, int jitterSteps)
    {
        if (wheels.Count == 0) return;
        int count = 0, most = 0, widest = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.wheels.Count == 0) continue;
            if (rb.IsKinematic || rb.outOfWorld || rb.jbody is null) continue;
            float speed = rb.jbody.Velocity.N().Length();
            int total = speed < rb.substepThreshold ? rb.substepsBelow : rb.substepsAbove;
            int n = Math.Max(1, (total + jitterSteps - 1) / jitterSteps);
            if (count == runs.Length) Array.Resize(ref runs, count * 2);
            ref var run = ref runs[count];
            run.Body = rb;
            run.Steps = n;
            run.Dh = h / n;
            // gravity comes in with each wheel sub-step, so the dampers see its pull as it builds
            run.Gravity = rb.UseGravity && rb.jbody.IsActive ? MaskLinear(rb, Physics.Gravity * run.Dh) : Vector3.Zero;
            run.State.Load(rb.jbody);
            var list = rb.wheels;
            for (int k = 0; k < list.Count; k++) list[k].Prepare(in run.State, run.Dh);
            if (rb.wheelGroundStep == stepIndex)
            {
                // it pushes or is pushed by another body's wheels: in the order of the bodies, alone
                for (int s = 0; s < n; s++) SubStep(ref run, list);
                run.State.Store(rb.jbody);
                continue;
            }
            most = Math.Max(most, n);
            widest = Math.Max(widest, list.Count);
            count++;
        }
        // the other vehicles touch nothing but the ground: their sub-steps run side by side,
        // which lets the processor overlap one vehicle's arithmetic with the next one's
        for (int s = 0; s < most; s++)
        {
            for (int r = 0; r < count; r++)
            {
                ref var run = ref runs[r];
                if (s < run.Steps && run.Gravity != Vector3.Zero) run.State.Velocity += run.Gravity;
            }
            for (int k = 0; k < widest; k++)
                for (int r = 0; r < count; r++)
                {
                    ref var run = ref runs[r];
                    var list = run.Body.wheels;
                    if (s < run.Steps && k < list.Count) list[k].Suspension(ref run.State, run.Dh);
                }
            for (int k = 0; k < widest; k++)
                for (int r = 0; r < count; r++)
                {
                    ref var run = ref runs[r];
                    var list = run.Body.wheels;
                    if (s < run.Steps && k < list.Count) list[k].Tyre(ref run.State, run.Dh);
                }
        }
        for (int r = 0; r < count; r++)
        {
            runs[r].State.Store(runs[r].Body.jbody!);
            runs[r].Body = null!;
        }
    }

    /// <summary>One wheel sub-step of a vehicle: gravity, every wheel's suspension, then every tyre.</summary>
    static void SubStep(ref VehicleRun run, List<WheelCollider> list)
    {
        if (run.Gravity != Vector3.Zero) run.State.Velocity += run.Gravity;
        for (int k = 0; k < list.Count; k++) list[k].Suspension(ref run.State, run.Dh);
        for (int k = 0; k < list.Count; k++) list[k].Tyre(ref run.State, run.Dh);
    }

    void FinishWheels(float dt)
    {
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (w.body is null || w.body.IsKinematic || w.body.outOfWorld) w.Passive(dt);
            w.Finish(dt);
        }
    }
}
