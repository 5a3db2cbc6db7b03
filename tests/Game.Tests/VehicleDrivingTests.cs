/*
 * Drives whole cars through the physics and checks the outcome against wide limits instead of
 * exact values. The first two tests use VehicleFixture's flat plain and hold the pedals through
 * Drive. The last one loads the test map, where a scripted control drives, and gathers extremes
 * frame by frame to judge once the run is over.
 */
using Grau.Engine;
using Grau.Game.Content;
using Grau.Game.Content.Vehicles;
using Tramb;

namespace Grau.Game.Tests;

/// <summary>Whole cars driving on the flat and through the test map.</summary>
public class VehicleDrivingTests
{
    [Fact]
    public void The_police_car_reaches_100_kmh_within_12_s_and_stops_from_it_within_60_m()
    {
        using var f = new VehicleFixture();
        float t = 0f;
        // Each Drive call advances 0.02 s, which t adds up. The 20 s bound ends the loop for a car
        // that never gets there, and the 12 s check then fails.
        while (f.Kmh < 100f && t < 20f) { f.Drive(1f); t += 0.02f; }
        Assert.True(t <= 12f, $"0-100 km/h took {t:0.0} s");
        Assert.True(t >= 6f, $"0-100 km/h in {t:0.0} s is no police sedan");
        Assert.True(f.Car.CurrentGear >= 2);
        Assert.InRange(f.Car.Transform.Up.Y, 0.99f, 1f);

        var from = f.Car.Transform.Position;
        float s = 0f;
        // Stops at 0.3 m/s because a brake held at a standstill would select reverse. Stopping
        // from 100 km/h (27.8 m/s) in 60 m takes about 6.4 m/s² on average.
        while (f.Car.CurrentSpeed > 0.3f && s < 15f) { f.Drive(0f, 1f); s += 0.02f; }
        float distance = Vector3.Distance(from, f.Car.Transform.Position);
        Assert.True(distance <= 60f, $"stopped in {distance:0.0} m");
        Assert.True(Math.Abs(f.Car.Transform.Position.X - from.X) < 2f, "pulled aside while braking");
    }

    [Fact]
    public void Top_speed_is_near_180_kmh()
    {
        using var f = new VehicleFixture();
        // At 200 km/h, 45 s covers about 2500 m, which fits in the 3500 m of plain ahead of the
        // default spawn point.
        f.Drive(1f, seconds: 45f);
        Assert.InRange(f.Kmh, 165f, 200f);
    }

    [Fact]
    public void The_test_map_drives_its_police_car_through_the_script_without_a_fault()
    {
        using var t = new Grau.Engine.Tests.TestEngine();
        GameContent.Register();
        Assert.True(Scenes.LoadNow(CarTest.Name));
        var car = Entity.FindObjectOfType<CarController>()!;
        Assert.IsType<ScriptedCarControl>(car.CarControl);
        float top = 0f, stoppedAfterTop = float.MaxValue;
        int topGear = 0;
        bool onDirt = false;
        float heading0 = car.Transform.EulerAngles.Y;
        float maxTurn = 0f;
        for (int i = 0; i < 60 * 22; i++)
        {
            t.Step(1);
            top = MathF.Max(top, car.SpeedInHour);
            topGear = Math.Max(topGear, car.CurrentGear);
            // Counts a stop after 90 km/h has been passed, so standing at the start is ignored.
            // Without such a stop the value stays at MaxValue and fails the check below.
            if (top > 90f && car.CurrentSpeed < 0.5f) stoppedAfterTop = MathF.Min(stoppedAfterTop, i / 60f);
            onDirt |= car.Wheels.Any(w => w.CurrentGroundConfig?.GroundType == GroundType.Dirt);
            maxTurn = MathF.Max(maxTurn, MathF.Abs(MathX.DeltaAngle(heading0, car.Transform.EulerAngles.Y)));
        }
        Assert.True(top > 90f, $"top {top:0} km/h");
        Assert.True(topGear >= 2);
        Assert.True(stoppedAfterTop < 14f, "never braked to a stop");
        Assert.True(maxTurn > 60f, $"turned {maxTurn:0}°");
        Assert.True(onDirt, "never reached the dirt");
        Assert.Empty(t.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));
        Assert.True(car.Transform.Position.Y > -1f);
    }
}
