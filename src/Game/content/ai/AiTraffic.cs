using Tramb;

namespace Grau.Game.Content.Ai;

/// <summary>A police car's parking place: where it waits and where its respawn puts it back.</summary>
public readonly record struct PolicePost(Vector3 Position, float Yaw);

/// <summary>
/// The AI traffic of each map: its route, the police cars parked at their posts (each car a root
/// object of its own, its post and recall wiring beside it), and on the plaza a field of race cars
/// lapping the outer loop.
/// </summary>
public static class AiTraffic
{
    /// <summary>Seconds a recalled police car stays away before it is back at its post.</summary>
    public const float RespawnSeconds = 3f;

    // ---------------- JogoCena ----------------

    /// <summary>The plaza's race loop, outside the ring road and its lamps, inside the buildings.</summary>
    public static RouteShape JogoCenaRoute => new()
    {
        Name = "Race Loop",
        Corners = [new(-135f, 0f, -135f), new(135f, 0f, -135f), new(135f, 0f, 135f), new(-135f, 0f, 135f)],
        Radii = [24f],
        StraightLimit = 30f,
        MinLimit = 11f,
        OvertakeLeft = 4f,
        OvertakeRight = 4f,
    };

    /// <summary>Beside the ring road, facing along it, off the start straight's line.</summary>
    public static readonly PolicePost[] JogoCenaPosts =
    [
        new(new Vector3(-30f, 0.02f, -114f), 90f),
        new(new Vector3(114f, 0.02f, -30f), 0f),
        new(new Vector3(30f, 0.02f, 114f), 270f),
        new(new Vector3(-114f, 0.02f, 30f), 180f),
    ];

    public const int JogoCenaRacers = 4;

    public static void JogoCena()
    {
        var shape = JogoCenaRoute;
        var route = Routes.Build(shape, AiSettings.Race);
        AddPolice(JogoCenaPosts);
        AddRacers(shape, route, JogoCenaRacers, startDistance: 60f);
    }

    // ---------------- Cidade ----------------

    /// <summary>Round the plaza block on the inner streets (the outer ones carry the kickers).</summary>
    public static RouteShape CidadeRoute => new()
    {
        Name = "Plaza Loop",
        Corners = [new(-26f, 0f, -26f), new(26f, 0f, -26f), new(26f, 0f, 26f), new(-26f, 0f, 26f)],
        Radii = [8f],
        StraightLimit = 18f,
        MinLimit = 7f,
        OvertakeLeft = 3f,
        OvertakeRight = 3f,
    };

    public static readonly PolicePost[] CidadePosts =
    [
        new(new Vector3(-10f, 0.02f, -73.5f), 90f),
        new(new Vector3(73.5f, 0.02f, -40f), 0f),
        new(new Vector3(31.5f, 0.02f, 50f), 0f),
        new(new Vector3(-74.5f, 0.02f, 50f), 180f),
    ];

    public static void Cidade()
    {
        Routes.Build(CidadeRoute, AiSettings.Race);
        AddPolice(CidadePosts);
    }

    // ---------------- Orla ----------------

    /// <summary>East along the avenue, up the east park path, back along the promenade path, down the middle one.</summary>
    public static RouteShape OrlaRoute => new()
    {
        Name = "Park Loop",
        Corners = [new(2.5f, 0f, -16f), new(122.5f, 0f, -16f), new(122.5f, 0f, 28f), new(2.5f, 0f, 28f)],
        Radii = [6f],
        StraightLimit = 22f,
        MinLimit = 7f,
        OvertakeLeft = 2f,
        OvertakeRight = 2f,
    };

    public static readonly PolicePost[] OrlaPosts =
    [
        new(new Vector3(-60f, 0.02f, -9f), 90f),
        new(new Vector3(60f, 0.02f, -23f), 270f),
        new(new Vector3(122.5f, 0.02f, 8f), 0f),
    ];

    public static void Orla()
    {
        Routes.Build(OrlaRoute, AiSettings.Race);
        AddPolice(OrlaPosts);
    }

    // ---------------- placing ----------------

    /// <summary>One police car per post, each with its post object and recall wiring beside it (not under it).</summary>
    public static List<PursuitAIControl> AddPolice(IReadOnlyList<PolicePost> posts)
    {
        Siren.EnsureListener();
        var drivers = new List<PursuitAIControl>(posts.Count);
        var group = new Entity("Police Posts");
        for (int i = 0; i < posts.Count; i++)
        {
            var rotation = Q.Euler(0f, posts[i].Yaw, 0f);
            var car = AiCars.Police.Instantiate(posts[i].Position, rotation);
            car.Name = $"Police Car {i}";
            var driver = car.GetComponent<PursuitAIControl>()!;
            var postEntity = new Entity($"Police Post {i}", group.Transform);
            postEntity.Transform.Position = posts[i].Position;
            postEntity.Transform.Rotation = rotation;
            var post = postEntity.AddComponent<Policia>();
            post.Policia1 = car;
            post.TempoPraRespawnar = RespawnSeconds;
            var recall = postEntity.AddComponent<PoliceRecall>();
            recall.Post = post;
            recall.Driver = driver;
            drivers.Add(driver);
        }
        return drivers;
    }

    /// <summary>Race cars in a staggered two-wide grid behind a point of the route, facing along it.</summary>
    public static List<RaceAIControl> AddRacers(RouteShape shape, AIPath route, int count, float startDistance)
    {
        var drivers = new List<RaceAIControl>(count);
        for (int i = 0; i < count; i++)
        {
            var (position, direction) = Routes.PointAt(shape, startDistance - i * 9f);
            var side = Vector3.Cross(Vector3.UnitY, direction);
            var at = position + side * (i % 2 == 0 ? -1.8f : 1.8f) + Vector3.UnitY * 0.02f;
            var tuning = AiCars.Racers[i % AiCars.Racers.Length];
            var car = AiCars.Racer(tuning).Instantiate(at, Q.LookRotation(direction));
            car.Name = $"Race Car {i}";
            var driver = car.GetComponent<RaceAIControl>()!;
            driver.AIPath = route;
            drivers.Add(driver);
        }
        return drivers;
    }
}
