namespace Grau.Game.Content.Models;

/// <summary>The three surface finishes a vehicle's fixed parts are built from.</summary>
public enum Surface
{
    /// <summary>Glossy paint and plastics.</summary>
    Paint,
    /// <summary>Rubber, vinyl, black plastic, textile.</summary>
    Matte,
    /// <summary>Chrome, polished and cast alloy, steel.</summary>
    Metal,
}

/// <summary>
/// Materials of the code-built models. The fixed parts share three white materials per process and
/// take their colours from vertex colours, so a whole moving part costs one draw call per finish.
/// Lamps and recolourable workshop slots get materials of their own.
/// </summary>
public static class ModelMaterials
{
    static Material? paint, matte, metal;

    public static Material Paint => paint ??= new Material("Model Paint") { Smoothness = 0.82f };
    public static Material Matte => matte ??= new Material("Model Matte") { Smoothness = 0.12f };
    public static Material Metal => metal ??= new Material("Model Metal") { Smoothness = 0.78f, Metallic = 0.85f };

    public static Material Shared(Surface s) => s switch
    {
        Surface.Paint => Paint,
        Surface.Matte => Matte,
        _ => Metal,
    };

    /// <summary>A material of its own for a recolourable slot, with the finish of <paramref name="surface"/>.</summary>
    public static Material NewSlot(string name, Surface surface, Color color)
    {
        var src = Shared(surface);
        return new Material(name) { Color = color, Smoothness = src.Smoothness, Metallic = src.Metallic };
    }

    /// <summary>
    /// A lamp's own material: the lens colour when dark, and the emission colour that the
    /// "_EMISSION" keyword switches on.
    /// </summary>
    public static Material NewLamp(string name, Color lens, Color emission, bool lit)
    {
        var m = new Material(name) { Color = lens, Smoothness = 0.92f };
        m.EmissionColor = emission;
        if (lit) m.EnableKeyword(Material.EmissionKeyword);
        return m;
    }

    /// <summary>
    /// Bakes a little of the surroundings into the vertex colours: chrome darkens toward the
    /// ground with a horizon line, paint brightens toward the sky. There is no reflection in the
    /// lit shader, and without this chrome reads as grey plastic.
    /// </summary>
    public static void Shade(Mesh mesh, Surface surface)
    {
        var n = mesh.NormalSpan;
        var c = mesh.ColorBuffer;
        if (c.Length != n.Length) return;
        for (int i = 0; i < c.Length; i++)
        {
            float up = n[i].Y;
            float f;
            switch (surface)
            {
                case Surface.Metal:
                    f = up >= 0 ? MathX.Lerp(1.0f, 1.3f, up) : MathX.Lerp(1.0f, 0.42f, -up);
                    f *= 1f - 0.32f * MathF.Exp(-(up + 0.08f) * (up + 0.08f) / 0.008f);
                    break;
                case Surface.Paint:
                    f = MathX.Lerp(0.8f, 1.06f, up * 0.5f + 0.5f);
                    break;
                default:
                    f = MathX.Lerp(0.88f, 1.02f, up * 0.5f + 0.5f);
                    break;
            }
            var k = c[i];
            c[i] = new Color(MathF.Min(k.R * f, 1f), MathF.Min(k.G * f, 1f), MathF.Min(k.B * f, 1f), k.A);
        }
        mesh.MarkChanged();
    }

    /// <summary>A mesh of two sub-meshes from two builders (a slot's primary and secondary geometry).</summary>
    public static Mesh Combine(string name, Mesh first, Mesh second)
    {
        var v = new Vector3[first.VertexCount + second.VertexCount];
        var nrm = new Vector3[v.Length];
        var uv = new Vector2[v.Length];
        var col = new Color[v.Length];
        Copy(first, v, nrm, uv, col, 0);
        Copy(second, v, nrm, uv, col, first.VertexCount);
        var m = new Mesh(name);
        m.Set(v, nrm, uv, col, first.TriangleSpan(0).ToArray());
        var t2 = second.TriangleSpan(0).ToArray();
        for (int i = 0; i < t2.Length; i++) t2[i] += first.VertexCount;
        m.SetTriangles(t2, 1);
        m.RecalculateBounds();
        return m;
    }

    static void Copy(Mesh src, Vector3[] v, Vector3[] n, Vector2[] uv, Color[] c, int at)
    {
        src.VertexSpan.CopyTo(v.AsSpan(at));
        src.NormalSpan.CopyTo(n.AsSpan(at));
        src.UVSpan.CopyTo(uv.AsSpan(at));
        src.ColorSpan.CopyTo(c.AsSpan(at));
    }
}

/// <summary>
/// Builders for one moving part, one per finish, sharing a transform stack. Geometry is usually
/// written in the bike's (or rider's) rest frame after <see cref="Author"/> has placed the part.
/// </summary>
internal sealed class Kit
{
    readonly MeshBuilder[] layers = [new(), new(), new()];

    public MeshBuilder Paint => layers[0];
    public MeshBuilder Matte => layers[1];
    public MeshBuilder Metal => layers[2];

    public MeshBuilder this[Surface s] => layers[(int)s];

    public Kit Push(Vector3 position, Quaternion rotation, Vector3? scale = null)
    {
        foreach (var l in layers) l.Push(position, rotation, scale);
        return this;
    }

    public Kit Push(Vector3 position) => Push(position, Quaternion.Identity);

    public Kit Pop()
    {
        foreach (var l in layers) l.Pop();
        return this;
    }

    /// <summary>
    /// Lets the following geometry be written in the parent frame of a part whose origin and
    /// rotation (in that frame) are given. Undo with two <see cref="Pop"/> calls.
    /// </summary>
    public Kit Author(Vector3 origin, Quaternion rotation)
    {
        Push(Vector3.Zero, Quaternion.Inverse(rotation));
        return Push(-origin);
    }

    public bool IsEmpty => layers.All(l => l.VertexCount == 0);

    /// <summary>
    /// One child renderer per finish that has geometry, named after the finish; with
    /// <paramref name="coarse"/>, its meshes are the renderers' stand-ins beyond <paramref name="lodDistance"/>.
    /// </summary>
    public List<MeshRenderer> Emit(Transform part, string meshName, bool castShadows = true, Kit? coarse = null, float lodDistance = 0f)
    {
        var list = new List<MeshRenderer>();
        for (int i = 0; i < layers.Length; i++)
        {
            if (layers[i].VertexCount == 0) continue;
            var surface = (Surface)i;
            var e = new Entity(surface.ToString(), part);
            var r = e.AddComponent<MeshRenderer>();
            r.SharedMesh = Finished(layers[i], $"{meshName} {surface}", surface);
            r.SharedMaterial = ModelMaterials.Shared(surface);
            r.CastShadows = castShadows;
            if (coarse is not null && coarse.layers[i].VertexCount > 0)
            {
                r.LodMesh = Finished(coarse.layers[i], $"{meshName} {surface} far", surface);
                r.LodDistance = lodDistance;
            }
            list.Add(r);
        }
        return list;
    }

    static Mesh Finished(MeshBuilder b, string name, Surface surface)
    {
        var mesh = b.ToMesh(name);
        ModelMaterials.Shade(mesh, surface);
        return mesh;
    }
}
