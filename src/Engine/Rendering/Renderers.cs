namespace Grau.Engine;

public enum ShadowCasting { Off, On }

/// <summary>
/// Base of everything drawn: bounds, visibility, the material list (shared or per-renderer
/// instances), property blocks and the scene registry.
/// </summary>
public abstract class Renderer : Behaviour
{
    public bool CastShadows = true;
    public bool ReceiveShadows = true;
    Material?[] sharedMaterials = [];
    [NotCloned] bool materialsInstanced;

    /// <summary>Seen by any live camera this frame (its frustum against <see cref="WorldBounds"/>).</summary>
    public bool IsVisible => IsActiveAndEnabled && RenderWorld.IsVisibleToAnyCamera(WorldBounds, Entity.Layer);

    public abstract Bounds WorldBounds { get; }

    /// <summary>What the backend draws: a mesh, one material per sub-mesh, and the mesh-to-world matrix.</summary>
    public abstract Mesh? DrawnMesh { get; }
    public virtual ReadOnlySpan<Material?> DrawnMaterials => sharedMaterials;
    public virtual Matrix4x4 DrawMatrix => Transform.LocalToWorld;
    /// <summary>Per-renderer overrides on top of the materials (colour, emission).</summary>
    public MaterialPropertyBlock? PropertyBlock;

    /// <summary>
    /// A coarser stand-in for <see cref="DrawnMesh"/> (same sub-meshes, same materials) drawn when
    /// the camera is farther than <see cref="LodDistance"/> (times <see cref="QualitySettings.LodBias"/>)
    /// from the renderer's origin. The parts of a model built about one origin switch together.
    /// </summary>
    public Mesh? LodMesh;
    public float LodDistance;

    /// <summary>The mesh to draw for a camera at <paramref name="eye"/>.</summary>
    public Mesh? MeshSeenFrom(Vector3 eye)
    {
        var full = DrawnMesh;
        if (LodMesh is null || full is null || LodMesh.VertexCount == 0) return full;
        float d = LodDistance * QualitySettings.LodBias;
        return Vector3.DistanceSquared(Transform.Position, eye) > d * d ? LodMesh : full;
    }

    public override void OnEnabled() => RenderWorld.Of(Entity.Scene).Add(this);
    public override void OnDisabled() => RenderWorld.Of(Entity.Scene).Remove(this);

    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (sharedMaterials.Length == 0) sharedMaterials = [value];
            else sharedMaterials[0] = value;
        }
    }

    /// <summary>The material list (copied on read and on write, as shared data).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])sharedMaterials.Clone();
        set { sharedMaterials = (Material?[])(value ?? []).Clone(); materialsInstanced = false; }
    }

    public int MaterialCount => sharedMaterials.Length;

    /// <summary>This renderer's own instance of its first material, made on first access.</summary>
    public Material? Material
    {
        get { InstanceMaterials(); return SharedMaterial; }
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own material instances, made on first access.</summary>
    public Material?[] Materials
    {
        get { InstanceMaterials(); return (Material?[])sharedMaterials.Clone(); }
        set => SharedMaterials = value;
    }

    void InstanceMaterials()
    {
        if (materialsInstanced) return;
        for (int i = 0; i < sharedMaterials.Length; i++)
            if (sharedMaterials[i] is { } m) sharedMaterials[i] = new Material(m) { Name = m.Name + " (Instance)" };
        materialsInstanced = true;
    }

    internal ReadOnlySpan<Material?> MaterialSpan => sharedMaterials;

    /// <summary>Copies <paramref name="block"/> into this renderer's own block; null removes it.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty) { PropertyBlock = null; return; }
        (PropertyBlock ??= new MaterialPropertyBlock()).CopyFrom(block);
    }

    /// <summary>Fills <paramref name="into"/> with this renderer's overrides (cleared when it has none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into)
    {
        if (PropertyBlock is null) into.Clear(); else into.CopyFrom(PropertyBlock);
    }

    public bool HasPropertyBlock => PropertyBlock is { IsEmpty: false };

    internal override void AfterClone(Component source, CloneMap map)
    {
        base.AfterClone(source, map);
        // clones start from the shared data again; instances are made when asked for
        materialsInstanced = false;
    }
}

/// <summary>Draws a mesh with one material per sub-mesh.</summary>
public class MeshRenderer : Renderer
{
    Mesh? sharedMesh;
    [NotCloned] Mesh? ownMesh;

    /// <summary>The shared mesh; several renderers may draw it.</summary>
    public Mesh? SharedMesh
    {
        get => ownMesh ?? sharedMesh;
        set { sharedMesh = value; ownMesh = null; }
    }

    /// <summary>This renderer's own copy of its mesh, made on first access, safe to edit.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (ownMesh is null && sharedMesh is not null) ownMesh = sharedMesh.Copy();
            return ownMesh;
        }
        set { ownMesh = value; }
    }

    public override Mesh? DrawnMesh => SharedMesh;

    public override Bounds WorldBounds
    {
        get
        {
            var m = SharedMesh;
            if (m is null) return new Bounds(Transform.Position, Vector3.Zero);
            return m.Bounds.Transformed(Transform.LocalToWorld);
        }
    }

    internal override void AfterClone(Component source, CloneMap map)
    {
        base.AfterClone(source, map);
        if (source is MeshRenderer src && src.ownMesh is not null) sharedMesh = src.ownMesh;
    }
}

/// <summary>Per-renderer values layered over its materials without copying them.</summary>
public sealed class MaterialPropertyBlock
{
    public Color? Color;
    public Color? EmissionColor;
    public bool? Emission;
    public Texture2D? MainTexture;

    public void Clear() { Color = null; EmissionColor = null; Emission = null; MainTexture = null; }
    public bool IsEmpty => Color is null && EmissionColor is null && Emission is null && MainTexture is null;

    /// <summary>"_EmissionColor" sets the emission colour; "_Color" and any other name the main colour.</summary>
    public void SetColor(string name, Color c)
    {
        if (name == Material.EmissionColorName) EmissionColor = c; else Color = c;
    }

    public Color GetColor(string name) =>
        (name == Material.EmissionColorName ? EmissionColor : Color) ?? Engine.Color.Black;

    public void SetTexture(string name, Texture2D? t)
    {
        if (name is "_MainTex" or "_BaseMap") MainTexture = t;
    }

    public void CopyFrom(MaterialPropertyBlock o)
    {
        Color = o.Color; EmissionColor = o.EmissionColor; Emission = o.Emission; MainTexture = o.MainTexture;
    }
}

/// <summary>Per-scene lists of what is drawn, kept as components switch on and off.</summary>
public sealed class RenderWorld
{
    public readonly List<Renderer> Renderers = new();
    public readonly List<Camera> Cameras = new();
    public readonly List<Light> Lights = new();
    /// <summary>Drawn in screen space after the 3D view (UI, debug text).</summary>
    public readonly List<IOverlayDrawer> Overlays = new();
    /// <summary>Renderers that rebuild their mesh every frame (particles, trails, lines, skins).</summary>
    internal readonly List<DynamicRenderer> Dynamic = new();

    public static RenderWorld Of(Scene? scene) => (scene ?? Runtime.ActiveScene).GetModule(static _ => new RenderWorld());

    internal void Add(Renderer r)
    {
        if (Renderers.Contains(r)) return;
        Renderers.Add(r);
        if (r is DynamicRenderer d) Dynamic.Add(d);
    }

    internal void Remove(Renderer r)
    {
        Renderers.Remove(r);
        if (r is DynamicRenderer d) Dynamic.Remove(d);
    }

    /// <summary>The active scene's world.</summary>
    public static RenderWorld Active => Of(Runtime.ActiveScene);
    /// <summary>The persistent objects' world, when any of them draws.</summary>
    public static RenderWorld? Persistent => Runtime.PersistentScene.FindModule<RenderWorld>();

    // frustum planes of the live cameras, recomputed when a camera moves or changes its lens
    struct CachedView
    {
        public Camera? Camera;
        public ulong Stamp;
        public Vector4 Lens;
        public int Mask;
    }

    static CachedView[] views = new CachedView[4];
    static PlaneF[] viewPlanes = new PlaneF[6 * 4];
    static int viewCount;

    /// <summary>Whether a box on <paramref name="layer"/> lies inside the view of any live camera that draws that layer.</summary>
    public static bool IsVisibleToAnyCamera(in Bounds b, int layer)
    {
        viewCount = 0;
        CollectViews(Active);
        if (Persistent is { } p) CollectViews(p);
        var planes = viewPlanes.AsSpan();
        for (int c = 0; c < viewCount; c++)
        {
            if ((views[c].Mask & (1 << layer)) == 0) continue;
            if (Camera.BoundsInFrustum(planes.Slice(c * 6, 6), b)) return true;
        }
        return false;
    }

    internal static void ResetViewCache()
    {
        Array.Clear(views);
        viewCount = 0;
    }

    static void CollectViews(RenderWorld w)
    {
        foreach (var cam in w.Cameras)
        {
            if (!cam.IsActiveAndEnabled) continue;
            if (viewCount == views.Length)
            {
                Array.Resize(ref views, viewCount * 2);
                Array.Resize(ref viewPlanes, viewCount * 2 * 6);
            }
            ref var v = ref views[viewCount];
            var lens = new Vector4(cam.FieldOfView, cam.NearClip, cam.FarClip, cam.Aspect);
            ulong stamp = cam.Transform.Stamp;
            if (!ReferenceEquals(v.Camera, cam) || v.Stamp != stamp || v.Lens != lens)
            {
                v.Camera = cam; v.Stamp = stamp; v.Lens = lens;
                cam.GetFrustumPlanes(viewPlanes.AsSpan(viewCount * 6, 6));
            }
            v.Mask = cam.CullingMask;
            viewCount++;
        }
    }
}
