/*
 * Bakes opaque static mesh renderers into world-space batches. Combine gathers the renderers,
 * appends their sub-meshes to a Group keyed by material, grid cell and overflow part, then turns
 * each group into one entity with a MeshRenderer. The sources are disabled only after the batches
 * exist, so an exception before that leaves them drawing.
 */
namespace Grau.Engine;

/// <summary>
/// Merges the meshes of static scenery into a few meshes per material and map cell, since every
/// draw call costs a lot under software GL. The source renderers are switched off; colliders stay.
/// </summary>
public static class StaticBatcher
{
    /// <summary>
    /// V, N, UV and C grow in step, so one index in T addresses all four.
    /// </summary>
    sealed class Group
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> UV = new();
        public readonly List<Color> C = new();
        public readonly List<int> T = new();
        public bool CastShadows;
    }

    /// <summary>Merges every live static renderer under <paramref name="root"/> (or in the scene). Returns the batch count.</summary>
    public static int Combine(Scene scene, Transform? root = null, float cellSize = 80f, int maxVertices = 60000)
    {
        var groups = new Dictionary<(Material mat, int cx, int cz, int part), Group>();
        var sources = new List<MeshRenderer>();
        var renderers = new List<MeshRenderer>();
        if (root is not null) root.Entity.CollectInChildren(renderers);
        else foreach (var r in scene.Roots) r.CollectInChildren(renderers);

        foreach (var r in renderers)
        {
            // A property block overrides materials for one renderer alone, which a merged mesh
            // could not keep.
            if (!r.Entity.IsStatic || !r.Enabled || r.PropertyBlock is not null) continue;
            var mesh = r.SharedMesh;
            if (mesh is null || mesh.VertexCount == 0) continue;
            var mats = r.MaterialSpan;
            var m = r.Transform.LocalToWorld;
            Matrix4x4.Invert(m, out var inv);
            // The inverse transpose keeps normals perpendicular under uneven scale; a mirroring
            // matrix (negative determinant) reverses the winding, hence the flip.
            var nm = Matrix4x4.Transpose(inv);
            bool flip = m.GetDeterminant() < 0;
            var center = r.WorldBounds.Center;
            // Floor, not a bare cast, keeps cells equal around zero: with cellSize 80, x = -10
            // gives cell -1, where a cast would give 0.
            int cx = (int)MathF.Floor(center.X / cellSize), cz = (int)MathF.Floor(center.Z / cellSize);
            var verts = mesh.VertexSpan; var norms = mesh.NormalSpan; var uvs = mesh.UVSpan; var cols = mesh.ColorSpan;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var mat = s < mats.Length ? mats[s] : (mats.Length > 0 ? mats[^1] : null);
                if (mat is null || mat.IsTransparent) continue;
                var tris = mesh.TriangleSpan(s);
                if (tris.Length == 0) continue;
                // Restarts at 0 for each sub-mesh, so a small one can still fill room left in an
                // earlier part. With 59,000 vertices held and 2,000 to add, a 60,000 limit moves
                // on to the next part.
                int part = 0;
                Group g;
                while (true)
                {
                    if (!groups.TryGetValue((mat, cx, cz, part), out g!)) { g = new Group(); groups[(mat, cx, cz, part)] = g; }
                    if (g.V.Count + verts.Length <= maxVertices) break;
                    part++;
                }
                // One casting source makes the whole batch cast.
                g.CastShadows |= r.CastShadows;
                int start = g.V.Count;
                // The full vertex array is copied for each sub-mesh, so its triangle indices need
                // only be shifted by start.
                for (int i = 0; i < verts.Length; i++)
                {
                    g.V.Add(Vector3.Transform(verts[i], m));
                    g.N.Add(V3.Normalize(Vector3.TransformNormal(i < norms.Length ? norms[i] : Vector3.UnitY, nm)));
                    g.UV.Add(i < uvs.Length ? uvs[i] : Vector2.Zero);
                    g.C.Add(i < cols.Length ? cols[i] : Color.White);
                }
                MeshBuilder.AppendTriangles(g.T, tris, start, flip);
            }
            sources.Add(r);
        }

        // The previous value is put back in the finally block, even when building a batch throws.
        var prev = Runtime.buildingScene;
        Runtime.buildingScene = scene;
        try
        {
            var parent = new Entity("Static Batches", scene) { IsStatic = true };
            foreach (var ((mat, cx, cz, part), g) in groups)
            {
                var mesh = new Mesh($"Batch {mat.Name} {cx},{cz}#{part}");
                mesh.Set(g.V.ToArray(), g.N.ToArray(), g.UV.ToArray(), g.C.ToArray(), g.T.ToArray());
                var e = new Entity(mesh.Name, parent.Transform) { IsStatic = true };
                var mr = e.AddComponent<MeshRenderer>();
                mr.SharedMesh = mesh;
                mr.SharedMaterial = mat;
                mr.CastShadows = g.CastShadows;
            }
        }
        finally { Runtime.buildingScene = prev; }
        foreach (var r in sources) r.Enabled = false;
        return groups.Count;
    }
}
