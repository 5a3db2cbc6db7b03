namespace Grau.Engine;

/// <summary>
/// A renderer whose mesh is rebuilt by the engine every frame, in world space, for the camera
/// being drawn (particles, trails, line strips, rigid skins). One draw call each.
/// </summary>
public abstract class DynamicRenderer : Renderer
{
    [NotCloned] internal Bounds bounds;
    [NotCloned] internal bool hasBounds;

    /// <summary>Advances the renderer's own state by the scaled frame time (after the after-frame callbacks).</summary>
    internal abstract void Tick(float dt);

    /// <summary>Refills the mesh for a view from <paramref name="viewer"/> (camera position and forward).</summary>
    internal abstract void Build(Vector3 viewer, Vector3 viewForward);

    /// <summary>The mesh as last built; empty meshes are not drawn.</summary>
    internal abstract Mesh? BuiltMesh { get; }

    public override Mesh? DrawnMesh
    {
        get
        {
            var m = BuiltMesh;
            return m is null || m.ActiveTriangleCount == 0 ? null : m;
        }
    }

    public override Matrix4x4 DrawMatrix => Matrix4x4.Identity;

    public override Bounds WorldBounds => hasBounds ? bounds : new Bounds(Transform.Position, Vector3.Zero);

    protected DynamicRenderer() { CastShadows = false; ReceiveShadows = false; }
}

/// <summary>A dynamic mesh of independent quads, refilled every frame without allocating once it has grown.</summary>
internal sealed class QuadBatch
{
    public const int MaxQuads = 16383; // 16-bit indices: four vertices a quad

    public readonly Mesh Mesh;
    int capacity;
    public int Count;
    Vector3 min, max;

    public QuadBatch(string name) => Mesh = new Mesh(name) { Dynamic = true, ActiveTriangleCount = 0, ActiveVertexCount = 0 };

    public int Capacity => capacity;

    /// <summary>Starts a refill with room for at least <paramref name="quads"/> quads.</summary>
    public void Begin(int quads)
    {
        Ensure(quads);
        Count = 0;
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
    }

    void Ensure(int quads)
    {
        quads = Math.Min(quads, MaxQuads);
        if (quads <= capacity) return;
        int cap = Math.Min(MaxQuads, Math.Max(quads, Math.Max(16, capacity * 2)));
        Mesh.Allocate(cap * 4);
        var tris = new int[cap * 6];
        for (int q = 0; q < cap; q++)
        {
            int v = q * 4, t = q * 6;
            tris[t] = v; tris[t + 1] = v + 1; tris[t + 2] = v + 2;
            tris[t + 3] = v; tris[t + 4] = v + 2; tris[t + 5] = v + 3;
        }
        Mesh.SetTriangles(tris, 0);
        capacity = cap;
    }

    /// <summary>Adds a quad of corners a, b, c, d in order around it; false when the batch is full.</summary>
    public bool Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color,
        Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD)
    {
        return Quad(a, b, c, d, normal, color, color, uvA, uvB, uvC, uvD);
    }

    /// <summary>A quad whose first edge (a, b) takes <paramref name="colorAB"/> and the other edge (c, d) <paramref name="colorCD"/>.</summary>
    public bool Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color colorAB, Color colorCD,
        Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD)
    {
        if (Count >= capacity) return false;
        int i = Count * 4;
        var v = Mesh.VertexBuffer; var n = Mesh.NormalBuffer; var uv = Mesh.UVBuffer; var col = Mesh.ColorBuffer;
        v[i] = a; v[i + 1] = b; v[i + 2] = c; v[i + 3] = d;
        n[i] = normal; n[i + 1] = normal; n[i + 2] = normal; n[i + 3] = normal;
        uv[i] = uvA; uv[i + 1] = uvB; uv[i + 2] = uvC; uv[i + 3] = uvD;
        col[i] = colorAB; col[i + 1] = colorAB; col[i + 2] = colorCD; col[i + 3] = colorCD;
        min = Vector3.Min(min, Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d)));
        max = Vector3.Max(max, Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d)));
        Count++;
        return true;
    }

    /// <summary>Finishes the refill: the drawn range and bounds follow what was written.</summary>
    public void End()
    {
        Mesh.ActiveTriangleCount = Count * 2;
        Mesh.ActiveVertexCount = Count * 4;
        Mesh.Bounds = Count > 0 ? Bounds.FromMinMax(min, max) : default;
        Mesh.MarkChanged();
    }

    /// <summary>Bounds of what the last refill wrote.</summary>
    public Bounds WrittenBounds => Count > 0 ? Bounds.FromMinMax(min, max) : default;
}
