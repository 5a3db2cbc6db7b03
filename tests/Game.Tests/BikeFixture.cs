/*
 * Gives bike tests a running engine, a flat road and one spawned bike, then lets them drive it
 * frame by frame. The constructor registers the content, loads the scene and spawns the bike, in
 * that order; Ride then writes the axes and steps the engine. Dispose ends the runtime, so a test
 * holds the fixture in a using.
 */
using Grau.Engine;
using Grau.Game.Content;
using VelkScripts;

namespace Grau.Game.Tests;

/// <summary>A fresh runtime with the game registered and a bike on a wide flat road.</summary>
public sealed class BikeFixture : IDisposable
{
    public readonly Grau.Engine.Tests.TestEngine T;
    public fisicaandamoto Bike { get; private set; } = null!;

    public BikeFixture(int bike = 0, bool ground = true, Action<Scene>? extra = null, Vector3? at = null, float yaw = 0f)
    {
        T = new Grau.Engine.Tests.TestEngine();
        GameContent.Register();
        Scenes.LoadAdHoc("Flat", s =>
        {
            if (ground)
            {
                var g = new Entity("Ground") { Tag = "Ground" };
                g.Transform.Position = new Vector3(0, -0.5f, 0);
                var bc = g.AddComponent<BoxCollider>();
                // One metre thick and centred at -0.5, so the surface lies at y = 0. From the
                // default start at z = -1500 there are 3500 m of road ahead.
                bc.Size = new Vector3(4000, 1, 4000);
                bc.SharedMaterial = Grau.Game.Content.Maps.MapKit.Road;
            }
            extra?.Invoke(s);
        });
        Bike = Spawn(bike, at ?? new Vector3(0, 0.05f, -1500), yaw);
        T.Step(2);
    }

    public static fisicaandamoto Spawn(int bike, Vector3 at, float yaw = 0f) =>
        BikeRig.TemplateFor(BikeRig.All[bike]).Instantiate(at, Q.Euler(0f, yaw, 0f)).GetComponent<fisicaandamoto>()!;

    /// <summary>Holds the axes as the control mapping would write them, for a number of frames.</summary>
    public void Ride(float throttle, float steer = 0f, bool wheelie = false, int frames = 1, float lean = 0f)
    {
        for (int i = 0; i < frames; i++)
        {
            Bike.rawCustomAccelerationAxis = throttle;
            Bike.customAccelerationAxis = throttle;
            Bike.customSteerAxis = steer;
            Bike.customLeanAxis.Value = lean;
            // While the bike is up the request is left alone, so passing false here cannot
            // withdraw it.
            if (!Bike.isOnWheelie) Bike.wheelieInput = wheelie;
            T.Step(1);
        }
    }

    public static float Pitch(fisicaandamoto b) => Q.Signed(b.Transform.EulerAngles.X);
    public static float Roll(fisicaandamoto b) => Q.Signed(b.Transform.EulerAngles.Z);

    public void Dispose() => T.Dispose();
}
