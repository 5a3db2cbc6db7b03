namespace Grau.Game.Content.Maps;

/// <summary>
/// Builds static scenery: visual meshes gathered per material (merged by the static batcher at
/// the end of the scene build) and simple colliders beside them.
/// </summary>
public sealed class MapKit
{
    readonly Dictionary<Material, MeshBuilder> builders = new();
    readonly HashSet<Material> noShadow = new();
    readonly Entity root;
    readonly Entity solids;

    public MapKit(string name)
    {
        root = new Entity(name) { IsStatic = true };
        solids = new Entity("Colliders", root.Transform) { IsStatic = true };
    }

    public Transform Root => root.Transform;

    /// <summary>The grip of the map's surfaces.</summary>
    public static readonly PhysicsMaterial Road = new("Road") { StaticFriction = 1f, DynamicFriction = 0.9f };

    public MeshBuilder For(Material m)
    {
        if (!builders.TryGetValue(m, out var b)) { b = new MeshBuilder(); builders[m] = b; }
        return b;
    }

    /// <summary>
    /// Geometry of <paramref name="m"/> casts no shadow: for what lies flat on a surface that casts
    /// the same shadow itself (window bands on a facade).
    /// </summary>
    public void CastsNoShadow(Material m) => noShadow.Add(m);

    /// <summary>A solid box, drawn and collided.</summary>
    public void Box(Material m, Vector3 center, Vector3 size, Quaternion? rotation = null, string tag = Entity.Untagged, float bevel = 0f)
    {
        var q = rotation ?? Quaternion.Identity;
        var b = For(m);
        b.Push(center, q);
        if (bevel > 0f) b.RoundedBox(Vector3.Zero, size, bevel, 1); else b.Box(Vector3.Zero, size);
        b.Pop();
        Collider(center, size, q, tag);
    }

    /// <summary>A box collider alone (invisible walls, the ground slab).</summary>
    public Entity Collider(Vector3 center, Vector3 size, Quaternion rotation, string tag = Entity.Untagged)
    {
        var e = new Entity("Solid", solids.Transform) { IsStatic = true, Tag = tag };
        e.Transform.LocalPosition = center;
        e.Transform.LocalRotation = rotation;
        var c = e.AddComponent<BoxCollider>();
        c.Size = size;
        c.SharedMaterial = Road;
        return e;
    }

    /// <summary>A wedge ramp rising along +z in its own frame: length, width, height.</summary>
    public void Ramp(Material m, Vector3 foot, float yaw, float length, float width, float height)
    {
        var q = Q.Euler(0f, yaw, 0f);
        var b = For(m);
        b.Push(foot, q * Q.Euler(0f, -90f, 0f));
        // outline in the ramp's side plane (x along the run, y up), extruded across its width
        b.Extrude([new Vector2(0f, 0f), new Vector2(length, 0f), new Vector2(length, height)], width, Vector3.Zero);
        b.Pop();
        // the collider is a thin slab lying on the slope
        float slope = MathF.Atan2(height, length) * MathX.Rad2Deg;
        float hyp = MathF.Sqrt(length * length + height * height);
        var slabRot = q * Q.Euler(-slope, 0f, 0f);
        var center = foot + q.Rotate(new Vector3(0f, height * 0.5f, length * 0.5f)) + slabRot.Rotate(new Vector3(0f, -0.15f, 0f));
        Collider(center, new Vector3(width, 0.3f, hyp), slabRot, "Ground");
        // and a block under the high end so nothing falls through the back
        Collider(foot + q.Rotate(new Vector3(0f, height * 0.5f - 0.05f, length - 0.25f)), new Vector3(width, height - 0.1f, 0.5f), q, "Ground");
    }

    /// <summary>Turns the gathered meshes into static renderers.</summary>
    public void Finish()
    {
        foreach (var (mat, b) in builders)
        {
            if (b.VertexCount == 0) continue;
            var e = new Entity(mat.Name, root.Transform) { IsStatic = true };
            var r = e.AddComponent<MeshRenderer>();
            r.SharedMesh = b.ToMesh(mat.Name);
            r.SharedMaterial = mat;
            r.CastShadows = !noShadow.Contains(mat);
        }
        builders.Clear();
    }
}
