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
    }

    sealed class GpuTexture
    {
        public Raylib_cs.Texture2D Texture;
    }

    readonly List<(WeakReference<Mesh> owner, GpuMesh gpu)> meshes = new();
    readonly List<(WeakReference<Engine.Texture2D> owner, GpuTexture gpu)> textures = new();
    public Raylib_cs.Texture2D White;
    int sweepCountdown = 600;

    public int UploadsThisFrame;

    public void Init()
    {
        var img = RL.GenImageColor(1, 1, Raylib_cs.Color.White);
        White = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
    }

    public GpuMesh Get(Mesh m)
    {
        if (m.BackendData is GpuMesh g && m.BackendVersion == m.Version) return g;
        if (m.BackendData is GpuMesh old) Unload(old);
        else { g = new GpuMesh(); meshes.Add((new WeakReference<Mesh>(m), g)); m.BackendData = g; }
        g = (GpuMesh)m.BackendData!;
        Upload(m, g);
        m.BackendVersion = m.Version;
        UploadsThisFrame++;
        return g;
    }

    static void Unload(GpuMesh g)
    {
        foreach (var sub in g.Parts)
            foreach (var part in sub) RL.UnloadMesh(part);
        g.Parts = [];
    }

    static void Upload(Mesh m, GpuMesh g)
    {
        var verts = m.VertexSpan; var norms = m.NormalSpan; var uvs = m.UVSpan; var cols = m.ColorSpan;
        var parts = new Raylib_cs.Mesh[m.SubMeshCount][];
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        var idx = new List<ushort>();
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            var tris = m.TriangleSpan(s);
            var list = new List<Raylib_cs.Mesh>();
            remap.Clear(); order.Clear(); idx.Clear();
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                if (order.Count > 65535 - 3)
                {
                    list.Add(Build(order, idx, verts, norms, uvs, cols));
                    remap.Clear(); order.Clear(); idx.Clear();
                }
                for (int k = 0; k < 3; k++)
                {
                    int v = tris[i + k];
                    if (!remap.TryGetValue(v, out int local)) { local = order.Count; remap[v] = local; order.Add(v); }
                    idx.Add((ushort)local);
                }
            }
            if (idx.Count > 0) list.Add(Build(order, idx, verts, norms, uvs, cols));
            parts[s] = list.ToArray();
        }
        g.Parts = parts;
    }

    static Raylib_cs.Mesh Build(List<int> order, List<ushort> idx, ReadOnlySpan<Vector3> verts, ReadOnlySpan<Vector3> norms,
        ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Engine.Color> cols)
    {
        int n = order.Count;
        var mesh = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = idx.Count / 3 };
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
        RL.UploadMesh(ref mesh, false);
        // the GPU has the vertex data now; raylib still reads the index pointer to pick indexed drawing,
        // so that one stays (UnloadMesh frees it, and skips the null ones)
        RL.MemFree(mesh.Vertices); mesh.Vertices = null;
        RL.MemFree(mesh.Normals); mesh.Normals = null;
        RL.MemFree(mesh.TexCoords); mesh.TexCoords = null;
        RL.MemFree(mesh.Colors); mesh.Colors = null;
        return mesh;
    }

    static byte B(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    public Raylib_cs.Texture2D Get(Engine.Texture2D? t)
    {
        if (t is null) return White;
        if (t.BackendData is GpuTexture g && t.BackendVersion == t.Version) return g.Texture;
        if (t.BackendData is GpuTexture old)
        {
            fixed (byte* p = t.Pixels) RL.UpdateTexture(old.Texture, p);
            if (t.Mipmaps) RL.GenTextureMipmaps(ref old.Texture);
            t.BackendVersion = t.Version;
            return old.Texture;
        }
        var img = new Raylib_cs.Image { Width = t.Width, Height = t.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        var gt = new GpuTexture();
        fixed (byte* p = t.Pixels)
        {
            img.Data = p;
            gt.Texture = RL.LoadTextureFromImage(img);
        }
        if (t.Mipmaps) RL.GenTextureMipmaps(ref gt.Texture);
        RL.SetTextureFilter(gt.Texture, !t.Filter ? Raylib_cs.TextureFilter.Point : t.Mipmaps ? Raylib_cs.TextureFilter.Trilinear : Raylib_cs.TextureFilter.Bilinear);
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
        for (int i = meshes.Count - 1; i >= 0; i--)
        {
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
