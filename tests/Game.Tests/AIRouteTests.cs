/*
 * Checks AIPath queries against one small rectangle whose sides make the cached distances easy to
 * work out by hand. Apart from the Catmull-Rom check, a test opens an AIFixture, builds a route
 * through AIFixture.Route and asks for points by distance along it. A query also leaves its
 * working state on the route: the blend factor I, the control point indices P0n to P3n and the
 * points themselves. Tests that read those fields must do so right after the query they mean,
 * because the next one overwrites them.
 */
using Grau.Engine;
using Tramb;

namespace Grau.Game.Tests;

/// <summary>Routes: their cache, spline queries on looped and open routes, blended waypoint values.</summary>
public class AIRouteTests
{
    // a 30 × 40 rectangle: sides of 30, 40, 30 and 40 metres
    static readonly Vector3[] Box = [new(0, 0, 0), new(30, 0, 0), new(30, 0, 40), new(0, 0, 40)];

    /// <summary>
    /// Measures the straight-line distance, so the tolerance bounds the error over all three axes
    /// together and leaves room for float rounding in the spline.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_looped_route_caches_one_entry_more_than_its_waypoints_and_closes_the_loop()
    {
        using var f = new AIFixture();
        var r = AIFixture.Route(Box);
        Assert.Equal(4, r.PointsCount);
        Assert.Equal(5, r.Points.Count);
        // Running sums of the sides: 30, 30 + 40 = 70, 70 + 30 = 100, and the closing side of 40
        // back to the start makes 140.
        Assert.Equal([0f, 30f, 70f, 100f, 140f], r.Distances);
        Assert.Equal(r.Points[0], r.Points[4]);
        Assert.Equal(140f, r.Length);
        Assert.Same(r.Waypoints[3].Point, r.GetLastPoint);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(140f)]
    [InlineData(280f)]
    [InlineData(-140f)]
    public void A_looped_route_lands_on_its_first_waypoint_at_every_multiple_of_its_length(float d)
    {
        using var f = new AIFixture();
        var r = AIFixture.Route(Box);
        Near(Box[0], r.GetRoutePoint(d).Position);
    }

    [Fact]
    public void A_negative_distance_on_a_loop_wraps_to_its_end()
    {
        using var f = new AIFixture();
        var r = AIFixture.Route(Box);
        // -10 + 140 = 130 needs one added length, but -145 + 140 is still negative, so the second
        // pair needs two to reach 135.
        Near(r.GetRoutePoint(130f).Position, r.GetRoutePoint(-10f).Position);
        Near(r.GetRoutePoint(135f).Position, r.GetRoutePoint(-145f).Position);
    }

    [Theory]
    [InlineData(30f, 1)]
    [InlineData(70f, 2)]
    [InlineData(100f, 3)]
    public void A_query_at_a_waypoints_distance_gives_that_waypoint(float d, int waypoint)
    {
        using var f = new AIFixture();
        var r = AIFixture.Route(Box);
        Near(Box[waypoint], r.GetRoutePosition(d, out _, out _, out _));
        // A distance exactly on a waypoint belongs to the segment that starts there, with blend 0,
        // not to the end of the segment before it.
        Assert.Equal(0f, r.I);
        Assert.Equal(waypoint, r.P1n);
    }

    [Fact]
    public void The_spline_passes_smoothly_between_waypoints_and_points_along_the_route()
    {
        using var f = new AIFixture();
        var r = AIFixture.Route(Box);
        var p = r.GetRoutePoint(15f);
        // Asks again at exactly 15 m so that the indices checked last belong to this query.
        r.GetRoutePosition(15f, out _, out _, out _);
        // midway along the first side the curve bows outward (the corners pull it), 5 m here
        Assert.InRange(p.Position.X, 14f, 16f);
        // Halfway, Catmull-Rom weighs its four points by -1, 9, 9 and -1 over 16: Z is (-40 + 0 +
        // 0 - 40) / 16 = -5, and X is (9 * 30 - 30) / 16 = 15.
        Assert.Equal(-5f, p.Position.Z, 2);
        Assert.InRange(p.Direction.X, 0.9f, 1f);
        Assert.Equal(1f, p.Direction.Length(), 3);
        // the loop's last waypoint is the outer control point before its first
        Assert.Equal((3, 0, 1, 2), (r.P0n, r.P1n, r.P2n, r.P3n));
    }

    [Fact]
    public void An_open_route_ends_at_its_last_waypoint_with_its_values_and_no_direction()
    {
        using var f = new AIFixture();
        var r = AIFixture.Route(Box, looped: false, limits: [10f, 20f, 30f, 40f], left: 2f, right: 3f);
        Assert.Equal(4, r.Points.Count);
        Assert.Equal([0f, 30f, 70f, 100f], r.Distances);
        Assert.Equal(100f, r.Length);
        // At the end, past it and far past it the answer is the same: an open route holds its last
        // waypoint where a loop would wrap.
        foreach (float d in new[] { 100f, 150f, 1e6f })
        {
            var p = r.GetRoutePoint(d);
            Near(Box[3], p.Position);
            Assert.Equal(Vector3.Zero, p.Direction);
            Assert.Equal(40f, p.SpeedLimit);
            Assert.Equal((2f, 3f), (p.OvertakeZoneLeft, p.OvertakeZoneRight));
        }
    }

    [Fact]
    public void An_open_routes_first_segment_uses_the_first_waypoint_twice()
    {
        using var f = new AIFixture();
        var r = AIFixture.Route(Box, looped: false);
        r.GetRoutePoint(10f);
        Assert.Equal((0, 0, 1, 2), (r.P0n, r.P1n, r.P2n, r.P3n));
        Assert.Equal(r.P0, r.P1);
        // and the last one never reaches past the last waypoint
        r.GetRoutePoint(90f);
        // 90 m lies between waypoints 2 (70 m) and 3 (100 m), so index 3 also has to serve as the
        // outer point.
        Assert.Equal((1, 2, 3, 3), (r.P0n, r.P1n, r.P2n, r.P3n));
    }

    /// <summary>
    /// 50 m is 20 m into the 40 m side that starts at 30 m, so the limit is 20 + 0.5 * (30 - 20) =
    /// 25.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(15f, 15f)]
    [InlineData(50f, 25f)]
    [InlineData(85f, 35f)]
    public void Speed_limits_blend_linearly_between_waypoints(float d, float limit)
    {
        using var f = new AIFixture();
        var r = AIFixture.Route(Box, looped: false, limits: [10f, 20f, 30f, 40f]);
        Assert.Equal(limit, r.GetRoutePoint(d).SpeedLimit, 3);
    }

    [Fact]
    public void Speed_limits_are_held_between_zero_and_the_routes_maximum_at_creation()
    {
        using var f = new AIFixture();
        var r = AIFixture.Route(Box, limits: [200f, -5f, 70f, 150f], maxLimit: 150f);
        Assert.Equal([150f, 0f, 70f, 150f], r.Waypoints.Select(w => w.SpeedLimit));
    }

    [Fact]
    public void The_first_route_registered_while_none_lives_becomes_the_default_and_dead_ones_are_pruned()
    {
        using var f = new AIFixture();
        var a = AIFixture.Route(Box);
        Assert.Same(a, AIPath.FirstPath);
        var b = AIFixture.Route(Box);
        Assert.Same(a, AIPath.FirstPath);
        EngineObject.Destroy(a.Entity);
        EngineObject.Destroy(b.Entity);
        f.T.Step(1);
        // the default keeps pointing at the dead route until a new one is registered
        Assert.False(AIPath.FirstPath.Exists());
        // Registration does the pruning: it drops a and b from the static list, and c becomes the
        // default because the old one is dead.
        var c = AIFixture.Route(Box);
        Assert.Same(c, AIPath.FirstPath);
        Assert.Equal([c], AIPath.AIPaths);
    }

    [Fact]
    public void Catmull_rom_starts_at_its_second_point_and_ends_at_its_third()
    {
        Vector3 p0 = new(-3, 1, 0), p1 = new(0, 0, 0), p2 = new(4, 2, 1), p3 = new(9, 0, 5);
        // Hitting both inner points exactly is what lets neighbouring segments meet without a gap.
        Near(p1, AIPath.CatmullRom(p0, p1, p2, p3, 0f), 1e-5f);
        Near(p2, AIPath.CatmullRom(p0, p1, p2, p3, 1f), 1e-5f);
        // on a straight line of evenly spaced points it is the plain blend
        Near(new Vector3(1.5f, 0, 0), AIPath.CatmullRom(new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0), 0.5f), 1e-5f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void A_route_too_short_to_query_answers_with_its_only_waypoint_instead_of_failing(int waypoints)
    {
        using var f = new AIFixture();
        // The range yields one waypoint or an empty array. Neither forms a segment, so the query
        // must answer without dividing by a zero length or indexing a missing point.
        var r = AIFixture.Route(Box[..waypoints]);
        Assert.Equal(0f, r.Length);
        var p = r.GetRoutePoint(5f);
        Assert.Equal(waypoints == 1 ? Box[0] : Vector3.Zero, p.Position);
        Assert.Equal(Vector3.Zero, p.Direction);
    }
}
