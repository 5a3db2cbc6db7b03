namespace Grau.Engine;

public enum ShadowCasting { Off, On }

/// <summary>Base of everything drawn: bounds, visibility flags and the scene registry.</summary>
public abstract class Renderer : Behaviour
{
    public bool CastShadows = true;
    public bool ReceiveShadows = true;
    /// <summary>Set by the drawing backend: inside some camera's view last frame.</summary>
    [NotCloned] internal bool visibleLastFrame;

    /// <summary>Seen by any camera in the last drawn frame.</summary>
    public bool IsVisible => visibleLastFrame;

    public abstract Bounds WorldBounds { get; }

    /// <summary>What the backend draws: a mesh, one material per sub-mesh, and the mesh-to-world matrix.</summary>
    public abstract Mesh? DrawnMesh { get; }
    public abstract ReadOnlySpan<Material?> DrawnMaterials { get; }
    public virtual Matrix4x4 DrawMatrix => Transform.LocalToWorld;
    /// <summary>Per-renderer overrides on top of the materials (colour, emission).</summary>
    public MaterialPropertyBlock? PropertyBlock;

    public override void OnEnabled() => RenderWorld.Of(Entity.Scene).Add(this);
    public override void OnDisabled() => RenderWorld.Of(Entity.Scene).Remove(this);
}

/// <summary>Draws a mesh with one material per sub-mesh.</summary>
public class MeshRenderer : Renderer
{
    Mesh? sharedMesh;
    [NotCloned] Mesh? ownMesh;
    Material?[] sharedMaterials = [];
    [NotCloned] bool materialsInstanced;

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

    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (sharedMaterials.Length == 0) sharedMaterials = [value];
            else sharedMaterials[0] = value;
        }
    }

    /// <summary>The materials array (copied on read and on write, as shared data).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])sharedMaterials.Clone();
        set { sharedMaterials = (Material?[])value.Clone(); materialsInstanced = false; }
    }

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
    public override Mesh? DrawnMesh => SharedMesh;
    public override ReadOnlySpan<Material?> DrawnMaterials => sharedMaterials;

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
        // clones start from the shared data again; instances are made when asked for
        materialsInstanced = false;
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
    public void SetColor(string name, Color c)
    {
        if (name == Material.EmissionColorName) EmissionColor = c; else Color = c;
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

    public static RenderWorld Of(Scene? scene) => (scene ?? Runtime.ActiveScene).GetModule(static _ => new RenderWorld());

    internal void Add(Renderer r) { if (!Renderers.Contains(r)) Renderers.Add(r); }
    internal void Remove(Renderer r) => Renderers.Remove(r);

    /// <summary>The active scene's world.</summary>
    public static RenderWorld Active => Of(Runtime.ActiveScene);
    /// <summary>The persistent objects' world, when any of them draws.</summary>
    public static RenderWorld? Persistent => Runtime.PersistentScene.FindModule<RenderWorld>();
}
