/*
 * Checks ray and sphere queries against small scenes whose distances can be worked out by hand. A
 * test passes TestEngine a callback that builds the entities, then calls the static physics API
 * and compares the hit with the arithmetic; the engine is created before the first query and
 * disposed when the test ends. One group shares a row of shapes along z, where the choice of
 * layer, trigger setting and length decides which shape answers. The ground tests run the same
 * points over a terrain and a mesh of equal slope, so both kinds of collider must agree.
 */
using Grau.Engine;
using Grau.Engine.Tests;

namespace Grau.Physics.Tests;

public class QueryTests
{
    /// <summary>Along +z: a trigger ball at 2.5, a box on layer 0 at 5 (faces at 4 and 6), a box on layer 8 at 10.</summary>
    static void Row(Scene _)
    {
        var a = new Entity("A"); a.Transform.Position = new Vector3(0, 0, 5); a.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        // The near face is at 10 - 1 = 9, which is the distance expected from the origin when only
        // layer 8 is asked for.
        var b = new Entity("B") { Layer = 8 }; b.Transform.Position = new Vector3(0, 0, 10); b.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var t = new Entity("T"); t.Transform.Position = new Vector3(0, 0, 2.5f);
        // The near side is at 2.5 - 0.5 = 2, in front of both boxes, so a query that counts
        // triggers meets this ball first.
        var s = t.AddComponent<SphereCollider>(); s.Radius = 0.5f; s.IsTrigger = true;
    }

    /// <summary>
    /// A null entity stands for a miss, and its distance is then not read. The case that starts at
    /// z 5 is inside box A, so the answer is B, at 9 - 5 = 4. The case of length 3.5 stops short of
    /// A's face at 4.
    /// </summary>
    public static TheoryData<string, float, float, float, int?, QueryTriggerInteraction, string?, float> Rays => new()
    {
        // case, origin z, direction z, max distance, mask, triggers, expected entity, distance
        { "triggers hit by default", 0f, 1f, float.PositiveInfinity, null, QueryTriggerInteraction.UseGlobal, "T", 2f },
        { "triggers ignored", 0f, 1f, float.PositiveInfinity, null, QueryTriggerInteraction.Ignore, "A", 4f },
        { "mask picks a layer", 0f, 1f, float.PositiveInfinity, 1 << 8, QueryTriggerInteraction.Ignore, "B", 9f },
        { "direction is normalised", 0f, 7f, float.PositiveInfinity, null, QueryTriggerInteraction.Ignore, "A", 4f },
        { "shape around the origin is skipped", 5f, 1f, float.PositiveInfinity, null, QueryTriggerInteraction.Ignore, "B", 4f },
        { "too short", 0f, 1f, 3.5f, null, QueryTriggerInteraction.Ignore, null, 0f },
        { "zero direction", 0f, 0f, float.PositiveInfinity, null, QueryTriggerInteraction.UseGlobal, null, 0f },
        { "backwards finds nothing", 0f, -1f, float.PositiveInfinity, null, QueryTriggerInteraction.UseGlobal, null, 0f },
    };

    [Theory, MemberData(nameof(Rays))]
    public void Ray_casts(string name, float oz, float dz, float max, int? mask, QueryTriggerInteraction q, string? expected, float distance)
    {
        using var t = new TestEngine(Row);
        bool hit = Engine.Physics.Raycast(new Vector3(0, 0, oz), new Vector3(0, 0, dz), out var h, max, mask, q);
        // The case name is the failure message, since a bare true or false would not tell which
        // row failed.
        Assert.True(hit == (expected is not null), name);
        if (expected is null) return;
        Assert.Equal(expected, h.Entity!.Name);
        Assert.Equal(distance, h.Distance, 3);
        // Adding the distance to z works because the rows that expect a hit all point along +z.
        // With direction 7 the distance is still 4, so it is in metres and not in multiples of the
        // vector passed in.
        Assert.Equal(new Vector3(0, 0, oz + distance), h.Point);
        Assert.Equal(-1f, h.Normal.Z, 3);
        Assert.Null(h.Rigidbody);
    }

    [Fact]
    public void The_default_ray_cast_layers_apply_when_no_mask_is_given()
    {
        using var t = new TestEngine(Row);
        // Clears bits 2, 8, 9 and 14 and leaves the others set. B is on layer 8, so a cast without
        // a mask no longer sees it, while an explicit mask of 1 << 8 replaces the default and
        // does.
        Engine.Physics.DefaultRaycastLayers = ~((1 << 2) | (1 << 8) | (1 << 9) | (1 << 14));
        // The ray starts inside A, which is skipped, and the ball lies behind it. B is the one
        // shape left ahead, so a miss can only come from the layers.
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, out _));
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, out var h, float.PositiveInfinity, 1 << 8));
        Assert.Equal("B", h.Entity!.Name);
    }

    [Fact]
    public void All_hits_go_nearest_first_into_the_callers_buffer()
    {
        using var t = new TestEngine(Row);
        var buf = new RaycastHit[8];
        int n = Engine.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buf, float.PositiveInfinity, Engine.Physics.AllLayers);
        Assert.Equal(3, n);
        Assert.Equal(new[] { "T", "A", "B" }, buf.Take(n).Select(h => h.Entity!.Name));
        // With room for two of the three hits, the nearest two must be kept, not the first two
        // that the search happens to find.
        var small = new RaycastHit[2];
        Assert.Equal(2, Engine.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, small, float.PositiveInfinity, Engine.Physics.AllLayers));
        Assert.Equal(new[] { "T", "A" }, small.Select(h => h.Entity!.Name));
        // Within 5 m and without triggers only A at 4 is left: the ball is ignored and B at 9 is
        // too far.
        Assert.Equal(1, Engine.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buf, 5f, Engine.Physics.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal(0, Engine.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.Zero, buf));
    }

    [Fact]
    public void A_sphere_cast_reports_how_far_the_centre_travelled()
    {
        using var t = new TestEngine(Row);
        Assert.True(Engine.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var h, 100f, null, QueryTriggerInteraction.Ignore));
        Assert.Equal("A", h.Entity!.Name);
        // The centre stops one radius before the face, 4 - 0.5 = 3.5, while the contact point lies
        // on the face itself at 4.
        Assert.Equal(3.5f, h.Distance, 2);
        Assert.Equal(4f, h.Point.Z, 2);
        Assert.Equal(-1f, h.Normal.Z, 2);
    }

    [Fact]
    public void Hits_name_the_body_of_a_child_collider()
    {
        Rigidbody? rb = null;
        using var t = new TestEngine(_ =>
        {
            var car = new Entity("Car");
            car.Transform.Position = new Vector3(0, 0, 5);
            rb = car.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            // The body is on the parent and the collider on the child, so the hit has to name the
            // door as its entity and the car's body as its rigidbody.
            var door = new Entity("Door", car.Transform);
            door.AddComponent<BoxCollider>();
        });
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Equal("Door", h.Entity!.Name);
        Assert.Same(rb, h.Rigidbody);
        Assert.Same(rb, h.Collider!.AttachedRigidbody);
    }

    /// <summary>A 20 m square of ground with 2 m cells, its corner at (-10, 0, -10), rising 0.2 m a cell along x.</summary>
    static Collider Grid(string kind)
    {
        var e = new Entity(kind);
        if (kind == "terrain")
        {
            e.Transform.Position = new Vector3(-10, 0, -10);
            var h = new float[11, 11];
            // Rows are z and columns are x. Eleven samples make ten cells of 2 m, and the height
            // goes from 0 at x = -10 to 2 at x = 10.
            for (int z = 0; z < 11; z++) for (int x = 0; x < 11; x++) h[z, x] = x * 0.2f;
            var terrain = e.AddComponent<TerrainCollider>();
            terrain.SetHeights(h, new Vector2(20, 20));
            return terrain;
        }
        var mesh = new MeshBuilder().Plane(Vector3.Zero, 20f, 20f, 10, 10).ToMesh("Grid");
        var verts = mesh.Vertices;
        // Gives the mesh the terrain's slope: X = -10 becomes 0 and X = 10 becomes 2. The changed
        // array is assigned back to the mesh before the collider receives it.
        for (int i = 0; i < verts.Length; i++) verts[i].Y = (verts[i].X + 10f) * 0.1f;
        mesh.Vertices = verts;
        var c = e.AddComponent<MeshCollider>();
        c.SharedMesh = mesh;
        return c;
    }

    public static TheoryData<string, float, float> GridPoints => new()
    {
        // a vertex, the middle of an edge along x, one along z, and a cell's diagonal
        { "terrain", 0f, 0f }, { "terrain", 1f, 0f }, { "terrain", 0f, 1f }, { "terrain", 1f, 1f },
        { "mesh", 0f, 0f }, { "mesh", 1f, 0f }, { "mesh", 0f, 1f }, { "mesh", 1f, 1f },
    };

    [Theory, MemberData(nameof(GridPoints))]
    public void A_ray_straight_down_onto_a_triangle_edge_or_vertex_hits_the_ground(string kind, float x, float z)
    {
        Collider? ground = null;
        using var t = new TestEngine(_ => ground = Grid(kind));
        // The same formula as in the grid: x = 0 gives a height of 1 and x = 1 gives 1.1, so a ray
        // from y = 10 travels 9 or 8.9.
        float surface = (x + 10f) * 0.1f;
        var origin = new Vector3(x, 10, z);
        Assert.True(Engine.Physics.Raycast(origin, -Vector3.UnitY, out var h), $"{kind} at ({x}, {z})");
        Assert.Same(ground, h.Collider);
        Assert.Equal(surface, h.Point.Y, 4);
        Assert.Equal(10f - surface, h.Distance, 4);
        // A grade of 0.1 gives a unit normal with Y = 1 / sqrt(1.01), about 0.995, so the limit of
        // 0.99 leaves little room for a wrong triangle.
        Assert.True(h.Normal.Y > 0.99f, $"{h.Normal}");

        var buf = new RaycastHit[4];
        // Triangles share the edge or vertex under the ray, yet the collider must be reported
        // once, neither missed nor doubled.
        Assert.Equal(1, Engine.Physics.RaycastNonAlloc(origin, -Vector3.UnitY, buf));
        Assert.True(ground!.Raycast(new Ray(origin, -Vector3.UnitY), out _));

        // the surface is one-sided, and a ray starting on it does not hit it
        Assert.False(Engine.Physics.Raycast(new Vector3(x, -5, z), Vector3.UnitY, out _));
        Assert.False(Engine.Physics.Raycast(new Vector3(x, surface, z), -Vector3.UnitY, out _));
    }
}
