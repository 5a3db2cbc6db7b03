using Grau.Engine;
using Grau.Engine.Tests;
using Xunit.Abstractions;

namespace Grau.Physics.Tests;

public class Scratch(ITestOutputHelper o)
{
    [Fact]
    public void Probe()
    {
        Car? car = null;
        using var t = new TestEngine(_ => { Fx.Ground(); car = Car.Build(new Vector3(0, 0.9f, 0), Quaternion.Identity); });
        for (int i = 0; i < 300; i++) { t.Steps(1); if (i % 30 == 0) { car!.Wheels[0].GetGroundHit(out var hh); o.WriteLine($"{i} v={car!.Body.Velocity} w={car.Body.AngularVelocity} rpm={car.Wheels[0].Rpm:0.00} f={hh.Force:0} slip={hh.ForwardSlip:0.0000}/{hh.SidewaysSlip:0.0000}"); } }
    }
}
