namespace Grau.Engine;

internal sealed partial class PhysicsWorld
{
    /// <summary>Wheel colliders find their ground once a step, before the Jitter2 steps.</summary>
    void ProbeWheels()
    {
        for (int i = 0; i < wheels.Count; i++) wheels[i].Probe(this);
    }

    /// <summary>
    /// Before each Jitter2 step, each vehicle runs its share of its wheel sub-steps (the count set by
    /// its speed), so suspension and gravity meet within the same stretch of time.
    /// </summary>
    void StepWheels(float h, int jitterSteps)
    {
        if (wheels.Count == 0) return;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var list = rb.wheels;
            if (list.Count == 0) continue;
            if (rb.IsKinematic || rb.outOfWorld || rb.jbody is null) continue;
            float speed = rb.jbody.Velocity.N().Length();
            int total = speed < rb.substepThreshold ? rb.substepsBelow : rb.substepsAbove;
            int n = Math.Max(1, (total + jitterSteps - 1) / jitterSteps);
            float dh = h / n;
            // gravity comes in with each wheel sub-step, so the dampers see its pull as it builds
            var g = rb.UseGravity && rb.jbody.IsActive ? Physics.Gravity * dh : Vector3.Zero;
            for (int k = 0; k < list.Count; k++) list[k].Prepare(rb);
            for (int s = 0; s < n; s++)
            {
                if (g != Vector3.Zero)
                {
                    ref var d = ref rb.jbody.Data;
                    d.Velocity = (d.Velocity.N() + MaskLinear(rb, g)).J();
                }
                for (int k = 0; k < list.Count; k++) list[k].Suspension(rb, dh);
                for (int k = 0; k < list.Count; k++) list[k].Tyre(rb, dh);
            }
        }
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
