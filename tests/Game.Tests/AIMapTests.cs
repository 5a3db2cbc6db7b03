/*
 * Loads the game's own maps offline and checks the AI traffic found in them, rather than cars
 * built by a fixture. Every test goes through Offline, which returns a running engine that the
 * test has to dispose, and then looks its objects up by component type. One test compares the
 * layout of each map with a table; the others let time run to see race cars drive, a police car
 * notice the bike and an overturned car return to its post.
 */
using Grau.Engine;
using Grau.Game.Content;
using Grau.Game.Content.Ai;
using Grau.Game.Content.Levels;
using Grau.Game.Content.Maps;
using Tramb;
using VelkScripts;

namespace Grau.Game.Tests;

/// <summary>The AI traffic the maps carry: routes, police posts, race cars, and the recall wiring.</summary>
public class AIMapTests
{
    /// <summary>
    /// The order matters: the engine's constructor switches the preferences to memory, so the mode
    /// is written after it, and before the load so that the scene starts with it. The two steps at
    /// the end let the scene's objects start.
    /// </summary>
    static Grau.Engine.Tests.TestEngine Offline(string scene)
    {
        var t = new Grau.Engine.Tests.TestEngine();
        GameContent.Register();
        ActivateIfOffline.ResetForTests();
        PrefsStore.SetInt("Mode", 2);
        Assert.True(Scenes.LoadNow(scene));
        t.Step(2);
        return t;
    }

    public static TheoryData<string, int, int> Maps => new()
    {
        { JogoCena.Name, 4, AiTraffic.JogoCenaRacers },
        { Cidade.Name, 4, 0 },
        { Orla.Name, 3, 0 },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void Each_map_has_an_evenly_cut_route_with_limits_and_police_parked_at_posts_of_their_own(string scene, int police, int racers)
    {
        using var t = Offline(scene);
        var route = Assert.Single(Entity.FindObjectsOfType<AIPath>());
        Assert.True(route.LoopedPath);
        Assert.True(route.PointsCount > 20);
        // Distances has one entry more than there are points, and the last gap closes the loop
        // back to the first point.
        var gaps = Enumerable.Range(0, route.PointsCount).Select(i => route.Distances[i + 1] - route.Distances[i]).ToList();
        Assert.InRange(gaps.Max() / gaps.Min(), 1f, 1.05f);
        Assert.All(route.Waypoints, w => Assert.InRange(w.SpeedLimit, 5f, 40f));
        // At least one waypoint must lie more than 5 below the map's highest limit, so one flat
        // limit for the whole route fails.
        Assert.Contains(route.Waypoints, w => w.SpeedLimit < route.Waypoints.Max(m => m.SpeedLimit) - 5f);

        var cars = Entity.FindObjectsOfType<PursuitAIControl>();
        Assert.Equal(police, cars.Length);
        var posts = Entity.FindObjectsOfType<Policia>();
        Assert.Equal(police, posts.Length);
        foreach (var car in cars)
        {
            // each car its own root object, not under another car or its post
            Assert.Null(car.Transform.Parent);
            Assert.Same(AiSettings.Pursuit, car.AIConfigAsset);
            Assert.False(car.som!.ActiveSelf);
            // One post for each car, together with the equal counts above, pairs cars and posts
            // off one to one.
            var post = Assert.Single(posts, p => p.Policia1 == car.Entity);
            Assert.True(Vector3.Distance(post.Transform.Position, car.Transform.Position) < 1f);
            Assert.False(car.Transform.CheckParent(post.Transform) || post.Transform.CheckParent(car.Transform));
        }
        var racing = Entity.FindObjectsOfType<RaceAIControl>();
        Assert.Equal(racers, racing.Length);
        Assert.All(racing, r => Assert.Same(route, r.AIPath));
        Assert.NotNull(Entity.FindObjectOfType<AudioListener>());
    }

    [Fact]
    public void The_plaza_race_cars_drive_off_along_their_route()
    {
        using var t = Offline(JogoCena.Name);
        var racers = Entity.FindObjectsOfType<RaceAIControl>();
        // Each car starts at its own place on the route, so the distance driven is measured from
        // there.
        var from = racers.Select(r => r.ProgressDistance).ToArray();
        t.StepSeconds(8f);
        for (int i = 0; i < racers.Length; i++)
        {
            // 60 m in 8 s is an average of 7.5 m/s, including pulling away from rest.
            Assert.True(racers[i].ProgressDistance - from[i] > 60f, $"{racers[i].Name} made {racers[i].ProgressDistance - from[i]:0} m");
            Assert.True(racers[i].Car!.CurrentSpeed > 8f);
        }
    }

    [Fact]
    public void A_parked_police_car_sees_the_real_bike_down_the_road_by_its_view_ray()
    {
        using var t = Offline(JogoCena.Name);
        // The bike does not have to exist right after the load, so it gets up to 2 s to appear.
        for (int i = 0; i < 120 && fisicaandamoto.Owner is null; i++) t.Step(1);
        var bike = fisicaandamoto.Owner!;
        var post = AiTraffic.JogoCenaPosts[0];
        var police = Entity.FindObjectsOfType<PursuitAIControl>().First(p => Vector3.Distance(p.Transform.Position, post.Position) < 1f);
        // 80 m ahead of the car and facing away, well past the close range: only the ray can notice it
        var ahead = police.Transform.Position + police.Transform.Forward * 80f;
        bike.Transform.Position = ahead + Vector3.UnitY * 0.6f;
        bike.Transform.Rotation = police.Transform.Rotation;
        police.TempoPraAcharMoto = 0f;
        for (int i = 0; i < 10 && !police.TargetRB.Exists(); i++) t.Step(1);
        Assert.True(police.TargetRB.Exists(), "the police never looked the bike up");
        // One and a half ray periods are certain to include a ray, wherever in its period the
        // timer stands.
        t.StepSeconds(1.5f * police.HitDellayTime + 0.2f);
        Assert.True(police.InPursuit, $"the view ray stopped at {police.Hit.Collider?.Name ?? "nothing"}");
        Assert.False(police.som!.ActiveSelf, "the ray does not switch the siren on");
        // from straight behind, the ray meets the rear wheel, a body of its own on the bike
        Assert.True(police.Hit.Collider!.Transform.IsChildOf(bike.Transform), $"the ray hit {police.Hit.Collider.Name}");
    }

    [Fact]
    public void A_police_car_on_its_roof_is_recalled_to_its_post_and_comes_back_parked()
    {
        using var t = Offline(JogoCena.Name);
        var recall = Entity.FindObjectsOfType<PoliceRecall>()[0];
        var car = recall.Driver!;
        var post = recall.Post!.Transform.Position;
        // Well away from the post, so that being close to it at the end can only come from the
        // recall.
        car.Transform.Position = post + new Vector3(20, 1.5f, 5);
        car.Transform.Rotation = Q.Euler(0f, 30f, 180f);
        t.StepSeconds(2.5f);
        // Together with the check one second later, this places the recall between 2.5 s and 3.5 s
        // after the car was turned over.
        Assert.Equal(0, recall.Recalls);
        t.StepSeconds(1f);
        Assert.Equal(1, recall.Recalls);
        Assert.False(car.Entity.ActiveSelf);
        t.StepSeconds(AiTraffic.RespawnSeconds + 0.5f);
        Assert.True(car.Entity.ActiveSelf);
        Assert.True(Vector3.Distance(post, car.Transform.Position) < 1f);
        // An up vector with Y above 0.95 leans less than about 18° from vertical.
        Assert.True(car.Transform.Up.Y > 0.95f);
    }
}
