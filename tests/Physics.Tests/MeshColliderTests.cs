/*
 * Tests colliders made of triangles, convex hulls and height grids, both as ground and as parts of
 * bodies. Dropped boxes and balls show that the surface carries weight, while raycasts measure
 * exactly where it lies. Several tests then change the mesh or move its body and check that the
 * collision shape follows after stepping. Road puts a mesh collider on an entity with no body and
 * serves the ground cases.
 */
using Grau.Engine;
using Grau.Engine.Tests;

namespace Grau.Physics.Tests;

public class MeshColliderTests
{
    static MeshCollider Road(Mesh mesh)
    {
        var e = new Entity("Road");
        var c = e.AddComponent<MeshCollider>();
        c.SharedMesh = mesh;
        return c;
    }

    [Fact]
    public void Bodies_rest_on_a_triangle_mesh_built_by_the_mesh_builder()
    {
        Rigidbody? box = null, ball = null;
        using var t = new TestEngine(_ =>
        {
            Road(new MeshBuilder().Plane(Vector3.Zero, 40, 40, 8, 8).ToMesh("Road"));
            box = Fx.Box(new Vector3(0.3f, 2, 0.1f)).rb;
            ball = Fx.Ball(new Vector3(4.7f, 2, 3.2f)).rb;
        });
        t.Steps(100);
        // Box and ball both have a half height of 0.5 m, so they rest near y = 0.5; the range
        // allows 3 cm of sinking.
        Assert.InRange(box!.Position.Y, 0.47f, 0.51f);
        Assert.InRange(ball!.Position.Y, 0.47f, 0.51f);
        Assert.True(Engine.Physics.Raycast(new Vector3(11.3f, 5, 8.6f), -Vector3.UnitY, out var h));
        Assert.Equal("Road", h.Entity!.Name);
        Assert.Equal(5f, h.Distance, 3);
        Assert.Equal(1f, h.Normal.Y, 3);
    }

    [Fact]
    public void Editing_the_mesh_rebuilds_the_collider_at_the_next_step()
    {
        Mesh? mesh = null;
        using var t = new TestEngine(_ => Road(mesh = new MeshBuilder().Plane(Vector3.Zero, 20, 20, 2, 2).ToMesh("Road")));
        var verts = mesh!.VertexBuffer;
        // The vertices are changed in place, which the collider cannot notice by itself; the
        // MarkChanged call after the loop announces the edit, and the step then rebuilds the
        // shape.
        for (int i = 0; i < verts.Length; i++) verts[i].Y += 2f;
        mesh.MarkChanged();
        t.Steps(1);
        Assert.True(Engine.Physics.Raycast(new Vector3(1.3f, 5, 4.1f), -Vector3.UnitY, out var h));
        // The ray starts at y = 5 and the surface now lies at 2, so 3 m is expected; a stale
        // collider would give 5.
        Assert.Equal(3f, h.Distance, 3);
    }

    [Fact]
    public void A_convex_mesh_on_a_body_falls_rests_and_follows_a_dent()
    {
        Rigidbody? rb = null;
        MeshCollider? hull = null;
        var cube = new MeshBuilder().Box(Vector3.Zero, Vector3.One).ToMesh("Cube");
        using var t = new TestEngine(_ =>
        {
            Fx.Ground();
            var e = new Entity("Car");
            e.Transform.Position = new Vector3(0, 2, 0);
            hull = e.AddComponent<MeshCollider>();
            hull.SharedMesh = cube;
            hull.Convex = true;
            rb = e.AddComponent<Rigidbody>();
        });
        t.Steps(80);
        Assert.InRange(rb!.Position.Y, 0.47f, 0.52f);
        // A solid unit cube of mass 1 has inertia (1² + 1²) / 12 = 1/6 about each axis, so this
        // checks that mass properties come from the hull.
        Assert.Equal(1f / 6f, rb.InertiaTensor.X, 2);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 0.5f, -5), Vector3.UnitZ, out var before));
        // push the front face in by 0.3 m, as a crash would
        var v = cube.VertexBuffer;
        // The front vertices move from z = -0.5 to -0.2, so the ray from z = -5 should travel 4.8
        // m instead of 4.5 m.
        for (int i = 0; i < v.Length; i++) if (v[i].Z < 0) v[i].Z += 0.3f;
        // Here the edit is passed on by assigning the mesh again instead of marking it. The null
        // in between makes the second assignment a real change, although the reference is the
        // same.
        hull!.SharedMesh = null;
        hull.SharedMesh = cube;
        t.Steps(1);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 0.5f, -5), Vector3.UnitZ, out var after));
        Assert.Equal(before.Distance + 0.3f, after.Distance, 1);
    }

    [Fact]
    public void A_kinematic_platform_of_triangles_lifts_what_stands_on_it()
    {
        Rigidbody? lift = null, box = null;
        using var t = new TestEngine(_ =>
        {
            var e = new Entity("Lift");
            lift = e.AddComponent<Rigidbody>();
            lift.IsKinematic = true;
            // The deck is a child with no body of its own, so its triangles move with the
            // kinematic lift. It sits 0.5 m up, and the box on it should rest near y = 1.
            var deck = new Entity("Deck", e.Transform);
            deck.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            deck.AddComponent<MeshCollider>().SharedMesh = new MeshBuilder().Plane(Vector3.Zero, 10, 10, 2, 2).ToMesh("Deck");
            box = Fx.Box(new Vector3(1.3f, 1.2f, 0.7f)).rb;
        });
        t.Steps(50);
        Assert.InRange(box!.Position.Y, 0.97f, 1.01f);
        lift!.CenterOfMass = new Vector3(0, 2, 0);   // re-baked triangles stay where they were
        // Each move comes just before its step: 0.02 m per step is 1 m/s, or 1 m in total. The box
        // must rise with it to about 2 m, neither sinking in nor being left behind.
        for (int i = 0; i < 50; i++) { lift.MovePosition(lift.Position + new Vector3(0, 0.02f, 0)); t.Steps(1); }
        Assert.Equal(1f, lift.Position.Y, 3);
        Assert.InRange(box.Position.Y, 1.95f, 2.02f);
    }

    [Fact]
    public void Terrain_from_a_height_grid_carries_bodies_and_samples_its_height()
    {
        TerrainCollider? terrain = null;
        Rigidbody? ball = null;
        using var t = new TestEngine(_ =>
        {
            var e = new Entity("Terrain");
            // The grid starts at the entity's position and runs toward +x and +z, so this offset
            // centres the 20 m terrain on the world origin.
            e.Transform.Position = new Vector3(-10, 0, -10);
            terrain = e.AddComponent<TerrainCollider>();
            var h = new float[11, 11];
            // The first index is z and the second x. Eleven samples make ten cells of 2 m, so 0.2
            // m per cell is a gradient of 0.1.
            for (int z = 0; z < 11; z++) for (int x = 0; x < 11; x++) h[z, x] = x * 0.2f; // rising along x
            terrain.SetHeights(h, new Vector2(20, 20));
            ball = Fx.Ball(new Vector3(0, 5, 0)).rb;
        });
        Assert.Equal(1f, terrain!.SampleHeight(new Vector3(0, 0, 3)), 3); // halfway along x: 5 cells × 0.2 m
        Assert.True(Engine.Physics.Raycast(new Vector3(5.3f, 10, -2.7f), -Vector3.UnitY, out var hit));
        // The sampled height and the collision surface must agree between grid points too: at x =
        // 5.3 both should be 15.3 / 2 × 0.2 = 1.53 m.
        Assert.Equal(terrain.SampleHeight(new Vector3(5.3f, 0, -2.7f)), hit.Point.Y, 3);
        t.Steps(100);
        // The ground under the start is 1 m high; a ball that fell through would be far below zero
        // after 2 s.
        Assert.True(ball!.Position.Y > 0.5f, $"{ball.Position}");
        Assert.True(ball.Velocity.X < 0f);   // rolling down the slope
    }
}
