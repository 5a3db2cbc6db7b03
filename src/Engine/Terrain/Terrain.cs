namespace Grau.Engine;

/// <summary>
/// Ground from a <see cref="TerrainData"/>: drawn as one mesh whose vertex colours blend the painted
/// layers, and collided as a static triangle mesh. Its corner is the entity's origin. Edits to the
/// data show after <see cref="Refresh"/> (setting the data refreshes too).
/// </summary>
public sealed class Terrain : Behaviour
{
    TerrainData? data;
    Material? material;
    [NotCloned] int builtVersion;

    public TerrainData? TerrainData
    {
        get => data;
        set { data = value; Refresh(); }
    }

    /// <summary>Material the ground is drawn with; its colour and texture multiply the layers' colours.</summary>
    public Material? Material
    {
        get => material;
        set { material = value; if (Entity.GetComponent<MeshRenderer>() is { } r) r.SharedMaterial = value ?? DefaultMaterial; }
    }

    static Material? defaultMaterial;
    public static Material DefaultMaterial => defaultMaterial ??= new Material("Terrain") { Smoothness = 0.08f };

    public MeshRenderer? Renderer => Entity.GetComponent<MeshRenderer>();
    public TerrainCollider? Collider => Entity.GetComponent<TerrainCollider>();

    /// <summary>A terrain entity with its renderer and collider, corner at <paramref name="corner"/>.</summary>
    public static Terrain Create(string name, TerrainData data, Vector3 corner, Material? material = null, Transform? parent = null)
    {
        var e = parent is null ? new Entity(name) : new Entity(name, parent);
        if (parent is null) e.Transform.Position = corner; else e.Transform.LocalPosition = corner;
        var t = e.AddComponent<Terrain>();
        t.material = material;
        t.TerrainData = data;
        return t;
    }

    /// <summary>Rebuilds the drawn mesh and the collider from the data when it changed.</summary>
    public void Refresh()
    {
        if (data is null || builtVersion == data.Version && Renderer?.SharedMesh is not null) return;
        builtVersion = data.Version;
        var r = Entity.GetComponent<MeshRenderer>() ?? Entity.AddComponent<MeshRenderer>();
        r.SharedMesh = BuildMesh(data);
        r.SharedMaterial = material ?? DefaultMaterial;
        var c = Entity.GetComponent<TerrainCollider>() ?? Entity.AddComponent<TerrainCollider>();
        c.SetHeights(data.GetHeightsMetres(), new Vector2(data.Size.X, data.Size.Z));
    }

    /// <summary>Ground height in world metres under a world point (the entity's rotation is ignored).</summary>
    public float SampleHeight(Vector3 worldPoint)
    {
        if (data is null) return Transform.Position.Y;
        var local = worldPoint - Transform.Position;
        return Transform.Position.Y + data.GetInterpolatedHeight(local.X, local.Z);
    }

    /// <summary>The alpha-map cell under a world point, clamped into the map.</summary>
    public (int x, int z) CellAt(Vector3 worldPoint)
    {
        if (data is null) return (0, 0);
        var local = worldPoint - Transform.Position;
        var cs = data.CellSize;
        int x = Math.Clamp((int)MathF.Floor(local.X / cs.X), 0, data.AlphamapWidth - 1);
        int z = Math.Clamp((int)MathF.Floor(local.Z / cs.Y), 0, data.AlphamapHeight - 1);
        return (x, z);
    }

    /// <summary>One vertex per height sample, coloured by the weights of the cells around it.</summary>
    static Mesh BuildMesh(TerrainData d)
    {
        int n = d.HeightmapResolution;
        var size = d.Size;
        float dx = size.X / (n - 1), dz = size.Z / (n - 1);
        var verts = new Vector3[n * n];
        var norms = new Vector3[n * n];
        var uvs = new Vector2[n * n];
        var cols = new Color[n * n];
        int layers = d.AlphamapLayers;
        Span<float> w = stackalloc float[layers];
        Span<float> acc = stackalloc float[layers];
        var cs = d.CellSize;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int i = z * n + x;
                float px = x * dx, pz = z * dz;
                verts[i] = new Vector3(px, d.GetHeight(x, z), pz);
                // slope from the neighbours
                float hl = d.GetHeight(x - 1, z), hr = d.GetHeight(x + 1, z), hd = d.GetHeight(x, z - 1), hu = d.GetHeight(x, z + 1);
                norms[i] = V3.Normalize(new Vector3((hl - hr) / (2f * dx), 1f, (hd - hu) / (2f * dz)));
                uvs[i] = new Vector2(px, pz);
                // the four cells that share this corner
                acc.Clear();
                int cx = (int)MathF.Floor(px / cs.X), cz = (int)MathF.Floor(pz / cs.Y);
                for (int oz = -1; oz <= 0; oz++)
                    for (int ox = -1; ox <= 0; ox++)
                    {
                        d.GetWeights(cx + ox, cz + oz, w);
                        for (int l = 0; l < layers; l++) acc[l] += w[l] * 0.25f;
                    }
                float r = 0f, g = 0f, b = 0f;
                for (int l = 0; l < layers; l++)
                {
                    var layer = d.Layers[l];
                    float v = 1f + layer.Variation * (MathX.PerlinNoise(px / layer.VariationScale + l * 31.7f, pz / layer.VariationScale) * 2f - 1f);
                    r += acc[l] * layer.Color.R * v; g += acc[l] * layer.Color.G * v; b += acc[l] * layer.Color.B * v;
                }
                cols[i] = new Color(r, g, b);
            }
        var tris = new int[(n - 1) * (n - 1) * 6];
        int t = 0;
        for (int z = 0; z + 1 < n; z++)
            for (int x = 0; x + 1 < n; x++)
            {
                int a = z * n + x, bb = a + 1, c = a + n, dd = c + 1;
                // the collider's cut, faces up
                tris[t++] = a; tris[t++] = c; tris[t++] = dd;
                tris[t++] = a; tris[t++] = dd; tris[t++] = bb;
            }
        var mesh = new Mesh("Terrain");
        mesh.Set(verts, norms, uvs, cols, tris);
        return mesh;
    }
}
