using Grau.Engine;
using Grau.Engine.Tests;
using Xunit.Abstractions;

namespace Grau.Physics.Tests;

public class Scratch(ITestOutputHelper o)
{
    [Fact]
    public void Probe()
    {
        Rigidbody? rb = null;
        using var t = new TestEngine(s => { Fx.Ground(); rb = Fx.Box(new Vector3(0, 3, 0)).rb; });
        for (int i = 0; i < 60; i++) { t.Steps(1); if (i % 5 == 0) o.WriteLine($"{i} y={rb!.Position.Y:0.0000} v={rb.Velocity.Y:0.000} sleep={rb.IsSleeping}"); }
        foreach (var l in t.Log.Lines) o.WriteLine(l.Message);
    }
}
