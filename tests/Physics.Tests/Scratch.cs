/*
 * Prints, without asserting anything, how a car and the loose deck under it move over a hundred
 * steps, with a line at every tenth step.
 */
using Grau.Engine;
using Grau.Engine.Tests;
using Xunit.Abstractions;

namespace Grau.Physics.Tests;

public class Scratch(ITestOutputHelper o)
{
    [Fact]
    public void Probe()
    {
        Car? car = null; Rigidbody? deck = null;
        using var t = new TestEngine(_ =>
        {
            var ice = Fx.Material(0f, 0f);
            Fx.Ground(400f, ice);
            (var d, deck) = Fx.Box(new Vector3(0, 0.25f, 0), 2000f, new Vector3(6, 0.5f, 12), ice);
            // The wheel mounts start at 1.4 - 0.25 = 1.15. Less 0.3 of travel and 0.35 of radius
            // that is 0.5, the top of a deck 0.5 thick centred at 0.25.
            car = Car.Build(new Vector3(0, 1.4f, 0), Quaternion.Identity);
        });
        for (int i = 0; i < 100; i++) { t.Steps(1); if (i % 10 == 0) { car!.Wheels[0].GetGroundHit(out var h); o.WriteLine($"{i} car={car.Body.Position} deck={deck!.Position} comp={car.Compression(car.Wheels[0]):0.000} hit={h.Collider?.Name} f={h.Force:0}"); } }
    }
}
