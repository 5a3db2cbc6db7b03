namespace Grau.Engine;

/// <summary>
/// Triangle mesh data kept on the engine side. Front faces wind clockwise seen from the front
/// (left-handed). Any edit bumps <see cref="Version"/>; the drawing backend re-uploads on change.
/// </summary>
public sealed class Mesh : Asset
{
    Vector3[] vertices = [];
    Vector3[] normals = [];
    Vector2[] uv = [];
    Color[] colors = [];
    int[][] submeshes = [[]];
    Bounds bounds;

    public Mesh() { }
    public Mesh(string name) { Name = name; }

    /// <summary>Changes with every edit; backends and mesh colliders compare it.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>Changes when the vertex count or the triangles change (a backend then rebuilds its buffers).</summary>
    public int TopologyVersion { get; private set; } = 1;

    /// <summary>Refilled often (particles, trails, skins): the backend keeps its buffers and rewrites them in place.</summary>
    public bool Dynamic { get; set; }

    /// <summary>Triangles of sub-mesh 0 that are drawn, from the start; -1 draws them all.</summary>
    public int ActiveTriangleCount { get; set; } = -1;

    /// <summary>Vertices in use, from the start (what a dynamic upload copies); -1 means all.</summary>
    public int ActiveVertexCount { get; set; } = -1;

    /// <summary>Per-backend upload state (GPU buffers).</summary>
    internal object? BackendData;
    internal int BackendVersion;

    public event Action<Mesh>? Changed;

    public int VertexCount => vertices.Length;

    public Vector3[] Vertices
    {
        get => (Vector3[])vertices.Clone();
        set { ResizeCheck(value.Length); vertices = (Vector3[])value.Clone(); Touch(); }
    }

    public Vector3[] Normals
    {
        get => (Vector3[])normals.Clone();
        set { normals = (Vector3[])value.Clone(); Touch(); }
    }

    public Vector2[] UV
    {
        get => (Vector2[])uv.Clone();
        set { uv = (Vector2[])value.Clone(); Touch(); }
    }

    /// <summary>Per-vertex colours, multiplied with the material colour (white when empty).</summary>
    public Color[] Colors
    {
        get => (Color[])colors.Clone();
        set { colors = (Color[])value.Clone(); Touch(); }
    }

    /// <summary>Triangles of sub-mesh 0 (three indices each).</summary>
    public int[] Triangles
    {
        get => (int[])submeshes[0].Clone();
        set => SetTriangles(value, 0);
    }

    public int SubMeshCount
    {
        get => submeshes.Length;
        set
        {
            value = Math.Max(1, value);
            var n = new int[value][];
            for (int i = 0; i < value; i++) n[i] = i < submeshes.Length ? submeshes[i] : [];
            submeshes = n;
            TopologyVersion++;
            Touch();
        }
    }

    public int[] GetTriangles(int submesh) => (int[])submeshes[submesh].Clone();

    public void SetTriangles(int[] tris, int submesh)
    {
        if (tris.Length % 3 != 0) throw new ArgumentException("Triangle index count must be a multiple of 3");
        foreach (var i in tris)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Triangle index {i} outside {vertices.Length} vertices");
        if (submesh >= submeshes.Length) SubMeshCount = submesh + 1;
        submeshes[submesh] = (int[])tris.Clone();
        TopologyVersion++;
        Touch();
    }

    // Read-only views for backends and physics, no copies.
    public ReadOnlySpan<Vector3> VertexSpan => vertices;
    public ReadOnlySpan<Vector3> NormalSpan => normals;
    public ReadOnlySpan<Vector2> UVSpan => uv;
    public ReadOnlySpan<Color> ColorSpan => colors;
    public ReadOnlySpan<int> TriangleSpan(int submesh) => submeshes[submesh];

    /// <summary>Writable vertex array for in-place edits (dents); call <see cref="MarkChanged"/> afterwards.</summary>
    public Vector3[] VertexBuffer => vertices;
    public Vector3[] NormalBuffer => normals;
    public Color[] ColorBuffer => colors;

    public Bounds Bounds { get => bounds; set { bounds = value; Version++; } }

    /// <summary>Replaces everything at once (builders).</summary>
    public void Set(Vector3[] verts, Vector3[]? norms, Vector2[]? uvs, Color[]? cols, int[] tris)
    {
        vertices = verts;
        normals = norms ?? [];
        uv = uvs ?? [];
        colors = cols ?? [];
        submeshes = [[]];
        TopologyVersion++;
        SetTriangles(tris, 0);
        if (normals.Length != vertices.Length) RecalculateNormals();
        RecalculateBounds();
    }

    public void Clear()
    {
        vertices = []; normals = []; uv = []; colors = []; submeshes = [[]];
        bounds = default;
        TopologyVersion++;
        Touch();
    }

    public void MarkChanged() => Touch();

    void ResizeCheck(int newLength) { if (newLength != vertices.Length) TopologyVersion++; }

    /// <summary>
    /// Gives every vertex stream room for <paramref name="vertexCount"/> vertices, keeping what fits.
    /// For meshes refilled in place through the writable buffers.
    /// </summary>
    public void Allocate(int vertexCount, bool withNormals = true, bool withUV = true, bool withColors = true)
    {
        if (vertexCount < 0) throw new ArgumentOutOfRangeException(nameof(vertexCount));
        ResizeCheck(vertexCount);
        Array.Resize(ref vertices, vertexCount);
        if (withNormals) Array.Resize(ref normals, vertexCount);
        if (withUV) Array.Resize(ref uv, vertexCount);
        if (withColors) Array.Resize(ref colors, vertexCount);
        Touch();
    }

    /// <summary>Writable UVs for in-place edits; call <see cref="MarkChanged"/> afterwards.</summary>
    public Vector2[] UVBuffer => uv;

    /// <summary>Copies vertices in without reallocating when the count is unchanged.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> v)
    {
        if (v.Length != vertices.Length) { ResizeCheck(v.Length); vertices = new Vector3[v.Length]; }
        v.CopyTo(vertices);
        Touch();
    }

    public void SetNormals(ReadOnlySpan<Vector3> n)
    {
        if (n.Length != normals.Length) normals = new Vector3[n.Length];
        n.CopyTo(normals);
        Touch();
    }

    public void SetColors(ReadOnlySpan<Color> c)
    {
        if (c.Length != colors.Length) colors = new Color[c.Length];
        c.CopyTo(colors);
        Touch();
    }

    void Touch()
    {
        Version++;
        Changed?.Invoke(this);
    }

    /// <summary>Area-weighted vertex normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var n = normals.Length == vertices.Length ? normals : new Vector3[vertices.Length];
        Array.Clear(n);
        foreach (var tris in submeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                var fn = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                n[a] += fn; n[b] += fn; n[c] += fn;
            }
        for (int i = 0; i < n.Length; i++) n[i] = V3.Normalize(n[i]);
        normals = n;
        Touch();
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { bounds = default; Version++; return; }
        var mn = vertices[0]; var mx = vertices[0];
        foreach (var v in vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        bounds = Bounds.FromMinMax(mn, mx);
        Version++;
    }

    /// <summary>A private copy (a renderer's own mesh to dent, a collider's own to rebuild).</summary>
    public Mesh Copy()
    {
        var m = new Mesh(Name + " (copy)")
        {
            vertices = (Vector3[])vertices.Clone(),
            normals = (Vector3[])normals.Clone(),
            uv = (Vector2[])uv.Clone(),
            colors = (Color[])colors.Clone(),
            submeshes = submeshes.Select(s => (int[])s.Clone()).ToArray(),
            bounds = bounds,
        };
        return m;
    }

    public int TriangleCount
    {
        get { int n = 0; foreach (var s in submeshes) n += s.Length / 3; return n; }
    }
}
