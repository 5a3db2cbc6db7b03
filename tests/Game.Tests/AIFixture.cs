using Grau.Engine;
using Grau.Game.Content;
using Grau.Game.Content.Ai;
using Grau.Game.Content.Vehicles;
using Tramb;

namespace Grau.Game.Tests;

/// <summary>
/// A fresh runtime with the game registered on a wide flat asphalt plain, and makers for routes,
/// AI cars and a stand-in bike (a box body tagged "Motos" on the bike's layer).
/// </summary>
public sealed class AIFixture : IDisposable
{
    public readonly Grau.Engine.Tests.TestEngine T;

    public AIFixture(Action<Scene>? extra = null)
    {
        T = new Grau.Engine.Tests.TestEngine();
        GameContent.Register();
        ActivateIfOffline.ResetForTests();
        VehicleFixture.LoadFlat(extra);
    }

    /// <summary>A route through the points, made whole so it sets itself up with its waypoints in place.</summary>
    public static AIPath Route(Vector3[] points, bool looped = true, float[]? limits = null, float left = 0f, float right = 0f,
        float maxLimit = 150f, BaseAIConfigAsset? config = null)
    {
        var template = Template.Create("Route", root =>
        {
            var path = root.AddComponent<AIPath>();
            path.LoopedPath = looped;
            path.MaxSpeedLimit = maxLimit;
            path.AIConfigAsset = config;
            for (int i = 0; i < points.Length; i++)
            {
                var e = new Entity($"W{i}", root.Transform);
                e.Transform.LocalPosition = points[i];
                path.Waypoints.Add(new WaypointData
                {
                    Point = e.Transform,
                    OvertakeZoneLeft = left,
                    OvertakeZoneRight = right,
                    SpeedLimit = limits is null ? 20f : limits[Math.Min(i, limits.Length - 1)],
                });
            }
        });
        return template.Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<AIPath>()!;
    }

    /// <summary>A straight two-way loop along z: out on x = 0, back on x = <paramref name="width"/>.</summary>
    public static Vector3[] Oval(float length = 400f, float width = 60f) =>
    [
        new(0, 0, 0), new(0, 0, length * 0.5f), new(0, 0, length), new(width * 0.5f, 0, length + width * 0.5f),
        new(width, 0, length), new(width, 0, length * 0.5f), new(width, 0, 0), new(width * 0.5f, 0, -width * 0.5f),
    ];

    /// <summary>A framework car with a driver of type T added before its first frame.</summary>
    public static T Car<T>(Vector3 at, float yaw = 0f, BaseAIConfigAsset? config = null, CarTuning? tuning = null) where T : BaseAIControl, new()
    {
        var car = CarRig.TemplateFor(tuning ?? CarRig.Police).Instantiate(at, Q.Euler(0f, yaw, 0f));
        var d = car.AddComponent<T>();
        d.AIConfigAsset = config;
        return d;
    }

    /// <summary>A police car from the game's template (siren included), its driver's settings replaced when asked.</summary>
    public static PursuitAIControl Police(Vector3 at, float yaw = 0f)
    {
        var car = AiCars.Police.Instantiate(at, Q.Euler(0f, yaw, 0f));
        return car.GetComponent<PursuitAIControl>()!;
    }

    /// <summary>A box standing in for the bike: its own body, tagged "Motos", on the bike's layer.</summary>
    public static Rigidbody Bike(Vector3 at, bool kinematic = true)
    {
        var e = new Entity("Stand-in bike") { Tag = "Motos", Layer = BikeRig.BikeLayer };
        e.Transform.Position = at;
        var rb = e.AddComponent<Rigidbody>();
        rb.Mass = 150f;
        rb.IsKinematic = kinematic;
        var box = e.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.8f, 1.4f, 2f);
        box.Center = new Vector3(0f, 0.7f, 0f);
        return rb;
    }

    /// <summary>A wall of the scenery (layer 0, which the police's view ray stops at).</summary>
    public static Entity Wall(Vector3 centre, Vector3 size)
    {
        var e = new Entity("Wall");
        e.Transform.Position = centre;
        e.AddComponent<BoxCollider>().Size = size;
        return e;
    }

    public IEnumerable<string> Errors => T.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public void Dispose()
    {
        ActivateIfOffline.ResetForTests();
        T.Dispose();
    }
}
