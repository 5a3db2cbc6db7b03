/*
 * Keeps a raylib copy of each engine mesh and texture that is asked for, and uploads again only
 * when the engine object's version has moved on. The copy hangs on the object's BackendData, with
 * BackendVersion recording the version it was made from. Static meshes are rebuilt on a change,
 * while dynamic ones with unchanged topology get new contents in their existing buffers. Init must
 * run before a null texture is requested, and Sweep has to be called regularly to free the copies
 * of dead objects. These calls need a live graphics context.
 */
using System.Runtime.InteropServices;
using Grau.Engine;
using RL = Raylib_cs.Raylib;

namespace Grau.Desktop.RaylibHost;

/// <summary>GPU copies of engine meshes and textures, refreshed when their version changes.</summary>
internal sealed unsafe class GpuCache
{
    internal sealed class GpuMesh
    {
        /// <summary>Per sub-mesh, the uploaded pieces (16-bit indices cap a piece at 65535 vertices).</summary>
        public Raylib_cs.Mesh[][] Parts = [];
        public int Version;
        /// <summary>Dynamic meshes: which engine vertex each uploaded vertex is, per piece, and the pieces' full triangle counts.</summary>
        public int[][][]? Order;
        public int[][]? FullTriangles;
        /// <summary>
        /// True where uploaded vertex k is engine vertex k throughout the piece, which lets Refresh
        /// copy engine arrays without reordering. Null for static meshes, like Order.
        /// </summary>
        public bool[][]? Identity;
        /// <summary>
        /// The mesh's TopologyVersion at the last full upload; a different value means the index
        /// buffers no longer fit and must be rebuilt.
        /// </summary>
        public int Topology;
        /// <summary>Every vertex colour is white (static meshes): the shader may leave them out.</summary>
        public bool WhiteColors;
    }

    sealed class GpuTexture
    {
        public Raylib_cs.Texture2D Texture;
    }

    /// <summary>
    /// Weak references keep this cache from holding engine objects alive, while the strong
    /// reference to the GPU side keeps its handles available for freeing once the owner is gone.
    /// </summary>
    readonly List<(WeakReference<Mesh> owner, GpuMesh gpu)> meshes = new();
    readonly List<(WeakReference<Engine.Texture2D> owner, GpuTexture gpu)> textures = new();
    /// <summary>
    /// One white pixel, returned in place of a null texture.
    /// </summary>
    public Raylib_cs.Texture2D White;
    /// <summary>
    /// Counts unforced Sweep calls, not time: the 600th call does the work.
    /// </summary>
    int sweepCountdown = 600;

    /// <summary>
    /// Counts full mesh uploads; in-place refreshes and textures are not included.
    /// </summary>
    public int UploadsThisFrame;

    public void Init()
    {
        var img = RL.GenImageColor(1, 1, Raylib_cs.Color.White);
        White = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
    }

    /// <summary>
    /// Takes the cheapest of three paths: return the current copy, refill a dynamic one, or unload
    /// and build anew.
    /// </summary>
    public GpuMesh Get(Mesh m)
    {
        if (m.BackendData is GpuMesh g && m.BackendVersion == m.Version) return g;
        // A non-null Order shows that the copy was uploaded as dynamic, so its vertex mapping is
        // there for Refresh to use.
        if (m.BackendData is GpuMesh dyn && dyn.Order is not null && m.Dynamic && dyn.Topology == m.TopologyVersion)
        {
            // refilled in place: same buffers, new contents
            Refresh(m, dyn);
            m.BackendVersion = m.Version;
            return dyn;
        }
        // An existing GpuMesh is emptied and reused, so the mesh keeps its single entry in the
        // list and Sweep cannot free it twice.
        if (m.BackendData is GpuMesh old) Unload(old);
        else { g = new GpuMesh(); meshes.Add((new WeakReference<Mesh>(m), g)); m.BackendData = g; }
        g = (GpuMesh)m.BackendData!;
        Upload(m, g);
        g.Topology = m.TopologyVersion;
        // Upload builds the full triangle count; this applies the active range before the first
        // draw.
        if (g.Order is not null) Refresh(m, g);
        m.BackendVersion = m.Version;
        UploadsThisFrame++;
        return g;
    }

    /// <summary>
    /// Shared by all refreshes and only ever grown, so a refill allocates only when a piece exceeds
    /// the earlier ones.
    /// </summary>
    float[] scratchFloats = new float[1024];
    byte[] scratchBytes = new byte[1024];

    /// <summary>Rewrites a dynamic mesh's vertex buffers from the engine arrays (only the vertices in use) and its drawn range.</summary>
    void Refresh(Mesh m, GpuMesh g)
    {
        var verts = m.VertexSpan; var norms = m.NormalSpan; var uvs = m.UVSpan; var cols = m.ColorSpan;
        // A negative active count means that all vertices are in use.
        int active = m.ActiveVertexCount < 0 ? verts.Length : Math.Min(m.ActiveVertexCount, verts.Length);
        for (int s = 0; s < g.Parts.Length; s++)
            for (int p = 0; p < g.Parts[s].Length; p++)
            {
                ref var part = ref g.Parts[s][p];
                var order = g.Order![s][p];
                int full = g.FullTriangles![s][p];
                // The active count covers the whole first sub-mesh, so it can trim only when that
                // is one piece. With 200 full triangles and 50 active, 50 are drawn; other pieces
                // are drawn in full.
                part.TriangleCount = s == 0 && m.ActiveTriangleCount >= 0 && g.Parts[s].Length == 1 ? Math.Min(full, m.ActiveTriangleCount) : full;
                int n = order.Length;
                // Only in engine order do the active vertices come first in the buffer. In a
                // reordered piece they may lie anywhere, so it is rewritten whole.
                if (g.Identity![s][p]) n = Math.Min(n, active);
                if (n == 0 || part.TriangleCount == 0) continue;
                // Direct copy, possible only if normals and UVs cover all n vertices. Buffers 0 to
                // 3 are positions, UVs, normals and colours; sizes are in bytes, 12 for a Vector3
                // and 8 for a Vector2.
                if (g.Identity[s][p] && norms.Length >= n && uvs.Length >= n)
                {
                    fixed (Vector3* pv = verts) RL.UpdateMeshBuffer(part, 0, pv, n * 12, 0);
                    fixed (Vector2* pt = uvs) RL.UpdateMeshBuffer(part, 1, pt, n * 8, 0);
                    fixed (Vector3* pn = norms) RL.UpdateMeshBuffer(part, 2, pn, n * 12, 0);
                }
                else
                {
                    // Sized for three floats a vertex, which also covers the two of a UV. From
                    // 1024 floats, 500 vertices need 1500, and doubling gives 2048.
                    if (scratchFloats.Length < n * 3) scratchFloats = new float[Math.Max(n * 3, scratchFloats.Length * 2)];
                    fixed (float* f = scratchFloats)
                    {
                        for (int i = 0; i < n; i++) { var v = verts[order[i]]; f[i * 3] = v.X; f[i * 3 + 1] = v.Y; f[i * 3 + 2] = v.Z; }
                        RL.UpdateMeshBuffer(part, 0, f, n * 12, 0);
                        // Missing UVs and normals get the same defaults as in Build.
                        for (int i = 0; i < n; i++) { var t = order[i] < uvs.Length ? uvs[order[i]] : Vector2.Zero; f[i * 2] = t.X; f[i * 2 + 1] = t.Y; }
                        RL.UpdateMeshBuffer(part, 1, f, n * 8, 0);
                        for (int i = 0; i < n; i++) { var v = order[i] < norms.Length ? norms[order[i]] : Vector3.UnitY; f[i * 3] = v.X; f[i * 3 + 1] = v.Y; f[i * 3 + 2] = v.Z; }
                        RL.UpdateMeshBuffer(part, 2, f, n * 12, 0);
                    }
                }
                // Colours go through scratch even in engine order, because their float channels
                // must become bytes.
                if (scratchBytes.Length < n * 4) scratchBytes = new byte[Math.Max(n * 4, scratchBytes.Length * 2)];
                fixed (byte* b = scratchBytes)
                {
                    for (int i = 0; i < n; i++)
                    {
                        var c = order[i] < cols.Length ? cols[order[i]] : Engine.Color.White;
                        b[i * 4] = B(c.R); b[i * 4 + 1] = B(c.G); b[i * 4 + 2] = B(c.B); b[i * 4 + 3] = B(c.A);
                    }
                    RL.UpdateMeshBuffer(part, 3, b, n * 4, 0);
                }
            }
    }

    static void Unload(GpuMesh g)
    {
        foreach (var sub in g.Parts)
            foreach (var part in sub) RL.UnloadMesh(part);
        // Emptied so that unloading again frees nothing, and Order is cleared so that Get cannot
        // refill freed buffers.
        g.Parts = [];
        g.Order = null;
    }

    /// <summary>
    /// Renumbers each sub-mesh's vertices in order of first use and cuts it into pieces that 16-bit
    /// indices can address. Vertices that no triangle uses are left out.
    /// </summary>
    static void Upload(Mesh m, GpuMesh g)
    {
        var verts = m.VertexSpan; var norms = m.NormalSpan; var uvs = m.UVSpan; var cols = m.ColorSpan;
        var parts = new Raylib_cs.Mesh[m.SubMeshCount][];
        bool dynamic = m.Dynamic;
        var orders = dynamic ? new int[m.SubMeshCount][][] : null;
        var fulls = dynamic ? new int[m.SubMeshCount][] : null;
        var ident = dynamic ? new bool[m.SubMeshCount][] : null;
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        var idx = new List<ushort>();
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            var tris = m.TriangleSpan(s);
            var list = new List<Raylib_cs.Mesh>();
            var orderList = new List<int[]>();
            remap.Clear(); order.Clear(); idx.Clear();
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                // A triangle adds at most 3 vertices, so a piece at 65532 can still take one and
                // end at 65535, with 65534 as its highest index.
                if (order.Count > 65535 - 3)
                {
                    list.Add(Build(order, idx, verts, norms, uvs, cols, dynamic));
                    orderList.Add(order.ToArray());
                    remap.Clear(); order.Clear(); idx.Clear();
                }
                for (int k = 0; k < 3; k++)
                {
                    int v = tris[i + k];
                    // Triangles 7,8,9 and 9,8,10 give order 7,8,9,10 and indices 0,1,2,2,1,3.
                    if (!remap.TryGetValue(v, out int local)) { local = order.Count; remap[v] = local; order.Add(v); }
                    idx.Add((ushort)local);
                }
            }
            if (idx.Count > 0) { list.Add(Build(order, idx, verts, norms, uvs, cols, dynamic)); orderList.Add(order.ToArray()); }
            parts[s] = list.ToArray();
            if (dynamic)
            {
                orders![s] = orderList.ToArray();
                fulls![s] = list.Select(x => x.TriangleCount).ToArray();
                // Order 0,1,2 is an identity; 0,2,1 is not.
                ident![s] = orderList.Select(o => { for (int k = 0; k < o.Length; k++) if (o[k] != k) return false; return true; }).ToArray();
            }
        }
        g.Parts = parts;
        // Left false for dynamic meshes, whose colours can change in a Refresh without passing
        // here again.
        g.WhiteColors = !dynamic && AllWhite(cols, verts.Length);
        g.Order = orders;
        g.FullTriangles = fulls;
        g.Identity = ident;
    }

    static Raylib_cs.Mesh Build(List<int> order, List<ushort> idx, ReadOnlySpan<Vector3> verts, ReadOnlySpan<Vector3> norms,
        ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Engine.Color> cols, bool dynamic)
    {
        int n = order.Count;
        var mesh = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = idx.Count / 3 };
        // These arrays come from raylib's allocator because raylib frees them, through MemFree
        // below or UnloadMesh later.
        mesh.Vertices = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)RL.MemAlloc((uint)(n * 2 * sizeof(float)));
        mesh.Colors = (byte*)RL.MemAlloc((uint)(n * 4));
        mesh.Indices = (ushort*)RL.MemAlloc((uint)(idx.Count * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            int v = order[i];
            var p = verts[v];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            var nn = v < norms.Length ? norms[v] : Vector3.UnitY;
            mesh.Normals[i * 3] = nn.X; mesh.Normals[i * 3 + 1] = nn.Y; mesh.Normals[i * 3 + 2] = nn.Z;
            var uv = v < uvs.Length ? uvs[v] : Vector2.Zero;
            // engine textures keep row 0 at the bottom; GL samples with v up, so no flip is needed
            mesh.TexCoords[i * 2] = uv.X; mesh.TexCoords[i * 2 + 1] = uv.Y;
            var c = v < cols.Length ? cols[v] : Engine.Color.White;
            mesh.Colors[i * 4] = B(c.R); mesh.Colors[i * 4 + 1] = B(c.G); mesh.Colors[i * 4 + 2] = B(c.B); mesh.Colors[i * 4 + 3] = B(c.A);
        }
        for (int i = 0; i < idx.Count; i++) mesh.Indices[i] = idx[i];
        RL.UploadMesh(ref mesh, dynamic);
        // the GPU has the vertex data now; raylib still reads the index pointer to pick indexed drawing,
        // so that one stays (UnloadMesh frees it, and skips the null ones)
        RL.MemFree(mesh.Vertices); mesh.Vertices = null;
        RL.MemFree(mesh.Normals); mesh.Normals = null;
        RL.MemFree(mesh.TexCoords); mesh.TexCoords = null;
        RL.MemFree(mesh.Colors); mesh.Colors = null;
        return mesh;
    }

    /// <summary>
    /// Compares the rounded bytes, as uploaded: 0.999 becomes 255 and counts as white. Vertices
    /// without a colour count too, since Build makes them white.
    /// </summary>
    static bool AllWhite(ReadOnlySpan<Engine.Color> cols, int count)
    {
        for (int i = 0; i < count && i < cols.Length; i++)
        {
            var c = cols[i];
            if (B(c.R) != 255 || B(c.G) != 255 || B(c.B) != 255 || B(c.A) != 255) return false;
        }
        return true;
    }

    /// <summary>
    /// Rounds to the nearest byte, so 0.5 gives 128; values outside 0 to 1 are clamped.
    /// </summary>
    static byte B(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    public Raylib_cs.Texture2D Get(Engine.Texture2D? t)
    {
        if (t is null) return White;
        if (t.BackendData is GpuTexture g && t.BackendVersion == t.Version) return g.Texture;
        if (t.BackendData is GpuTexture old)
        {
            // Replaces the pixels under the same texture handle; filter and wrap stay as set at
            // creation. The mipmaps derive from these pixels, so they are generated again.
            fixed (byte* p = t.Pixels) RL.UpdateTexture(old.Texture, p);
            if (t.Mipmaps) RL.GenTextureMipmaps(ref old.Texture);
            t.BackendVersion = t.Version;
            return old.Texture;
        }
        var img = new Raylib_cs.Image { Width = t.Width, Height = t.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        var gt = new GpuTexture();
        fixed (byte* p = t.Pixels)
        {
            // The image only borrows the engine's pixels, which stay pinned during the upload, so
            // it must not be unloaded like the one in Init.
            img.Data = p;
            gt.Texture = RL.LoadTextureFromImage(img);
        }
        if (t.Mipmaps) RL.GenTextureMipmaps(ref gt.Texture);
        // bilinear within the nearest mip level: trilinear costs twice the texel reads, which software GL pays on every pixel
        RL.SetTextureFilter(gt.Texture, !t.Filter ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        RL.SetTextureWrap(gt.Texture, t.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        t.BackendData = gt;
        t.BackendVersion = t.Version;
        textures.Add((new WeakReference<Engine.Texture2D>(t), gt));
        return gt.Texture;
    }

    /// <summary>Frees GPU copies of meshes and textures that are gone.</summary>
    public void Sweep(bool force = false)
    {
        if (!force && --sweepCountdown > 0) return;
        sweepCountdown = 600;
        // Runs backwards so that removing an entry does not shift those still to be visited.
        for (int i = meshes.Count - 1; i >= 0; i--)
        {
            // Kept only while the owner is both uncollected and alive; a destroyed object that is
            // still referenced loses its copy too.
            if (meshes[i].owner.TryGetTarget(out var m) && m.IsAlive) continue;
            Unload(meshes[i].gpu);
            meshes.RemoveAt(i);
        }
        for (int i = textures.Count - 1; i >= 0; i--)
        {
            if (textures[i].owner.TryGetTarget(out var t) && t.IsAlive) continue;
            RL.UnloadTexture(textures[i].gpu.Texture);
            textures.RemoveAt(i);
        }
    }
}
