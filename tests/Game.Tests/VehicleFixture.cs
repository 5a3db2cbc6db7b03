/*
 * Provides the shared set-up for vehicle tests: a runtime, a flat scene and a car steered by
 * values held in HeldControl. The constructor starts the runtime, registers the content, loads the
 * plain and then spawns the car, and Drive sets the controls before advancing time. Dispose the
 * fixture to end its runtime.
 */
using Grau.Engine;
using Grau.Game.Content;
using Grau.Game.Content.Vehicles;
using Tramb;

namespace Grau.Game.Tests;

/// <summary>Control values a test sets directly.</summary>
public sealed class HeldControl : Behaviour, ICarControl
{
    public float Acceleration { get; set; }
    public float BrakeReverse { get; set; }
    public float Horizontal { get; set; }
    public float Pitch { get; set; }
    public bool HandBrake { get; set; }
    public bool Boost { get; set; }
}

/// <summary>A fresh runtime with the game registered and framework cars on a wide flat asphalt plain.</summary>
public sealed class VehicleFixture : IDisposable
{
    public readonly Grau.Engine.Tests.TestEngine T;
    public CarController Car { get; private set; } = null!;
    public HeldControl Control { get; private set; } = null!;

    public VehicleFixture(CarTuning? car = null, Action<Scene>? extra = null, Vector3? at = null, float yaw = 0f, bool spawn = true)
    {
        T = new Grau.Engine.Tests.TestEngine();
        GameContent.Register();
        LoadFlat(extra);
        // Car and Control stay null here, so a test that passes spawn: false must not use Drive or
        // Kmh.
        if (!spawn) return;
        (Car, Control) = Spawn(car ?? CarRig.Police, at ?? new Vector3(0, 0.02f, -1500), yaw);
        // Two frames pass before a test sees the car, so it has already been stepped when its
        // state is first read.
        T.Step(2);
    }

    /// <summary>Loads a scene of one wide flat asphalt plain, with whatever else the test adds.</summary>
    public static void LoadFlat(Action<Scene>? extra = null) => Scenes.LoadAdHoc("Flat", s =>
    {
        var g = new Entity("Ground") { Tag = "Ground" };
        // The box is 1 high and centred at -0.5, so its top lies at y = 0, just under cars spawned
        // at 0.02. It reaches 2000 m from the origin along x and z.
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        var bc = g.AddComponent<BoxCollider>();
        bc.Size = new Vector3(4000, 1, 4000);
        bc.SharedMaterial = Grau.Game.Content.Maps.MapKit.Road;
        extra?.Invoke(s);
    });

    public static (CarController car, HeldControl control) Spawn(CarTuning tuning, Vector3 at, float yaw = 0f)
    {
        var car = CarRig.TemplateFor(tuning).Instantiate(at, Q.Euler(0f, yaw, 0f)).GetComponent<CarController>()!;
        var control = car.Entity.AddComponent<HeldControl>();
        // Assigned explicitly, so the car reads its pedals from this component.
        car.CarControl = control;
        return (car, control);
    }

    /// <summary>Holds the pedals and steering for a time.</summary>
    public void Drive(float throttle, float brake = 0f, float steer = 0f, float seconds = 0.02f, bool handBrake = false)
    {
        Control.Acceleration = throttle;
        Control.BrakeReverse = brake;
        Control.Horizontal = steer;
        Control.HandBrake = handBrake;
        // The values remain set after the time has passed, so later steps keep using them until
        // they are changed.
        T.StepSeconds(seconds);
    }

    /// <summary>
    /// Converts metres per second to km/h: 10 m/s reads as 36.
    /// </summary>
    public float Kmh => Car.CurrentSpeed * 3.6f;

    public void Dispose() => T.Dispose();
}
