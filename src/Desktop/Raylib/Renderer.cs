/*
 * Draws a frame from the active scene, the persistent world and the current camera. Render first
 * fills the sun's shadow map, then paints the sky, the 3D view, the overlays and the statistics.
 * Both 3D stages work alike: they cull renderers, turn each submesh into a DrawItem, sort the
 * items and draw runs with equal keys as instances where they can. Lit shaders are compiled per
 * variant on demand and receive the frame's shared values on first use in a frame. Lists, light
 * arrays and the raylib material are reused, so the stages must run in the order Render and Draw3D
 * give.
 */
using System.Text;
using Grau.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EColor = Grau.Engine.Color;
using EMaterial = Grau.Engine.Material;

namespace Grau.Desktop.RaylibHost;

/// <summary>
/// Draws the engine's scene with raylib. The engine is left-handed; GL is right-handed, so the
/// world is mirrored in z once, here, which also flips the triangle winding to GL's.
/// Frame: the sun's shadow map (depth from the sun, around the camera), then opaque draws sorted
/// and instanced, then transparent ones back to front, then the overlays.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// One compiled lit shader with its uniform locations, looked up once. It also remembers what
    /// it was last sent, so Program and SetLights can skip repeated uploads.
    /// </summary>
    sealed class LitProgram
    {
        public Shader Shader;
        public int SunDir, SunColor, Ambient, ViewPos, Fog, FogRange, Emission, Surface, TexTransform, Flags;
        public int LightPos, LightColor, LightDir, LightCone, LightVP, ShadowParams, ShadowMapInfo;
        public readonly int Lights, ShadowTaps;
        /// <summary>The frame whose shared values it holds, and the lights it was given last.</summary>
        public int Frame = -1;
        /// <summary>
        /// Bit i stands for light i of the frame; -1 means nothing was sent yet, so the next
        /// SetLights uploads.
        /// </summary>
        public int LightMask = -1;

        public LitProgram(LitVariant v)
        {
            bool instanced = v.Instanced;
            Lights = v.Lights; ShadowTaps = v.ShadowTaps;
            // Has to come before the lookups below, because Loc asks this very shader.
            Shader = RL.LoadShaderFromMemory(instanced ? Shaders.LitVertexInstanced(v) : Shaders.LitVertex(v), Shaders.LitFragment(v));
            SunDir = Loc("sunDir"); SunColor = Loc("sunColor"); Ambient = Loc("ambientColor"); ViewPos = Loc("viewPos");
            Fog = Loc("fogColor"); FogRange = Loc("fogRange"); Emission = Loc("emission"); Surface = Loc("surface");
            TexTransform = Loc("texTransform"); Flags = Loc("flags");
            LightPos = Loc("lightPos"); LightColor = Loc("lightColor");
            LightDir = Loc("lightDir"); LightCone = Loc("lightCone"); LightVP = Loc("lightVP");
            ShadowParams = Loc("shadowParams"); ShadowMapInfo = Loc("shadowMapInfo");
            // the shadow map rides in a material slot raylib binds for every draw
            Shader.Locs[(int)ShaderLocationIndex.MapBrdf] = Loc("shadowMap");
            if (instanced)
            {
                // DrawMeshInstanced takes the model matrix from a per-instance vertex attribute,
                // so the model slot holds an attribute location here, not a uniform's.
                Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = RL.GetShaderLocation(Shader, "mvp");
                Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(Shader, "instanceTransform");
            }
        }

        int Loc(string name) => RL.GetShaderLocation(Shader, name);

        public void Set(int loc, Vector4 v) => RL.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4);
        public void Set(int loc, Vector3 v) => RL.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
        public void Set(int loc, Vector2 v) => RL.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec2);
        public void Set(int loc, Vector4[] v, int count)
        {
            // A variant without lights has no such arrays: a negative location or a zero count
            // sends nothing.
            if (count <= 0 || loc < 0) return;
            fixed (Vector4* p = v) RL.SetShaderValueV(Shader, loc, p, ShaderUniformDataType.Vec4, count);
        }
    }

    /// <summary>
    /// One submesh of one renderer, ready to draw. It is a struct, so changes made to a copy do not
    /// reach the list.
    /// </summary>
    struct DrawItem
    {
        public Engine.Renderer Renderer;
        public GpuCache.GpuMesh Gpu;
        public EMaterial Material;
        public int SubMesh;
        /// <summary>
        /// Squared distance from the camera to the centre of the bounds; enough for ordering, and
        /// it saves the root.
        /// </summary>
        public float Distance;
        /// <summary>
        /// Equal keys mean items may share an instanced draw. Opaque items pack the material id
        /// from bit 40, the mesh id from bit 8 and the submesh below: material 2, mesh 3, submesh 1
        /// is (2 &lt;&lt; 40) + 769. Casters leave the material out and use bit 60 for
        /// double-sided, since a shadow depends only on shape and culling.
        /// </summary>
        public long SortKey;
        public Matrix4x4 World;
        /// <summary>Which of the frame's point and spot lights its own shader adds.</summary>
        public int LightMask;
        /// <summary>Lights added by a pass of their own, limited to their part of the screen (large receivers).</summary>
        public int PassMask;
    }

    sealed class OpaqueOrder : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b) => a.SortKey.CompareTo(b.SortKey);
    }

    sealed class BackToFront : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b)
        {
            // The lower render queue draws first. Inside a queue the operands are swapped, so the
            // farther item comes first and nearer ones blend over it.
            int q = a.Material.RenderQueue.CompareTo(b.Material.RenderQueue);
            return q != 0 ? q : b.Distance.CompareTo(a.Distance);
        }
    }

    /// <summary>
    /// Matrices here act on row vectors, so this goes on the right of a model matrix: the object is
    /// placed first, then the world is mirrored.
    /// </summary>
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    readonly GpuCache cache = new();
    readonly Dictionary<LitVariant, LitProgram> programs = new();
    /// <summary>
    /// Goes up once per 3D view. A program whose Frame differs holds old shared values.
    /// </summary>
    int frameNumber;
    Shader depth, depthInstanced;
    Raylib_cs.Material rlMaterial, rlDepth, rlDepthInstanced;
    readonly List<DrawItem> opaque = new(512), transparent = new(64), casters = new(512);
    readonly OpaqueOrder opaqueOrder = new();
    readonly BackToFront backToFront = new();
    readonly PlaneF[] planes = new PlaneF[6];
    Matrix4x4[] instanceBuffer = new Matrix4x4[256];
    readonly Overlay2D overlay;
    readonly List<IOverlayDrawer> overlayScratch = new();
    /// <summary>
    /// Small numbers for the sort keys, given by reference: two equal but separate objects get
    /// different ids.
    /// </summary>
    readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);

    // point and spot lights of this frame
    readonly Light[] nearLights = new Light[Shaders.MaxLights];
    readonly Vector4[] lightPos = new Vector4[Shaders.MaxLights], lightColor = new Vector4[Shaders.MaxLights];
    readonly Vector4[] lightDir = new Vector4[Shaders.MaxLights], lightCone = new Vector4[Shaders.MaxLights];
    /// <summary>
    /// The subset of the light arrays one program needs, packed from index 0 by SetLights just
    /// before upload.
    /// </summary>
    readonly Vector4[] useDir = new Vector4[Shaders.MaxLights], useCone = new Vector4[Shaders.MaxLights];
    readonly Vector4[] usePos = new Vector4[Shaders.MaxLights], useColor = new Vector4[Shaders.MaxLights];
    readonly Bounds[] lightBounds = new Bounds[Shaders.MaxLights];
    int lightCount;
    /// <summary>
    /// Shadow samples for this frame, and part of the shader variant; 0 selects shaders without
    /// shadow code.
    /// </summary>
    int shadowTaps;
    Vector3 frameSunDir, frameViewPos;
    EColor frameSunColor;
    RenderSettings frameSettings = new();

    // the sun's shadow map
    uint shadowFbo, shadowDepth;
    /// <summary>
    /// The size the map was made with, or the size that failed when shadowFbo is uint.MaxValue.
    /// </summary>
    int shadowSize;
    bool shadowsThisFrame;
    Matrix4x4 lightView, lightProj;
    Vector4 shadowParams, shadowMapInfo;

    public bool ShowStats;
    public int DrawCalls { get; private set; }
    public int ShadowDrawCalls { get; private set; }
    public int Triangles { get; private set; }

    public SceneRenderer(Fonts fonts) => overlay = new Overlay2D(fonts);

    public void Init()
    {
        cache.Init();
        // the common variants up front, so the first frames do not stall on compiling them
        Program(new LitVariant(false, 0, 0, false, false, false, false));
        Program(new LitVariant(true, 0, 0, false, false, false, false));
        depth = RL.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        depthInstanced = RL.LoadShaderFromMemory(Shaders.DepthVertexInstanced, Shaders.DepthFragment);
        // The same slots as in LitProgram: without them DrawMeshInstanced would not find the
        // per-instance matrices.
        depthInstanced.Locs[(int)ShaderLocationIndex.MatrixMvp] = RL.GetShaderLocation(depthInstanced, "mvp");
        depthInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(depthInstanced, "instanceTransform");
        rlMaterial = RL.LoadMaterialDefault();
        // Each depth shader has a material of its own, so the shadow pass leaves rlMaterial alone.
        rlDepth = RL.LoadMaterialDefault();
        rlDepth.Shader = depth;
        rlDepthInstanced = RL.LoadMaterialDefault();
        rlDepthInstanced.Shader = depthInstanced;
    }

    /// <summary>
    /// Compiles a variant the first time it is asked for, which can stall that frame, and refreshes
    /// its shared uniforms once per frame. Callers must have the frame fields set by then, as
    /// Draw3D does before it draws.
    /// </summary>
    LitProgram Program(in LitVariant key)
    {
        if (!programs.TryGetValue(key, out var p)) { p = new LitProgram(key); programs[key] = p; }
        if (p.Frame != frameNumber) SetFrameUniforms(p);
        return p;
    }

    int IdOf(object o)
    {
        // Ids start at 1 and follow the order of first use, so they group equal objects but rank
        // nothing.
        if (!ids.TryGetValue(o, out int id)) { id = ids.Count + 1; ids[o] = id; }
        return id;
    }

    /// <summary>
    /// The same mirroring as Mirror, for single points and directions: (1, 2, 3) becomes (1, 2,
    /// -3).
    /// </summary>
    static Vector3 ToGL(Vector3 v) => new(v.X, v.Y, -v.Z);

    static Raylib_cs.Color ToRL(EColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public void Render(double frameMs)
    {
        // The counters cover one frame, and the shadow pass below already adds to them.
        DrawCalls = 0; ShadowDrawCalls = 0; Triangles = 0; cache.UploadsThisFrame = 0;
        var scene = Scenes.Active;
        var rs = scene.Render;
        var cam = Engine.Camera.Current;
        // the shadow map is drawn before the frame, into its own target
        if (cam is not null) PrepareShadows(cam);
        RL.BeginDrawing();
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        RL.ClearBackground(ToRL(rs.HorizonColor));
        // the sky is opaque: without blending, software GL writes it without reading the screen back
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        RL.DrawRectangleGradientV(0, 0, w, h, ToRL(rs.SkyColor), ToRL(rs.HorizonColor));
        // raylib only queues the gradient. It has to be flushed before blending comes back on, or
        // it would be drawn blended after all.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();

        // Without a camera the frame still gets its sky, overlays and statistics.
        if (cam is not null) Draw3D(cam, rs);

        DrawOverlays();
        if (ShowStats) DrawStats(frameMs);
        RL.EndDrawing();
        cache.Sweep();
    }

    // ---------------- shadows ----------------

    void PrepareShadows(Engine.Camera cam)
    {
        // Cleared before the early returns, so a frame with no sun, no shadow strength or no
        // usable map is drawn without shadows.
        shadowsThisFrame = false;
        var sun = Light.Sun;
        if (sun is null || sun.Shadows == LightShadows.None || sun.ShadowStrength <= 0f) return;
        int size = QualitySettings.ShadowMapSize;
        if (!EnsureShadowMap(size)) return;

        float reach = MathF.Min(QualitySettings.ShadowDistance, cam.FarClip);
        var ct = cam.Transform;
        var fwd = ct.Forward;
        // the smallest sphere around the view out to the shadows' reach, centred on the view axis;
        // its size does not change as the camera turns, so shadow edges stay put
        float tanV = MathF.Tan(cam.FieldOfView * MathX.Deg2Rad * 0.5f), tanH = tanV * cam.Aspect;
        // Squared distance from the view axis to a corner of the view at the shadows' reach.
        float spread = reach * reach * (tanV * tanV + tanH * tanH);
        // The sphere passes through the camera and those corners, from r² = (reach - r)² + spread.
        // With a 90 degree square view and reach 10, spread is 200 and the radius 15; a corner
        // then lies 5 along and √200 across from the centre, which is again 15.
        float radius = (reach * reach + spread) / (2f * reach);
        var center = ct.Position + fwd * radius;

        var dir = ToGL(sun.Transform.Forward);
        // A look-at matrix breaks down when up and direction are parallel, so a nearly vertical
        // sun uses z as up.
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // The view only turns and never moves. The position goes into the projection through c,
        // which is what lets it be snapped in the sun's own axes.
        lightView = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        var c = Vector3.Transform(ToGL(center), lightView);
        // The width of one shadow map texel in world units: radius 64 on a 1024 map gives 0.125.
        float texel = 2f * radius / size;
        // snapped to whole texels so the map does not crawl as the camera moves
        c.X = MathF.Floor(c.X / texel) * texel;
        // With a texel of 0.25, a centre at 10.3 snaps to 10.25 and stays there until it passes
        // the next step.
        c.Y = MathF.Floor(c.Y / texel) * texel;
        // The view looks down -z, so distance is -z. The near side reaches 120 units further
        // towards the sun, to catch casters outside the sphere: c.Z = -50 with radius 40 gives
        // -110 to 90.
        float depthNear = -c.Z - radius - 120f, depthFar = -c.Z + radius;
        lightProj = OrthoGL(c.X - radius, c.X + radius, c.Y - radius, c.Y + radius, depthNear, depthFar);

        bool soft = sun.Shadows == LightShadows.Soft;
        // Hard shadows take a single sample, whatever the quality settings say.
        int taps = soft ? QualitySettings.SoftShadowTaps : 1;
        shadowParams = new Vector4(1f, MathX.Clamp01(sun.ShadowStrength), reach, texel * 1.2f);
        // Holds the texel size in map coordinates, a depth amount scaled to the map's own range,
        // and the tap count. With a texel of 0.125 and a range of 200 the depth amount is about
        // 0.0006.
        shadowMapInfo = new Vector4(1f / size, 0.35f * texel / (depthFar - depthNear) + 0.0004f, taps, 0f);

        // Needs lightView and the snapped centre, so it cannot move above them.
        CollectCasters(c, radius);
        DrawShadowMap(size);
        shadowsThisFrame = true;
    }

    /// <summary>Orthographic projection of a right-handed view looking down −z, depth −1..1 (row vectors).</summary>
    static Matrix4x4 OrthoGL(float l, float r, float b, float t, float n, float f) => new()
    {
        M11 = 2f / (r - l),
        M22 = 2f / (t - b),
        M33 = -2f / (f - n),
        M41 = -(r + l) / (r - l),
        M42 = -(t + b) / (t - b),
        M43 = -(f + n) / (f - n),
        M44 = 1f,
    };

    bool EnsureShadowMap(int size)
    {
        // A size that failed before is refused at once; another size in the settings leads to a
        // new attempt.
        if (shadowSize == size && shadowFbo == uint.MaxValue) return false;
        if (shadowSize == size && shadowFbo != 0) return true;
        FreeShadowMap();
        shadowFbo = Rlgl.LoadFramebuffer();
        if (shadowFbo == 0) return false;
        // The false asks for a depth texture instead of a renderbuffer, because the lit shaders
        // must sample it later.
        shadowDepth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(shadowFbo, shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(shadowFbo))
        {
            Log.Warning("The shadow map could not be made on this GL; drawing without shadows");
            FreeShadowMap();
            shadowFbo = uint.MaxValue; // remembered: do not try every frame
            shadowSize = size;
            return false;
        }
        shadowSize = size;
        return true;
    }

    void FreeShadowMap()
    {
        if (shadowDepth != 0) Rlgl.UnloadTexture(shadowDepth);
        // uint.MaxValue is the failure mark, not a GL object, so there is nothing to unload for
        // it.
        if (shadowFbo != 0 && shadowFbo != uint.MaxValue) Rlgl.UnloadFramebuffer(shadowFbo);
        shadowFbo = 0; shadowDepth = 0;
    }

    void CollectCasters(Vector3 lightCenter, float radius)
    {
        casters.Clear();
        CollectCasters(RenderWorld.Active, lightCenter, radius);
        if (RenderWorld.Persistent is { } pw) CollectCasters(pw, lightCenter, radius);
        // Sorting brings equal keys together, and DrawShadowMap finds its runs by comparing
        // neighbours.
        casters.Sort(opaqueOrder);
    }

    void CollectCasters(RenderWorld world, Vector3 lc, float radius)
    {
        foreach (var r in world.Renderers)
        {
            if (!r.CastShadows || !r.IsActiveAndEnabled) continue;
            var mesh = r.DrawnMesh;
            if (mesh is null || mesh.VertexCount == 0) continue;
            var b = r.WorldBounds;
            var c = Vector3.Transform(ToGL(b.Center), lightView);
            // Half the diagonal of the box, so the tests below treat the caster as a sphere and
            // its rotation towards the sun does not matter.
            float e = b.Extents.Length();
            if (MathF.Abs(c.X - lc.X) > radius + e || MathF.Abs(c.Y - lc.Y) > radius + e) continue;
            // The same depth range as depthNear and depthFar in PrepareShadows. The 120 must
            // change in both places, or casters would be dropped too early or drawn for nothing.
            if (-c.Z + e < -lc.Z - radius - 120f || -c.Z - e > -lc.Z + radius) continue;
            var gpu = cache.Get(mesh);
            var mats = r.DrawnMaterials;
            var world4 = r.DrawMatrix * Mirror;
            for (int s = 0; s < gpu.Parts.Length; s++)
            {
                if (gpu.Parts[s].Length == 0) continue;
                // Submeshes beyond the material list use its last entry: with two materials,
                // submesh 2 takes mats[1]. An empty list gives null and the submesh is skipped.
                var mat = s < mats.Length ? mats[s] : (mats.Length > 0 ? mats[^1] : null);
                // Transparent materials cast no shadow.
                if (mat is null || mat.IsTransparent) continue;
                casters.Add(new DrawItem
                {
                    Renderer = r, Gpu = gpu, Material = mat, SubMesh = s, World = world4,
                    SortKey = ((long)(mat.DoubleSided ? 1 : 0) << 60) | ((long)IdOf(gpu) << 8) | (uint)s,
                });
            }
        }
    }

    void DrawShadowMap(int size)
    {
        // Put together by hand from the rlgl ids. The colour texture has id 0 because only depth
        // is kept, but its size still sets the viewport.
        var target = new RenderTexture2D
        {
            Id = shadowFbo,
            Texture = new Raylib_cs.Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1 },
            Depth = new Raylib_cs.Texture2D { Id = shadowDepth, Width = size, Height = size, Mipmaps = 1 },
        };
        RL.BeginTextureMode(target);
        RL.ClearBackground(Raylib_cs.Color.White);
        // BeginTextureMode loads matrices of its own, so the sun's must come after it. The
        // transposes turn row-vector matrices into the layout rlgl expects.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(lightProj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(lightView));
        Rlgl.EnableDepthTest();
        // the sun sees the casters' far sides: a ground that only faces up costs nothing here, and
        // lit faces do not shadow themselves
        Rlgl.SetCullFace(1);
        int i = 0;
        while (i < casters.Count)
        {
            var first = casters[i];
            int j = i + 1;
            while (j < casters.Count && casters[j].SortKey == first.SortKey) j++;
            // One look at the first item is enough: the double-sided bit is part of the key, so
            // the whole run agrees.
            if (first.Material.DoubleSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
            var pieces = first.Gpu.Parts[first.SubMesh];
            // Instancing is used from six copies on, and only when the submesh is a single raylib
            // mesh; otherwise the pieces are drawn one by one.
            if (j - i >= 6 && pieces.Length == 1)
            {
                int count = j - i;
                // Grows to at least double, so slowly rising counts do not reallocate each time:
                // 300 copies in a buffer of 256 make it 512.
                if (instanceBuffer.Length < count) instanceBuffer = new Matrix4x4[Math.Max(count, instanceBuffer.Length * 2)];
                for (int k = 0; k < count; k++) instanceBuffer[k] = Matrix4x4.Transpose(casters[i + k].World);
                fixed (Matrix4x4* p = instanceBuffer) RL.DrawMeshInstanced(pieces[0], rlDepthInstanced, p, count);
                ShadowDrawCalls++;
            }
            else
                for (int k = i; k < j; k++)
                {
                    var m = Matrix4x4.Transpose(casters[k].World);
                    foreach (var part in casters[k].Gpu.Parts[casters[k].SubMesh])
                    {
                        if (part.TriangleCount == 0) continue;
                        RL.DrawMesh(part, rlDepth, m);
                        ShadowDrawCalls++;
                    }
                }
            i = j;
        }
        Rlgl.DrawRenderBatchActive();
        // Back to GL's usual culling, as the depth pass may have ended on a double-sided run.
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        RL.EndTextureMode();
        casters.Clear();
    }

    // ---------------- the view ----------------

    void Draw3D(Engine.Camera cam, RenderSettings rs)
    {
        var ct = cam.Transform;
        var pos = ct.Position;
        // BeginMode3D builds its projection from these planes, so they must be set before it.
        Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
        var c3 = new Camera3D
        {
            Position = ToGL(pos),
            Target = ToGL(pos + ct.Forward),
            Up = ToGL(ct.Up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        // The planes are in engine space, not mirrored. GatherLights and Collect both read them,
        // and Collect also needs the gathered lights, which fixes the order of these calls.
        cam.GetFrustumPlanes(planes);
        GatherLights(pos);
        Collect(RenderWorld.Active, cam, pos);
        if (RenderWorld.Persistent is { } pw) Collect(pw, cam, pos);
        opaque.Sort(opaqueOrder);
        transparent.Sort(backToFront);

        RL.BeginMode3D(c3);
        // The picture is the engine's own, so its front faces stay clockwise on screen: GL's back side.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(0);
        var sun = Light.Sun;
        // Makes every program's shared values stale. The frame fields below are filled before the
        // first draw asks for a program.
        frameNumber++;
        // A scene without a sun gets a fixed slanting direction and a grey light instead of
        // turning black.
        frameSunDir = sun is not null ? ToGL(sun.Transform.Forward) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.2f));
        frameSunColor = sun is not null ? sun.Color * sun.Intensity : new EColor(0.6f, 0.6f, 0.6f);
        frameSettings = rs;
        frameViewPos = ToGL(pos);
        shadowTaps = shadowsThisFrame ? (int)shadowMapInfo.Z : 0;
        // The material slot that LitProgram ties to the shadowMap sampler; the default value
        // unbinds the last frame's map.
        rlMaterial.Maps[(int)MaterialMapIndex.Brdf].Texture = shadowsThisFrame
            ? new Raylib_cs.Texture2D { Id = shadowDepth, Width = shadowSize, Height = shadowSize, Mipmaps = 1 }
            : default;

        DrawOpaque();
        // Follows the opaque draws because it adds light onto surfaces that are already in the
        // depth buffer.
        DrawLightPasses(cam);
        if (transparent.Count > 0)
        {
            // Transparent items are still tested against opaque depth but write none, so one does
            // not cut away another behind it.
            Rlgl.DisableDepthMask();
            foreach (var d in transparent)
            {
                // The blend mode is set per item, since sorting by depth can mix additive and
                // alpha materials.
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
        // Emptied here so the lists do not hold on to renderers between frames.
        opaque.Clear();
        transparent.Clear();
    }

    void GatherLights(Vector3 camPos)
    {
        // The shader arrays and the quality setting both limit the count; lights beyond the lower
        // one are left out for this frame.
        int max = Math.Min(Shaders.MaxLights, QualitySettings.PixelLightCount);
        lightCount = Light.NearestLocalLights(camPos, nearLights.AsSpan(0, max), planes);
        for (int i = 0; i < lightCount; i++)
        {
            var l = nearLights[i];
            var c = l.Color * l.Intensity;
            lightPos[i] = new Vector4(ToGL(l.Transform.Position), l.Range);
            bool spot = l.Type == LightType.Spot;
            // The fourth component carries the kind of light: 2 for a spot, 1 otherwise.
            lightColor[i] = new Vector4(c.R, c.G, c.B, spot ? 2f : 1f);
            // Cones are stored as cosines of half the angle: 60 degrees gives cos 30, about 0.866.
            // The clamp keeps the half angle below 90.
            float outer = MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathX.Deg2Rad);
            float inner = MathF.Cos(Math.Clamp(MathF.Min(l.InnerSpotAngle, l.SpotAngle), 0f, 179f) * 0.5f * MathX.Deg2Rad);
            lightDir[i] = new Vector4(ToGL(l.Transform.Forward), outer);
            // A smaller angle has the larger cosine, so inner lies above outer. The margin of
            // 0.001 keeps them apart when both angles are equal.
            lightCone[i] = new Vector4(MathF.Max(inner, outer + 1e-3f), 0f, 0f, 0f);
            lightBounds[i] = new Bounds(l.Transform.Position, new Vector3(l.Range * 2f));
            // Drops the reference so this array does not keep a removed light alive.
            nearLights[i] = null!;
        }
    }

    void SetFrameUniforms(LitProgram p)
    {
        p.Frame = frameNumber;
        // Bit i may mean a different light than in the last frame, so an equal mask must not skip
        // the upload.
        p.LightMask = -1;
        var rs = frameSettings;
        p.Set(p.SunDir, frameSunDir);
        p.Set(p.SunColor, new Vector3(frameSunColor.R, frameSunColor.G, frameSunColor.B));
        p.Set(p.Ambient, new Vector3(rs.AmbientColor.R, rs.AmbientColor.G, rs.AmbientColor.B));
        p.Set(p.ViewPos, frameViewPos);
        p.Set(p.Fog, new Vector4(rs.FogColor.R, rs.FogColor.G, rs.FogColor.B, rs.Fog ? 1f : 0f));
        p.Set(p.FogRange, new Vector2(rs.FogStart, rs.FogEnd));
        if (p.ShadowTaps > 0)
        {
            // The unused first component of shadowParams is left out: the shader gets strength,
            // reach and the texel offset, in that order.
            p.Set(p.ShadowParams, new Vector4(shadowParams.Y, shadowParams.Z, shadowParams.W, 0f));
            p.Set(p.ShadowMapInfo, shadowMapInfo);
            // Row-vector order, view first and then projection; the transpose fits it to GLSL.
            RL.SetShaderValueMatrix(p.Shader, p.LightVP, Matrix4x4.Transpose(lightView * lightProj));
        }
    }

    /// <summary>The frame's lights in <paramref name="mask"/>, packed into the program's arrays.</summary>
    void SetLights(LitProgram p, int mask)
    {
        // Neighbouring draws often share their lights, and then nothing is sent again.
        if (p.Lights == 0 || p.LightMask == mask) return;
        p.LightMask = mask;
        int n = 0;
        for (int i = 0; i < lightCount && n < p.Lights; i++)
        {
            // Closes the gaps between chosen lights: mask 5 picks lights 0 and 2 and puts them at
            // 0 and 1, as the shader counts from 0.
            if ((mask & (1 << i)) == 0) continue;
            usePos[n] = lightPos[i]; useColor[n] = lightColor[i]; useDir[n] = lightDir[i]; useCone[n] = lightCone[i];
            n++;
        }
        p.Set(p.LightPos, usePos, n);
        p.Set(p.LightColor, useColor, n);
        p.Set(p.LightDir, useDir, n);
        p.Set(p.LightCone, useCone, n);
    }

    /// <summary>
    /// Returns one bit per light: 5 means lights 0 and 2. It compares boxes, so a light can be
    /// counted whose range just misses the receiver.
    /// </summary>
    int LightsReaching(in Bounds b)
    {
        int mask = 0;
        for (int i = 0; i < lightCount; i++)
            if (lightBounds[i].Intersects(b)) mask |= 1 << i;
        return mask;
    }

    void Collect(RenderWorld world, Engine.Camera cam, Vector3 camPos)
    {
        foreach (var r in world.Renderers)
        {
            if (!r.IsActiveAndEnabled) continue;
            // Each layer is one bit of the camera's mask; layer 3 is tested with 8.
            if ((cam.CullingMask & (1 << r.Entity.Layer)) == 0) continue;
            var mesh = r.DrawnMesh;
            if (mesh is null || mesh.VertexCount == 0 || mesh.ActiveTriangleCount == 0) continue;
            var b = r.WorldBounds;
            if (!Engine.Camera.BoundsInFrustum(planes, b)) continue;
            var gpu = cache.Get(mesh);
            var mats = r.DrawnMaterials;
            var world4 = r.DrawMatrix * Mirror;
            float dist = Vector3.DistanceSquared(b.Center, camPos);
            int lights = LightsReaching(b);
            // on a receiver far larger than a light's reach, the light would be paid for on every pixel
            // of it: such lights get a pass of their own, cut to their part of the screen
            int passLights = 0;
            // The W of lightPos is the range. A light of range 4 gets its own pass on receivers
            // whose half size in x or z is over 10.
            for (int i = 0; i < lightCount; i++)
                if ((lights & (1 << i)) != 0 && MathF.Max(b.Extents.X, b.Extents.Z) > 2.5f * lightPos[i].W) passLights |= 1 << i;
            for (int s = 0; s < gpu.Parts.Length; s++)
            {
                if (gpu.Parts[s].Length == 0) continue;
                var mat = s < mats.Length ? mats[s] : (mats.Length > 0 ? mats[^1] : null);
                if (mat is null) continue;
                // Starts with the full mask, and transparent items keep it, because
                // DrawLightPasses goes through the opaque list only.
                var item = new DrawItem { Renderer = r, Gpu = gpu, Material = mat, SubMesh = s, Distance = dist, World = world4, LightMask = mat.Unlit ? 0 : lights };
                if (mat.IsTransparent) transparent.Add(item);
                else
                {
                    // The two masks share no bit, so no light is added to a surface twice.
                    item.LightMask = mat.Unlit ? 0 : lights & ~passLights;
                    item.PassMask = mat.Unlit ? 0 : passLights;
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
            // An instanced draw has one surface and one shadow setting for the whole run, so a
            // renderer with a property block or without received shadows is drawn alone.
            bool plain = first.Renderer.PropertyBlock is null && first.Renderer.ReceiveShadows;
            if (plain)
                while (j < opaque.Count && opaque[j].SortKey == first.SortKey && opaque[j].Renderer.PropertyBlock is null && opaque[j].Renderer.ReceiveShadows) j++;
            int run = j - i;
            if (run >= 6 && first.Gpu.Parts[first.SubMesh].Length == 1) DrawInstanced(i, run);
            else for (int k = i; k < j; k++) DrawOne(opaque[k]);
            i = j;
        }
    }

    /// <summary>
    /// Picks the shader variant for a surface, then sends its lights and material. It writes the
    /// shared rlMaterial, so the draw has to follow before the next call.
    /// </summary>
    LitProgram ApplyMaterial(bool instanced, EMaterial m, Engine.Renderer? r, int lightMask, bool receive, GpuCache.GpuMesh gpu)
    {
        // The number of set bits selects the variant: mask 11, binary 1011, asks for a shader with
        // three lights.
        int lights = m.Unlit ? 0 : System.Numerics.BitOperations.PopCount((uint)lightMask);
        var p = Program(new LitVariant(instanced, lights, receive && !m.Unlit && !m.IsTransparent ? shadowTaps : 0, false, IsCutout(m),
            Textured(m, r), !gpu.WhiteColors));
        SetLights(p, lightMask);
        SetSurface(p, m, r);
        return p;
    }

    /// <summary>Whether the surface has a texture of its own (without one it samples white, which changes nothing).</summary>
    static bool Textured(EMaterial m, Engine.Renderer? r) => (r?.PropertyBlock?.MainTexture ?? m.MainTexture) is not null;

    /// <summary>
    /// With a cutoff of 0 the cutout variant is not asked for, and the plain one is used.
    /// </summary>
    static bool IsCutout(EMaterial m) => m.Blend == Engine.BlendMode.Cutout && m.AlphaCutoff > 0f;

    void SetSurface(LitProgram p, EMaterial m, Engine.Renderer? r)
    {
        var block = r?.PropertyBlock;
        // A renderer's property block wins over the material, value by value; whatever it leaves
        // null comes from the material.
        var color = block?.Color ?? m.Color;
        rlMaterial.Shader = p.Shader;
        rlMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRL(color);
        rlMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = cache.Get(block?.MainTexture ?? m.MainTexture);
        bool emissive = block?.Emission ?? m.EmissionEnabled;
        var ec = block?.EmissionColor ?? m.EmissionColor;
        p.Set(p.Emission, new Vector4(ec.R, ec.G, ec.B, emissive ? 1f : 0f));
        p.Set(p.Surface, new Vector4(m.Smoothness, m.Metallic, m.Unlit ? 1f : 0f, m.Blend == Engine.BlendMode.Cutout ? m.AlphaCutoff : 0f));
        p.Set(p.TexTransform, new Vector4(m.TextureScale.X, m.TextureScale.Y, m.TextureOffset.X, m.TextureOffset.Y));
        p.Set(p.Flags, new Vector4(m.DoubleSided ? 1f : 0f, 0f, 0f, 0f));
        // Set both ways for each surface, because the one drawn before may have left culling off.
        if (m.DoubleSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Adds each light that has a pass of its own onto the receivers it reaches, inside the light's screen rectangle.</summary>
    void DrawLightPasses(Engine.Camera cam)
    {
        int any = 0;
        foreach (var d in opaque) any |= d.PassMask;
        if (any == 0) return;
        for (int i = 0; i < lightCount; i++)
        {
            // Skips a light no receiver wants, or one whose box is off screen.
            if ((any & (1 << i)) == 0 || !ScreenRect(cam, lightBounds[i], out int x, out int y, out int w, out int h)) continue;
            RL.BeginScissorMode(x, y, w, h);
            RL.BeginBlendMode(Raylib_cs.BlendMode.Additive);
            // The opaque draws have already written this depth; the pass only adds colour.
            Rlgl.DisableDepthMask();
            foreach (var d in opaque)
            {
                if ((d.PassMask & (1 << i)) == 0) continue;
                // One light and no shadow taps: the sun and its shadow were handled by the opaque
                // draw.
                var p = Program(new LitVariant(false, 1, 0, true, IsCutout(d.Material), Textured(d.Material, d.Renderer), !d.Gpu.WhiteColors));
                SetLights(p, 1 << i);
                SetSurface(p, d.Material, d.Renderer);
                var m = Matrix4x4.Transpose(d.World);
                foreach (var part in d.Gpu.Parts[d.SubMesh])
                {
                    if (part.TriangleCount == 0) continue;
                    RL.DrawMesh(part, rlMaterial, m);
                    // Triangles is not raised here, so the statistics count a receiver's triangles
                    // once however many passes it gets.
                    DrawCalls++;
                }
            }
            Rlgl.EnableDepthMask();
            RL.EndBlendMode();
            RL.EndScissorMode();
        }
    }

    /// <summary>The window rectangle (origin top left) a box covers; false when it is off screen.</summary>
    static bool ScreenRect(Engine.Camera cam, in Bounds b, out int x, out int y, out int w, out int h)
    {
        int sw = RL.GetScreenWidth(), sh = RL.GetScreenHeight();
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool behind = false;
        for (int k = 0; k < 8; k++)
        {
            // The three bits of k choose the side on each axis: k = 5 is +x, -y, +z, and 0 to 7
            // covers all corners.
            var c = b.Center + new Vector3((k & 1) == 0 ? -b.Extents.X : b.Extents.X, (k & 2) == 0 ? -b.Extents.Y : b.Extents.Y, (k & 4) == 0 ? -b.Extents.Z : b.Extents.Z);
            var sp = cam.WorldToScreenPoint(c);
            if (sp.Z <= cam.NearClip) { behind = true; break; }
            x0 = MathF.Min(x0, sp.X); x1 = MathF.Max(x1, sp.X);
            // Screen points count y from the bottom and scissors from the top: 700 on a 720 high
            // window becomes 20.
            y0 = MathF.Min(y0, sh - sp.Y); y1 = MathF.Max(y1, sh - sp.Y);
        }
        // A corner at or behind the near plane has no usable projection, so the whole window is
        // taken: more pixels, but no light cut off.
        if (behind) { x = 0; y = 0; w = sw; h = sh; return true; }
        x = Math.Clamp((int)MathF.Floor(x0), 0, sw); y = Math.Clamp((int)MathF.Floor(y0), 0, sh);
        int xe = Math.Clamp((int)MathF.Ceiling(x1), 0, sw), ye = Math.Clamp((int)MathF.Ceiling(y1), 0, sh);
        w = xe - x; h = ye - y;
        return w > 0 && h > 0;
    }

    void DrawOne(in DrawItem d)
    {
        ApplyMaterial(false, d.Material, d.Renderer, d.LightMask, d.Renderer.ReceiveShadows, d.Gpu);
        var m = Matrix4x4.Transpose(d.World);
        foreach (var part in d.Gpu.Parts[d.SubMesh])
        {
            if (part.TriangleCount == 0) continue;
            RL.DrawMesh(part, rlMaterial, m);
            DrawCalls++;
            Triangles += part.TriangleCount;
        }
    }

    void DrawInstanced(int start, int count)
    {
        var first = opaque[start];
        int mask = 0;
        // One draw has one set of lights, so the run uses all lights that reach any of its
        // members.
        for (int k = 0; k < count; k++) mask |= opaque[start + k].LightMask;
        // Null and true are correct only because DrawOpaque lets no property block and no renderer
        // without received shadows into a run.
        ApplyMaterial(true, first.Material, null, mask, true, first.Gpu);
        if (instanceBuffer.Length < count) instanceBuffer = new Matrix4x4[Math.Max(count, instanceBuffer.Length * 2)];
        for (int k = 0; k < count; k++) instanceBuffer[k] = Matrix4x4.Transpose(opaque[start + k].World);
        // Takes the first piece alone; DrawOpaque comes here only when the submesh has exactly
        // one.
        var part = first.Gpu.Parts[first.SubMesh][0];
        fixed (Matrix4x4* p = instanceBuffer) RL.DrawMeshInstanced(part, rlMaterial, p, count);
        DrawCalls++;
        Triangles += part.TriangleCount * count;
    }

    void DrawOverlays()
    {
        // Works on a copy, so sorting does not reorder the worlds' lists and an overlay that
        // changes them while drawing does not upset the loop.
        overlayScratch.Clear();
        overlayScratch.AddRange(RenderWorld.Active.Overlays);
        if (RenderWorld.Persistent is { } p) overlayScratch.AddRange(p.Overlays);
        if (overlayScratch.Count == 0) return;
        // This sort is not stable: overlays with equal SortOrder may come in any order.
        overlayScratch.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        foreach (var o in overlayScratch)
        {
            // An overlay that throws is logged and the others are still drawn.
            try { o.DrawOverlay(overlay); }
            catch (Exception e) { Log.Exception(e, "overlay"); }
        }
    }

    readonly StringBuilder stats = new(128);

    void DrawStats(double frameMs)
    {
        stats.Clear();
        stats.Append(System.Globalization.CultureInfo.InvariantCulture,
            $"FPS {RL.GetFPS()}   {frameMs:0.0} ms   draws {DrawCalls} + {ShadowDrawCalls} shadow   tris {Triangles}   lights {lightCount}");
        // Drawn after the overlays, so the box lies on top of them; its width is fixed and does
        // not follow the text.
        overlay.Rect(8, 8, 640, 30, new EColor(0, 0, 0, 0.55f));
        overlay.Text(stats, 16, 12, 20, EColor.White);
    }

    public void Dispose()
    {
        FreeShadowMap();
        cache.Sweep(true);
    }
}
