namespace Grau.Engine;

internal sealed partial class PhysicsWorld
{
    /// <summary>Wheel colliders before the Jitter2 step: probe, then each vehicle's sub-steps.</summary>
    void StepWheels(float dt)
    {
        if (wheels.Count == 0) return;
        for (int i = 0; i < wheels.Count; i++) wheels[i].Probe(this);
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var list = rb.wheels;
            if (list.Count == 0) continue;
            if (rb.IsKinematic || rb.outOfWorld || rb.jbody is null)
            {
                for (int k = 0; k < list.Count; k++) list[k].Passive(dt);
                continue;
            }
            float speed = rb.jbody.Velocity.N().Length();
            int n = speed < rb.substepThreshold ? rb.substepsBelow : rb.substepsAbove;
            float h = dt / n;
            for (int s = 0; s < n; s++)
                for (int k = 0; k < list.Count; k++) list[k].Substep(rb, h);
        }
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (w.body is null) w.Passive(dt);
            w.Finish(dt);
        }
    }
}
