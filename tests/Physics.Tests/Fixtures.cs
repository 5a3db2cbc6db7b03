/*
 * Builds the ground slabs, boxes, balls and materials that the physics tests put in their scenes,
 * and steps a TestEngine by a fixed frame time. The tests call the shape builders inside the scene
 * callback they give to TestEngine. Box and Ball also hand back the Rigidbody, which a test keeps
 * for its later steps and assertions.
 */
using Grau.Engine;
using Grau.Engine.Tests;

namespace Grau.Physics.Tests;

/// <summary>Small scene pieces shared by the physics tests.</summary>
internal static class Fx
{
    /// <summary>
    /// Fifty steps make one simulated second, which is how the tests' step counts turn into times.
    /// </summary>
    public const float Dt = 0.02f;

    /// <summary>Steps exactly <paramref name="steps"/> physics steps (one per frame).</summary>
    public static void Steps(this TestEngine t, int steps) => t.Step(steps, Dt);

    /// <summary>
    /// A collider with no Rigidbody. The slab is 1 m thick and centred half a metre below `top`, so
    /// its upper face lies at `top` while the entity stays at the origin.
    /// </summary>
    public static Entity Ground(float size = 60f, PhysicsMaterial? material = null, float top = 0f)
    {
        var e = new Entity("Ground");
        var c = e.AddComponent<BoxCollider>();
        c.Size = new Vector3(size, 1f, size);
        c.Center = new Vector3(0, top - 0.5f, 0);
        c.SharedMaterial = material;
        return e;
    }

    public static (Entity e, Rigidbody rb) Box(Vector3 position, float mass = 1f, Vector3? size = null, PhysicsMaterial? material = null)
    {
        var e = new Entity("Box");
        e.Transform.Position = position;
        var c = e.AddComponent<BoxCollider>();
        c.Size = size ?? Vector3.One;
        c.SharedMaterial = material;
        var rb = e.AddComponent<Rigidbody>();
        rb.Mass = mass;
        // Without this drag, spin changes through joints, contacts and torques, which keeps
        // hand-worked results valid.
        rb.AngularDrag = 0f;
        return (e, rb);
    }

    public static (Entity e, Rigidbody rb) Ball(Vector3 position, float radius = 0.5f, float mass = 1f, PhysicsMaterial? material = null)
    {
        var e = new Entity("Ball");
        e.Transform.Position = position;
        var c = e.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.SharedMaterial = material;
        var rb = e.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.AngularDrag = 0f;
        return (e, rb);
    }

    public static PhysicsMaterial Material(float staticF, float dynamicF, float bounce = 0f) =>
        new() { StaticFriction = staticF, DynamicFriction = dynamicF, Bounciness = bounce };
}
