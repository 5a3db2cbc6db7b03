namespace Grau.Engine;

/// <summary>
/// A mesh made of rigid parts, each carried by one bone of a skeleton (limbs on a rider's bones).
/// The parts are skinned into one world-space mesh, so the whole figure is one draw per material,
/// and its material list is one list that can be read and copied like any renderer's.
/// </summary>
public sealed class SkinnedMeshRenderer : DynamicRenderer
{
    struct Part
    {
        public Transform Bone;
        public Matrix4x4 Offset;     // part mesh space to bone space
        public int Start, Count;     // vertex range in the combined mesh
        public Bounds LocalBounds;   // in bone space
    }

    [NotCloned] readonly List<Part> parts = new();
    // bind data: vertices and normals of every part in its bone's space
    [NotCloned] Vector3[] bindVerts = [];
    [NotCloned] Vector3[] bindNormals = [];
    [NotCloned] Mesh? skinned;
    [NotCloned] ulong[] lastStamps = [];
    [NotCloned] bool dirty = true;

    // what a template copy rebuilds its parts from (bones remapped by the clone)
    List<Transform> partBones = new();
    List<Mesh> partMeshes = new();
    List<int> partMaterials = new();
    List<Matrix4x4> partOffsets = new();

    public SkinnedMeshRenderer() { CastShadows = true; ReceiveShadows = true; }

    /// <summary>The skeleton's root, for lookups (the bones themselves come with the parts).</summary>
    public Transform? RootBone;

    /// <summary>The bones that carry parts, in the order they were added (no repeats).</summary>
    public Transform[] Bones
    {
        get
        {
            var list = new List<Transform>();
            foreach (var b in partBones) if (!list.Contains(b)) list.Add(b);
            return list.ToArray();
        }
    }

    public int PartCount => partBones.Count;

    /// <summary>
    /// Hangs <paramref name="mesh"/> on <paramref name="bone"/> (its vertices in the bone's space after
    /// <paramref name="offset"/>), drawn with material <paramref name="materialIndex"/> of this renderer.
    /// </summary>
    public void AddPart(Transform bone, Mesh mesh, int materialIndex = 0, Matrix4x4? offset = null)
    {
        ArgumentNullException.ThrowIfNull(bone);
        ArgumentNullException.ThrowIfNull(mesh);
        if (materialIndex < 0) throw new ArgumentOutOfRangeException(nameof(materialIndex));
        partBones.Add(bone);
        partMeshes.Add(mesh);
        partMaterials.Add(materialIndex);
        partOffsets.Add(offset ?? Matrix4x4.Identity);
        dirty = true;
    }

    public void AddPart(Transform bone, Mesh mesh, int materialIndex, Vector3 position, Quaternion rotation, Vector3? scale = null) =>
        AddPart(bone, mesh, materialIndex,
            Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    public void ClearParts()
    {
        partBones.Clear(); partMeshes.Clear(); partMaterials.Clear(); partOffsets.Clear();
        dirty = true;
    }

    /// <summary>The combined mesh in bone spaces (one sub-mesh per material index), built on first use.</summary>
    public Mesh? SharedMesh { get { Rebuild(); return skinned; } }

    internal override Mesh? BuiltMesh => skinned;

    void Rebuild()
    {
        if (!dirty) return;
        dirty = false;
        parts.Clear();
        int total = 0;
        foreach (var m in partMeshes) total += m.VertexCount;
        bindVerts = new Vector3[total];
        bindNormals = new Vector3[total];
        var uvs = new Vector2[total];
        var cols = new Color[total];
        int subCount = 1;
        foreach (var mi in partMaterials) subCount = Math.Max(subCount, mi + 1);
        var subs = new List<int>[subCount];
        for (int i = 0; i < subCount; i++) subs[i] = new List<int>();
        int at = 0;
        for (int p = 0; p < partMeshes.Count; p++)
        {
            var mesh = partMeshes[p];
            var off = partOffsets[p];
            Matrix4x4.Invert(off, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            bool flip = off.GetDeterminant() < 0;
            var v = mesh.VertexSpan; var n = mesh.NormalSpan; var uv = mesh.UVSpan; var c = mesh.ColorSpan;
            var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
            for (int i = 0; i < v.Length; i++)
            {
                var pv = Vector3.Transform(v[i], off);
                bindVerts[at + i] = pv;
                bindNormals[at + i] = V3.Normalize(Vector3.TransformNormal(i < n.Length ? n[i] : Vector3.UnitY, nm));
                uvs[at + i] = i < uv.Length ? uv[i] : Vector2.Zero;
                cols[at + i] = i < c.Length ? c[i] : Color.White;
                mn = Vector3.Min(mn, pv); mx = Vector3.Max(mx, pv);
            }
            var list = subs[partMaterials[p]];
            for (int s = 0; s < mesh.SubMeshCount; s++) MeshBuilder.AppendTriangles(list, mesh.TriangleSpan(s), at, flip);
            parts.Add(new Part { Bone = partBones[p], Offset = off, Start = at, Count = v.Length, LocalBounds = v.Length > 0 ? Bounds.FromMinMax(mn, mx) : default });
            at += v.Length;
        }
        skinned ??= new Mesh((Entity?.Name ?? "Skin") + " (skinned)") { Dynamic = true };
        skinned.Set((Vector3[])bindVerts.Clone(), (Vector3[])bindNormals.Clone(), uvs, cols, subCount > 0 ? subs[0].ToArray() : []);
        skinned.SubMeshCount = subCount;
        for (int s = 1; s < subCount; s++) skinned.SetTriangles(subs[s].ToArray(), s);
        lastStamps = new ulong[parts.Count];
        hasBounds = false;
    }

    internal override void Tick(float dt)
    {
        Rebuild();
        // bounds from each part's box at its bone's pose, so culling follows the figure
        var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
        bool any = false;
        foreach (var p in parts)
        {
            if (!p.Bone.IsAlive || p.Count == 0) continue;
            var b = p.LocalBounds.Transformed(p.Bone.LocalToWorld);
            mn = Vector3.Min(mn, b.Min); mx = Vector3.Max(mx, b.Max);
            any = true;
        }
        hasBounds = any;
        if (any) bounds = Bounds.FromMinMax(mn, mx);
    }

    internal override void Build(Vector3 viewer, Vector3 viewForward)
    {
        Rebuild();
        if (skinned is null) return;
        bool moved = false;
        for (int i = 0; i < parts.Count; i++)
        {
            var bone = parts[i].Bone;
            ulong s = bone.IsAlive ? bone.Stamp : 0;
            if (s != lastStamps[i]) { lastStamps[i] = s; moved = true; }
        }
        if (!moved) return;
        Skin(skinned);
    }

    void Skin(Mesh into)
    {
        var v = into.VertexBuffer; var n = into.NormalBuffer;
        foreach (var p in parts)
        {
            if (!p.Bone.IsAlive) continue;
            var m = p.Bone.LocalToWorld;
            Matrix4x4.Invert(m, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            int end = p.Start + p.Count;
            for (int i = p.Start; i < end; i++)
            {
                v[i] = Vector3.Transform(bindVerts[i], m);
                n[i] = V3.Normalize(Vector3.TransformNormal(bindNormals[i], nm));
            }
        }
        into.Bounds = WorldBounds;
        into.MarkChanged();
    }

    /// <summary>Writes the figure as it stands now (world space) into <paramref name="into"/>.</summary>
    public void BakeMesh(Mesh into)
    {
        Rebuild();
        Tick(0f);
        if (skinned is null) { into.Clear(); return; }
        var copy = skinned.Copy();
        into.Set(copy.Vertices, copy.Normals, copy.UV, copy.Colors, copy.GetTriangles(0));
        into.SubMeshCount = skinned.SubMeshCount;
        for (int s = 1; s < skinned.SubMeshCount; s++) into.SetTriangles(skinned.GetTriangles(s), s);
        Skin(into);
    }

    internal override void AfterClone(Component source, CloneMap map)
    {
        base.AfterClone(source, map);
        dirty = true;
    }
}
