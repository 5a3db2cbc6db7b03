using System.Runtime.InteropServices;
using System.Text;
using Grau.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EColor = Grau.Engine.Color;
using EMaterial = Grau.Engine.Material;
using EMesh = Grau.Engine.Mesh;

namespace Grau.Desktop.RaylibHost;

/// <summary>
/// Draws the engine's scene with raylib. The engine is left-handed; GL is right-handed, so the
/// world is mirrored in z once, here, which also flips the triangle winding to GL's.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    sealed class LitProgram
    {
        public Shader Shader;
        public int SunDir, SunColor, Ambient, ViewPos, Fog, FogRange, Emission, Surface, TexTransform;

        public LitProgram(string vs, string fs, bool instanced)
        {
            Shader = RL.LoadShaderFromMemory(vs, fs);
            SunDir = Loc("sunDir"); SunColor = Loc("sunColor"); Ambient = Loc("ambientColor"); ViewPos = Loc("viewPos");
            Fog = Loc("fogColor"); FogRange = Loc("fogRange"); Emission = Loc("emission"); Surface = Loc("surface");
            TexTransform = Loc("texTransform");
            if (instanced)
            {
                Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = RL.GetShaderLocation(Shader, "mvp");
                Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(Shader, "instanceTransform");
            }
        }

        int Loc(string name) => RL.GetShaderLocation(Shader, name);

        public void Set(int loc, Vector4 v) => RL.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4);
        public void Set(int loc, Vector3 v) => RL.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
        public void Set(int loc, Vector2 v) => RL.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec2);
    }

    struct DrawItem
    {
        public Engine.Renderer Renderer;
        public GpuCache.GpuMesh Gpu;
        public EMaterial Material;
        public int SubMesh;
        public float Distance;
        public long SortKey;
        public Matrix4x4 World;
    }

    sealed class OpaqueOrder : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b) => a.SortKey.CompareTo(b.SortKey);
    }

    sealed class BackToFront : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b)
        {
            int q = a.Material.RenderQueue.CompareTo(b.Material.RenderQueue);
            return q != 0 ? q : b.Distance.CompareTo(a.Distance);
        }
    }

    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    readonly GpuCache cache = new();
    LitProgram lit = null!, litInstanced = null!;
    Raylib_cs.Material rlMaterial;
    readonly List<DrawItem> opaque = new(512), transparent = new(64);
    readonly OpaqueOrder opaqueOrder = new();
    readonly BackToFront backToFront = new();
    readonly PlaneF[] planes = new PlaneF[6];
    Matrix4x4[] instanceBuffer = new Matrix4x4[256];
    readonly Overlay2D overlay;
    readonly List<IOverlayDrawer> overlayScratch = new();
    readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);

    public bool ShowStats;
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }

    public SceneRenderer(Fonts fonts) => overlay = new Overlay2D(fonts);

    public void Init()
    {
        cache.Init();
        lit = new LitProgram(Shaders.LitVertex, Shaders.LitFragment, false);
        litInstanced = new LitProgram(Shaders.LitVertexInstanced, Shaders.LitFragment, true);
        rlMaterial = RL.LoadMaterialDefault();
    }

    int IdOf(object o)
    {
        if (!ids.TryGetValue(o, out int id)) { id = ids.Count + 1; ids[o] = id; }
        return id;
    }

    static Vector3 ToGL(Vector3 v) => new(v.X, v.Y, -v.Z);

    static Raylib_cs.Color ToRL(EColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public void Render(double frameMs)
    {
        DrawCalls = 0; Triangles = 0; cache.UploadsThisFrame = 0;
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        var scene = Scenes.Active;
        var rs = scene.Render;
        RL.BeginDrawing();
        RL.ClearBackground(ToRL(rs.HorizonColor));
        RL.DrawRectangleGradientV(0, 0, w, h, ToRL(rs.SkyColor), ToRL(rs.HorizonColor));

        var cam = Engine.Camera.Current;
        if (cam is not null) Draw3D(cam, rs);

        DrawOverlays();
        if (ShowStats) DrawStats(frameMs);
        RL.EndDrawing();
        cache.Sweep();
    }

    void Draw3D(Engine.Camera cam, RenderSettings rs)
    {
        var ct = cam.Transform;
        var pos = ct.Position;
        Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
        var c3 = new Camera3D
        {
            Position = ToGL(pos),
            Target = ToGL(pos + ct.Forward),
            Up = ToGL(ct.Up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        cam.GetFrustumPlanes(planes);
        Collect(RenderWorld.Active, cam, pos);
        if (RenderWorld.Persistent is { } pw) Collect(pw, cam, pos);
        opaque.Sort(opaqueOrder);
        transparent.Sort(backToFront);

        RL.BeginMode3D(c3);
        // The picture is the engine's own, so its front faces stay clockwise on screen: GL's back side.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(0);
        var sun = Light.Sun;
        var sunDir = sun is not null ? ToGL(sun.Transform.Forward) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.2f));
        var sunCol = sun is not null ? sun.Color * sun.Intensity : new EColor(0.6f, 0.6f, 0.6f);
        SetFrameUniforms(lit, sunDir, sunCol, rs, pos);
        SetFrameUniforms(litInstanced, sunDir, sunCol, rs, pos);

        DrawOpaque();
        if (transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            foreach (var d in transparent)
            {
                RL.BeginBlendMode(d.Material.Blend == Engine.BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
                DrawOne(d);
                RL.EndBlendMode();
            }
            Rlgl.EnableDepthMask();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        RL.EndMode3D();
        opaque.Clear();
        transparent.Clear();
    }

    static void SetFrameUniforms(LitProgram p, Vector3 sunDir, EColor sunCol, RenderSettings rs, Vector3 pos)
    {
        p.Set(p.SunDir, sunDir);
        p.Set(p.SunColor, new Vector3(sunCol.R, sunCol.G, sunCol.B));
        p.Set(p.Ambient, new Vector3(rs.AmbientColor.R, rs.AmbientColor.G, rs.AmbientColor.B));
        p.Set(p.ViewPos, ToGL(pos));
        p.Set(p.Fog, new Vector4(rs.FogColor.R, rs.FogColor.G, rs.FogColor.B, rs.Fog ? 1f : 0f));
        p.Set(p.FogRange, new Vector2(rs.FogStart, rs.FogEnd));
    }

    void Collect(RenderWorld world, Engine.Camera cam, Vector3 camPos)
    {
        foreach (var r in world.Renderers)
        {
            if (!r.IsActiveAndEnabled) continue;
            if ((cam.CullingMask & (1 << r.Entity.Layer)) == 0) continue;
            var mesh = r.DrawnMesh;
            if (mesh is null || mesh.VertexCount == 0) { r.visibleLastFrame = false; continue; }
            var b = r.WorldBounds;
            bool vis = Engine.Camera.BoundsInFrustum(planes, b);
            r.visibleLastFrame = vis;
            if (!vis) continue;
            var gpu = cache.Get(mesh);
            var mats = r.DrawnMaterials;
            var world4 = r.DrawMatrix * Mirror;
            float dist = Vector3.DistanceSquared(b.Center, camPos);
            for (int s = 0; s < gpu.Parts.Length; s++)
            {
                if (gpu.Parts[s].Length == 0) continue;
                var mat = s < mats.Length ? mats[s] : (mats.Length > 0 ? mats[^1] : null);
                if (mat is null) continue;
                var item = new DrawItem { Renderer = r, Gpu = gpu, Material = mat, SubMesh = s, Distance = dist, World = world4 };
                if (mat.IsTransparent) transparent.Add(item);
                else
                {
                    item.SortKey = ((long)IdOf(mat) << 40) | ((long)IdOf(gpu) << 8) | (uint)s;
                    opaque.Add(item);
                }
            }
        }
    }

    void DrawOpaque()
    {
        int i = 0;
        while (i < opaque.Count)
        {
            var first = opaque[i];
            int j = i + 1;
            if (first.Renderer.PropertyBlock is null)
                while (j < opaque.Count && opaque[j].SortKey == first.SortKey && opaque[j].Renderer.PropertyBlock is null) j++;
            int run = j - i;
            if (run >= 6 && first.Gpu.Parts[first.SubMesh].Length == 1) DrawInstanced(i, run);
            else for (int k = i; k < j; k++) DrawOne(opaque[k]);
            i = j;
        }
    }

    void ApplyMaterial(LitProgram p, EMaterial m, MaterialPropertyBlock? block)
    {
        var color = block?.Color ?? m.Color;
        rlMaterial.Shader = p.Shader;
        rlMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRL(color);
        rlMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = cache.Get(block?.MainTexture ?? m.MainTexture);
        bool emissive = block?.Emission ?? m.EmissionEnabled;
        var ec = block?.EmissionColor ?? m.EmissionColor;
        p.Set(p.Emission, new Vector4(ec.R, ec.G, ec.B, emissive ? 1f : 0f));
        p.Set(p.Surface, new Vector4(m.Smoothness, m.Metallic, m.Unlit ? 1f : 0f, m.Blend == Engine.BlendMode.Cutout ? m.AlphaCutoff : 0f));
        p.Set(p.TexTransform, new Vector4(m.TextureScale.X, m.TextureScale.Y, m.TextureOffset.X, m.TextureOffset.Y));
        if (m.DoubleSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
    }

    void DrawOne(in DrawItem d)
    {
        ApplyMaterial(lit, d.Material, d.Renderer.PropertyBlock);
        var m = Matrix4x4.Transpose(d.World);
        foreach (var part in d.Gpu.Parts[d.SubMesh])
        {
            RL.DrawMesh(part, rlMaterial, m);
            DrawCalls++;
            Triangles += part.TriangleCount;
        }
    }

    void DrawInstanced(int start, int count)
    {
        var first = opaque[start];
        ApplyMaterial(litInstanced, first.Material, null);
        if (instanceBuffer.Length < count) instanceBuffer = new Matrix4x4[Math.Max(count, instanceBuffer.Length * 2)];
        for (int k = 0; k < count; k++) instanceBuffer[k] = Matrix4x4.Transpose(opaque[start + k].World);
        var part = first.Gpu.Parts[first.SubMesh][0];
        fixed (Matrix4x4* p = instanceBuffer) RL.DrawMeshInstanced(part, rlMaterial, p, count);
        DrawCalls++;
        Triangles += part.TriangleCount * count;
    }

    void DrawOverlays()
    {
        overlayScratch.Clear();
        overlayScratch.AddRange(RenderWorld.Active.Overlays);
        if (RenderWorld.Persistent is { } p) overlayScratch.AddRange(p.Overlays);
        if (overlayScratch.Count == 0) return;
        overlayScratch.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        foreach (var o in overlayScratch)
        {
            try { o.DrawOverlay(overlay); }
            catch (Exception e) { Log.Exception(e, "overlay"); }
        }
    }

    readonly StringBuilder stats = new(128);

    void DrawStats(double frameMs)
    {
        stats.Clear();
        stats.Append(System.Globalization.CultureInfo.InvariantCulture, $"FPS {RL.GetFPS()}   {frameMs:0.0} ms   draws {DrawCalls}   tris {Triangles}");
        overlay.Rect(8, 8, 420, 30, new EColor(0, 0, 0, 0.55f));
        overlay.Text(stats, 16, 12, 20, EColor.White);
    }

    public void Dispose()
    {
        cache.Sweep(true);
    }
}
