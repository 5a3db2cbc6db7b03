using Grau.Engine;
using Grau.Engine.Tests;
using Xunit.Abstractions;

namespace Grau.Physics.Tests;

public class Scratch(ITestOutputHelper o)
{
    [Fact]
    public void Probe()
    {
        Rigidbody? rb = null; HingeJoint? h = null;
        using var t = new TestEngine(s => {
            var (e, body) = Fx.Box(new Vector3(0.5f, 1f, 0), size: new Vector3(1f, 2f, 0.1f));
            body.UseGravity = false;
            h = e.AddComponent<HingeJoint>();
            h.Anchor = new Vector3(-0.5f, 0, 0);
            h.Axis = Vector3.UnitY;
            h.UseLimits = true;
            h.Limits = new JointLimits { Min = -30f, Max = 45f };
            rb = body; });
        rb!.AngularVelocity = new Vector3(0, -12f, 0);
        for (int i = 0; i < 60; i++) { t.Steps(1); if (i % 3 == 0) o.WriteLine($"{i} angle={h!.Angle:0.00} w={rb.AngularVelocity.Y:0.000} v={rb.Velocity} euler={Q.Signed(Q.ToEuler(rb.Rotation).Y):0.0}"); }
    }
}
