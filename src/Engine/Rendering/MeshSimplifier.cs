namespace Grau.Engine;

/// <summary>Coarse stand-ins for finished meshes, made once at build time.</summary>
public static class MeshSimplifier
{
    /// <summary>
    /// Merges every vertex inside one cube of side <paramref name="cell"/> into one (their mean
    /// position and normal, the first one's colour and UV) and drops the triangles that collapse.
    /// Detail finer than a cell goes; the outline stays within a cell of the original, so a shadow
    /// with texels larger than a cell is the same. Sub-meshes are kept, as are meshes with nothing to merge.
    /// </summary>
    public static Mesh Cluster(Mesh source, float cell, string? name = null)
    {
        if (!(cell > 0f)) throw new ArgumentOutOfRangeException(nameof(cell));
        var verts = source.VertexSpan;
        var norms = source.NormalSpan;
        var uvs = source.UVSpan;
        var cols = source.ColorSpan;
        bool hasN = norms.Length == verts.Length, hasUV = uvs.Length == verts.Length, hasC = cols.Length == verts.Length;

        var cellOf = new Dictionary<(int, int, int), int>();
        var remap = new int[verts.Length];
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var col = new List<Color>();
        var count = new List<int>();
        float inv = 1f / cell;
        for (int i = 0; i < verts.Length; i++)
        {
            var v = verts[i];
            var key = ((int)MathF.Floor(v.X * inv), (int)MathF.Floor(v.Y * inv), (int)MathF.Floor(v.Z * inv));
            if (!cellOf.TryGetValue(key, out int k))
            {
                k = pos.Count;
                cellOf[key] = k;
                pos.Add(Vector3.Zero); nrm.Add(Vector3.Zero); count.Add(0);
                uv.Add(hasUV ? uvs[i] : default);
                col.Add(hasC ? cols[i] : Color.White);
            }
            pos[k] += v;
            if (hasN) nrm[k] += norms[i];
            count[k]++;
            remap[i] = k;
        }
        for (int k = 0; k < pos.Count; k++)
        {
            pos[k] /= count[k];
            nrm[k] = V3.Normalize(nrm[k]);
        }

        var mesh = new Mesh(name ?? source.Name + " coarse");
        var subs = new int[source.SubMeshCount][];
        var seen = new HashSet<(int, int, int)>();
        for (int s = 0; s < subs.Length; s++)
        {
            var tris = source.TriangleSpan(s);
            var kept = new List<int>(tris.Length / 2);
            seen.Clear();
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = remap[tris[t]], b = remap[tris[t + 1]], c = remap[tris[t + 2]];
                if (a == b || b == c || a == c) continue;
                // the same triangle from several collapsed ones: keep one (rotated to its lowest index, so winding counts)
                var key = a < b && a < c ? (a, b, c) : b < c ? (b, c, a) : (c, a, b);
                if (!seen.Add(key)) continue;
                kept.Add(a); kept.Add(b); kept.Add(c);
            }
            subs[s] = kept.ToArray();
        }
        mesh.Set(pos.ToArray(), hasN ? nrm.ToArray() : null, hasUV ? uv.ToArray() : null, hasC ? col.ToArray() : null, subs[0]);
        for (int s = 1; s < subs.Length; s++) mesh.SetTriangles(subs[s], s);
        return mesh;
    }
}
