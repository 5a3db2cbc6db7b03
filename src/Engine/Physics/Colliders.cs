using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Grau.Engine;

/// <summary>
/// Base of every collider. A collider joins the nearest rigid body on its entity or above it;
/// without one it is static. Size, centre and trigger changes take effect at the next physics step.
/// </summary>
public abstract class Collider : Behaviour
{
    bool isTrigger;
    PhysicsMaterial? sharedMaterial;
    [NotCloned] bool materialInstanced;

    // ---- runtime state (the physics world fills it) ----
    [NotCloned] internal PhysicsWorld? world;
    [NotCloned] internal Rigidbody? body;                // the body whose shape this is, or null when static
    [NotCloned] internal Jitter2.Dynamics.RigidBody? staticBody;
    [NotCloned] internal readonly List<RigidBodyShape> shapes = new(1);
    [NotCloned] internal Vector3 relPosition;            // collider origin in the body's frame (world units)
    [NotCloned] internal Quaternion relRotation = Quaternion.Identity;
    [NotCloned] internal Vector3 bakedCenter;           // the body's centre of mass baked into its triangles
    [NotCloned] internal Vector3 builtScale;
    [NotCloned] internal ulong recordedStamp;
    [NotCloned] internal int geometryVersion = 1;        // bumped by size and shape edits
    [NotCloned] internal int builtGeometryVersion;
    [NotCloned] internal bool needsResolve = true;       // owner body and pose must be worked out again
    [NotCloned] internal int listIndex = -1;
    [NotCloned] internal float massContribution;
    [NotCloned] internal bool hearsContacts;             // a component of its holder listens for contacts (as of step hearsStep)
    [NotCloned] internal int hearsStep;
    [NotCloned] internal Vector3 massCenter;
    [NotCloned] internal Sym3 massInertia;

    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; OnGeometryChanged(); }
    }

    /// <summary>The shared surface material (null: the engine default of 0.6 friction, no bounce).</summary>
    public PhysicsMaterial? SharedMaterial
    {
        get => sharedMaterial;
        set { sharedMaterial = value; materialInstanced = false; }
    }

    /// <summary>This collider's own copy of its material, made on first access.</summary>
    public PhysicsMaterial Material
    {
        get
        {
            if (!materialInstanced)
            {
                sharedMaterial = new PhysicsMaterial(sharedMaterial ?? PhysicsMaterial.Default) { Name = (sharedMaterial?.Name ?? "Default") + " (Instance)" };
                materialInstanced = true;
            }
            return sharedMaterial!;
        }
        set => SharedMaterial = value;
    }

    internal PhysicsMaterial EffectiveMaterial => sharedMaterial ?? PhysicsMaterial.Default;

    /// <summary>The body this collider belongs to (its own or the nearest one above), or null when static.</summary>
    public Rigidbody? AttachedRigidbody => world is not null ? body : FindOwnerBody();

    internal Rigidbody? FindOwnerBody()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var rb = t.Entity.GetComponent<Rigidbody>();
            if (rb is not null && rb.Enabled) return rb;
        }
        return null;
    }

    /// <summary>The entity that hears this collider's contacts and triggers: its body's, or its own.</summary>
    internal Entity Holder => body is not null ? body.Entity : Entity;

    /// <summary>World-space box around the collider (as of the last physics step when it is in a world).</summary>
    public Bounds Bounds
    {
        get
        {
            if (shapes.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var b = shapes[0].WorldBoundingBox;
            var mn = b.Min.N(); var mx = b.Max.N();
            for (int i = 1; i < shapes.Count; i++)
            {
                var s = shapes[i].WorldBoundingBox;
                mn = Vector3.Min(mn, s.Min.N()); mx = Vector3.Max(mx, s.Max.N());
            }
            return Bounds.FromMinMax(mn, mx);
        }
    }

    /// <summary>A ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var dir = V3.Normalize(ray.Direction);
        if (dir == Vector3.Zero || !V3.IsFinite(ray.Origin)) return false;
        bool any = false;
        var o = ray.Origin.J(); var d = dir.J();
        foreach (var s in shapes)
        {
            if (s.RayCast(in o, in d, out var n, out var lambda) && lambda > 0f && lambda <= maxDistance && (!any || lambda < hit.Distance))
            {
                hit = new RaycastHit { Point = ray.Origin + dir * lambda, Normal = V3.Normalize(n.N()), Distance = lambda, Collider = this };
                any = true;
            }
        }
        return any;
    }

    public sealed override void OnEnabled() => PhysicsWorld.For(Entity.Scene!).AddCollider(this);
    public sealed override void OnDisabled() => world?.RemoveCollider(this);

    /// <summary>Size, centre, mesh or trigger changed: rebuild at the next step.</summary>
    protected void OnGeometryChanged()
    {
        geometryVersion++;
        world?.ColliderChanged(this);
    }

    internal void OnFilterChanged() => world?.FilterChanged(this);

    // ---- geometry ----

    /// <summary>Convex shape in the collider's own frame, scaled; null when the collider has no volume.</summary>
    internal virtual RigidBodyShape? BuildConvex(Vector3 scale) => null;

    /// <summary>Offset of the convex shape's frame from the collider origin, in collider axes (scaled).</summary>
    internal virtual Vector3 ShapeOffset(Vector3 scale) => Vector3.Zero;

    /// <summary>Turn of the convex shape's frame inside the collider (a capsule along x or z).</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    /// <summary>True when the collider is a triangle soup (static meshes and terrain).</summary>
    internal virtual bool WantsTriangles(bool onDynamicBody) => false;

    /// <summary>Triangles in the collider's own frame, scaled.</summary>
    internal virtual bool GetTriangles(Vector3 scale, List<JVector> vertices, List<int> indices) => false;

    /// <summary>Mesh colliders check their mesh's version every step.</summary>
    internal virtual bool GeometryOutdated => false;

    internal override void AfterClone(Component source, CloneMap map)
    {
        base.AfterClone(source, map);
        materialInstanced = false;
    }
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the entity's frame.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 center, size = Vector3.One;

    public Vector3 Center { get => center; set { if (!V3.IsFinite(value) || value == center) return; center = value; OnGeometryChanged(); } }
    public Vector3 Size
    {
        get => size;
        set { if (!V3.IsFinite(value) || value == size) return; size = Vector3.Abs(value); OnGeometryChanged(); }
    }

    internal override RigidBodyShape? BuildConvex(Vector3 scale)
    {
        var s = Vector3.Max(Vector3.Abs(size * scale), new Vector3(1e-4f));
        return new BoxShape(s.X, s.Y, s.Z);
    }

    internal override Vector3 ShapeOffset(Vector3 scale) => center * scale;
}

public sealed class SphereCollider : Collider
{
    Vector3 center;
    float radius = 0.5f;

    public Vector3 Center { get => center; set { if (!V3.IsFinite(value) || value == center) return; center = value; OnGeometryChanged(); } }
    public float Radius { get => radius; set { if (!float.IsFinite(value) || value == radius) return; radius = MathF.Abs(value); OnGeometryChanged(); } }

    internal override RigidBodyShape? BuildConvex(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        return new SphereShape(MathF.Max(1e-4f, radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z))));
    }

    internal override Vector3 ShapeOffset(Vector3 scale) => center * scale;
}

/// <summary>A capsule: <see cref="Height"/> is the full length including the caps; <see cref="Direction"/> 0, 1, 2 is x, y, z.</summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 center;
    float radius = 0.5f, height = 2f;
    int direction = 1;

    public Vector3 Center { get => center; set { if (!V3.IsFinite(value) || value == center) return; center = value; OnGeometryChanged(); } }
    public float Radius { get => radius; set { if (!float.IsFinite(value) || value == radius) return; radius = MathF.Abs(value); OnGeometryChanged(); } }
    public float Height { get => height; set { if (!float.IsFinite(value) || value == height) return; height = MathF.Abs(value); OnGeometryChanged(); } }
    public int Direction { get => direction; set { value = Math.Clamp(value, 0, 2); if (value == direction) return; direction = value; OnGeometryChanged(); } }

    internal override RigidBodyShape? BuildConvex(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        float along = direction == 0 ? a.X : direction == 1 ? a.Y : a.Z;
        float across = direction == 0 ? MathF.Max(a.Y, a.Z) : direction == 1 ? MathF.Max(a.X, a.Z) : MathF.Max(a.X, a.Y);
        float r = MathF.Max(1e-4f, radius * across);
        float len = MathF.Max(0f, height * along - 2f * r);
        return len <= 1e-5f ? new SphereShape(r) : new CapsuleShape(r, len);
    }

    internal override Vector3 ShapeOffset(Vector3 scale) => center * scale;

    // Jitter2's capsule lies along its own y axis.
    internal override Quaternion ShapeRotation => direction switch
    {
        0 => Q.AngleAxis(-90f, Vector3.UnitZ),
        2 => Q.AngleAxis(90f, Vector3.UnitX),
        _ => Quaternion.Identity,
    };
}

/// <summary>
/// A collider from a mesh. Static and kinematic mesh colliders use the triangles (one-sided, front
/// faces as the mesh winds them); a convex one, or one on a dynamic body, uses the mesh's hull.
/// Editing the mesh, or assigning it again, rebuilds the shape at the next step.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? sharedMesh;
    bool convex;
    [NotCloned] int builtMeshVersion;
    [NotCloned] bool warnedConcave;

    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set { sharedMesh = value; builtMeshVersion = 0; OnGeometryChanged(); }
    }

    public bool Convex { get => convex; set { if (convex == value) return; convex = value; OnGeometryChanged(); } }

    internal override bool GeometryOutdated => sharedMesh is not null && sharedMesh.Version != builtMeshVersion;

    internal override bool WantsTriangles(bool onDynamicBody)
    {
        if (convex || sharedMesh is null) return false;
        if (onDynamicBody)
        {
            if (!warnedConcave)
            {
                warnedConcave = true;
                Log.Warning($"Mesh collider on '{Name}' belongs to a moving body; its convex hull is used");
            }
            return false;
        }
        return true;
    }

    internal override RigidBodyShape? BuildConvex(Vector3 scale)
    {
        builtMeshVersion = sharedMesh?.Version ?? 0;
        if (sharedMesh is null || sharedMesh.VertexCount < 4) return null;
        var src = sharedMesh.VertexSpan;
        var pts = new JVector[src.Length];
        for (int i = 0; i < src.Length; i++) pts[i] = (src[i] * scale).J();
        try
        {
            var hull = ShapeHelper.Tessellate(pts.AsSpan(), 3);
            return hull.Count >= 4 ? new ConvexHullShape(hull) : null;
        }
        catch (Exception e)
        {
            Log.Warning($"Mesh collider on '{Name}': no usable hull ({e.Message})");
            return null;
        }
    }

    internal override bool GetTriangles(Vector3 scale, List<JVector> vertices, List<int> indices)
    {
        builtMeshVersion = sharedMesh?.Version ?? 0;
        if (sharedMesh is null) return false;
        var src = sharedMesh.VertexSpan;
        foreach (var v in src) vertices.Add((v * scale).J());
        bool flip = scale.X * scale.Y * scale.Z < 0f; // a mirroring scale turns the winding over
        for (int s = 0; s < sharedMesh.SubMeshCount; s++)
        {
            var tris = sharedMesh.TriangleSpan(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                indices.Add(tris[i]);
                indices.Add(flip ? tris[i + 2] : tris[i + 1]);
                indices.Add(flip ? tris[i + 1] : tris[i + 2]);
            }
        }
        return indices.Count >= 3;
    }
}

/// <summary>
/// Ground from a height grid: <see cref="Heights"/>[z, x] in metres over a <see cref="Size"/>.X by
/// <see cref="Size"/>.Y area whose corner is the entity's origin. Always static.
/// </summary>
public sealed class TerrainCollider : Collider
{
    float[,] heights = new float[2, 2];
    Vector2 size = new(10f, 10f);

    public float[,] Heights
    {
        get => heights;
        set
        {
            if (value is null || value.GetLength(0) < 2 || value.GetLength(1) < 2) { Log.Error($"Terrain on '{Name}' needs at least 2×2 heights"); return; }
            foreach (var h in value) if (!float.IsFinite(h)) { Log.Error($"Terrain on '{Name}': refused a non-finite height"); return; }
            heights = (float[,])value.Clone();
            OnGeometryChanged();
        }
    }

    /// <summary>Width along x and length along z, in metres.</summary>
    public Vector2 Size
    {
        get => size;
        set { if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || value.X <= 0 || value.Y <= 0) return; size = value; OnGeometryChanged(); }
    }

    public void SetHeights(float[,] grid, Vector2 areaSize) { Size = areaSize; Heights = grid; }

    /// <summary>The grid's height at a world point (entity rotation ignored), interpolated on the triangles.</summary>
    public float SampleHeight(Vector3 worldPoint)
    {
        var local = worldPoint - Transform.Position;
        int rows = heights.GetLength(0), cols = heights.GetLength(1);
        float fx = MathX.Clamp(local.X / size.X * (cols - 1), 0, cols - 1.0001f);
        float fz = MathX.Clamp(local.Z / size.Y * (rows - 1), 0, rows - 1.0001f);
        int x = (int)fx, z = (int)fz;
        float tx = fx - x, tz = fz - z;
        float h00 = heights[z, x], h10 = heights[z, x + 1], h01 = heights[z + 1, x], h11 = heights[z + 1, x + 1];
        // the cell is cut along its (x, z) → (x + 1, z + 1) diagonal
        float h = tx >= tz ? h00 + (h10 - h00) * tx + (h11 - h10) * tz : h00 + (h01 - h00) * tz + (h11 - h01) * tx;
        return Transform.Position.Y + h * Transform.LossyScale.Y;
    }

    internal override bool WantsTriangles(bool onDynamicBody) => true;

    internal override bool GetTriangles(Vector3 scale, List<JVector> vertices, List<int> indices)
    {
        int rows = heights.GetLength(0), cols = heights.GetLength(1);
        float dx = size.X / (cols - 1), dz = size.Y / (rows - 1);
        for (int z = 0; z < rows; z++)
            for (int x = 0; x < cols; x++)
                vertices.Add((new Vector3(x * dx, heights[z, x], z * dz) * scale).J());
        for (int z = 0; z + 1 < rows; z++)
            for (int x = 0; x + 1 < cols; x++)
            {
                int a = z * cols + x, b = a + 1, c = a + cols, d = c + 1;
                // front faces up: (b − a) × (c − a) must point along +y
                indices.Add(a); indices.Add(c); indices.Add(d);
                indices.Add(a); indices.Add(d); indices.Add(b);
            }
        return true;
    }
}
