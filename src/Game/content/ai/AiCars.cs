using Grau.Game.Content.Vehicles;
using Tramb;

namespace Grau.Game.Content.Ai;

/// <summary>The AI-driven cars: police cars with their siren, and route racers.</summary>
public static class AiCars
{
    /// <summary>
    /// Seconds into a match before the police look for the bike: a rider who has just come in gets
    /// a quiet start (the plaza's first post stands beside the start straight).
    /// </summary>
    public const float PoliceOnDutyAfter = 15f;

    /// <summary>The police car with its pursuit driver and siren object, built once per process.</summary>
    public static Template Police => CachedTemplates.Get("Police Car (AI)", root =>
    {
        CarRig.Build(root, CarRig.Police);
        var body = root.Transform.Find("Body")!;
        var red = body.Find("Bar red")!.Entity.GetComponent<MeshRenderer>()!;
        var blue = body.Find("Bar blue")!.Entity.GetComponent<MeshRenderer>()!;
        var driver = root.AddComponent<PursuitAIControl>();
        driver.AIConfigAsset = AiSettings.Pursuit;
        driver.som = Siren.Build(root.Transform, red, blue);
        driver.TempoPraAcharMoto = PoliceOnDutyAfter;
        root.GetComponent<CarController>()!.StartEngineInAwake = true;
    });

    public static readonly CarTuning[] Racers =
    [
        Racer("Race Car Yellow", new Color(0.95f, 0.74f, 0.08f)),
        Racer("Race Car Green", new Color(0.1f, 0.52f, 0.26f)),
        Racer("Race Car Orange", new Color(0.93f, 0.38f, 0.07f)),
        Racer("Race Car Blue", new Color(0.12f, 0.3f, 0.72f)),
    ];

    /// <summary>The hatchback with a livery of its own and a little more power.</summary>
    static CarTuning Racer(string name, Color paint) => CarRig.Civilian with
    {
        Name = name,
        Look = CarRig.Civilian.Look with { Name = name, Body = paint, Doors = paint, Roof = new Color(0.1f, 0.1f, 0.11f), HasStripe = true, Stripe = new Color(0.95f, 0.95f, 0.94f) },
        EngineTorque = 210f,
    };

    /// <summary>A race car template with its route driver; the route is set on each car.</summary>
    public static Template Racer(CarTuning tuning) => CachedTemplates.Get(tuning.Name + " (AI)", root =>
    {
        CarRig.Build(root, tuning);
        root.AddComponent<RaceAIControl>().AIConfigAsset = AiSettings.Race;
        root.AddComponent<LapCounter>();
        root.GetComponent<CarController>()!.StartEngineInAwake = true;
    });
}

/// <summary>
/// Where a police car waits, and what sends it back there: the map's wiring of the post's respawn.
/// The car is recalled when it has fallen off the map, lain on its side or roof, stood stuck in a
/// chase (against a wall its own reversing cannot clear), or lost a chase by staying far from the bike.
/// </summary>
public sealed class PoliceRecall : Behaviour
{
    public Policia? Post;
    public PursuitAIControl? Driver;
    /// <summary>Seconds on its side or roof before the car is recalled.</summary>
    public float OverturnedSeconds = 3f;
    /// <summary>A chase is lost when the bike stays farther than this for <see cref="LostSeconds"/>.</summary>
    public float LostDistance = 220f;
    public float LostSeconds = 8f;
    public float FallenBelow = -20f;
    /// <summary>Seconds of standing still in a chase before the car is recalled.</summary>
    public float StuckSeconds = 12f;

    [NotCloned] float overturned, lost, stuck;
    [NotCloned] int recalls;

    /// <summary>How many times this post has recalled its car.</summary>
    public int Recalls => recalls;

    public override void OnUpdate()
    {
        if (!Post.Exists() || !Driver.Exists() || !Driver!.Entity.ActiveInHierarchy) return;
        var car = Driver.Transform;
        float dt = Time.DeltaTime;
        overturned = car.Up.Y < 0.3f ? overturned + dt : 0f;
        bool far = Driver.InPursuit && Driver.TargetRB.Exists() && Vector3.DistanceSquared(Driver.TargetRB!.Position, car.Position) > LostDistance * LostDistance;
        lost = far ? lost + dt : 0f;
        bool still = Driver.InPursuit && Driver.Car.Exists() && Driver.Car!.CurrentSpeed < 1f;
        stuck = still ? stuck + dt : 0f;
        string? why = car.Position.Y < FallenBelow ? "fell off the map"
            : overturned > OverturnedSeconds ? "overturned"
            : stuck > StuckSeconds ? "stuck"
            : lost > LostSeconds ? "lost the bike"
            : null;
        if (why is null) return;
        overturned = lost = stuck = 0f;
        recalls++;
        Log.Info($"{Driver.Name} {why}: back to {Post!.Name}");
        Post.ReposicionaPolicia();
    }
}

/// <summary>Counts a route racer's laps from where it started, and how long the first one took.</summary>
public sealed class LapCounter : Behaviour
{
    [NotCloned] RaceAIControl? driver;
    [NotCloned] float startProgress = float.NaN, startTime;

    public int Laps { get; private set; }
    /// <summary>Seconds of game time for the first lap; NaN until it is done.</summary>
    public float FirstLapSeconds { get; private set; } = float.NaN;
    /// <summary>Seconds for one lap driven exactly at the route's limits, capped at the driver's top speed.</summary>
    public float LimitLapSeconds { get; private set; } = float.NaN;

    public override void OnStart() => driver = GetComponent<RaceAIControl>();

    public override void OnFixedStep()
    {
        if (driver is null || !driver.Exists() || !driver.AIPath.Exists() || driver.Car is null) return;
        float length = driver.AIPath!.Length;
        if (!(length > 0f)) return;
        if (float.IsNaN(startProgress))
        {
            startProgress = driver.ProgressDistance;
            startTime = Time.TimeSinceStart;
            LimitLapSeconds = Routes.LapSecondsAtLimits(driver.AIPath, driver.BaseAIConfig?.MaxSpeed ?? float.PositiveInfinity);
            return;
        }
        int laps = (int)MathF.Floor((driver.ProgressDistance - startProgress) / length);
        if (laps > Laps)
        {
            Laps = laps;
            if (float.IsNaN(FirstLapSeconds)) FirstLapSeconds = Time.TimeSinceStart - startTime;
        }
    }
}
