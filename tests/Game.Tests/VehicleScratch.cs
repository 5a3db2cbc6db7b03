/*
 * Runs the CarTest scene and writes the car's state to the test output, followed by the engine
 * log. It asserts nothing, so only an exception fails it.
 */
using Grau.Engine;
using Grau.Game.Content;
using Tramb;
using Xunit.Abstractions;

namespace Grau.Game.Tests;

public class VehicleScratch(ITestOutputHelper o)
{
    [Fact]
    public void Scene()
    {
        using var t = new Grau.Engine.Tests.TestEngine();
        GameContent.Register();
        Scenes.LoadNow("CarTest");
        var car = Entity.FindObjectOfType<CarController>()!;
        // 1440 steps, sampled at every 30th, make 48 lines, labelled 0.0 to 23.5.
        for (int i = 0; i < 60 * 24; i++)
        {
            t.Step(1);
            if (i % 30 == 0)
            {
                var p = car.Transform.Position;
                var w = car.Wheels[2];
                o.WriteLine($"{i / 60f:0.0} {car.SpeedInHour:0.0} g{car.CurrentGear} rpm{car.EngineRPM:0} pos({p.X:0.0},{p.Y:0.00},{p.Z:0.0}) yaw{car.Transform.EulerAngles.Y:0} ground {w.CurrentGroundConfig?.Caption} stiff{w.GroundStiffness:0.00}");
            }
        }
        foreach (var l in t.Log.Lines) o.WriteLine(l.Message);
    }
}
