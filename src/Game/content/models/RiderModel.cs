using Side = Grau.Game.Content.Models.RiderBones.Side;

namespace Grau.Game.Content.Models;

/// <summary>
/// Builds a rider 1.75 m tall in jacket, jeans, boots, gloves and a full-face helmet: a skeleton of
/// transforms named like the usual humanoid rig, with rigid meshes on the bones (there is no
/// skinning). Each garment is one material whose small palette texture holds its colours
/// (texel 0 primary, 1 secondary, 2 detail, 3 trim), so a bone costs one draw call and a
/// wardrobe recolours a slot by writing one texel. The thumb's mesh is part of the hand's; the
/// fingers' meshes ride in pairs on the Index1/Index2 bones (index and middle finger) and the
/// Ring1/Ring2 bones (ring and little finger), so turning those bones moves the fingers.
/// </summary>
public static class RiderModel
{
    /// <summary>Height of the hips bone above the soles in the rest pose.</summary>
    public const float HipHeight = 0.98f;
    /// <summary>Standing height to the top of the helmet.</summary>
    public const float Height = 1.75f;

    internal const string MeshPrefix = "Mesh.";

    // finger: knuckle position (left hand, standing), first and second phalanx lengths
    static readonly (string finger, Vector3 knuckle, float l1, float l2)[] FingerTable =
    [
        ("Thumb", new Vector3(0.725f, 1.405f, 0.02f), 0.035f, 0.03f),
        ("Index", new Vector3(0.795f, 1.417f, 0.022f), 0.04f, 0.025f),
        ("Middle", new Vector3(0.8f, 1.417f, 0.001f), 0.045f, 0.028f),
        ("Ring", new Vector3(0.795f, 1.416f, -0.019f), 0.042f, 0.026f),
        ("Pinky", new Vector3(0.785f, 1.414f, -0.036f), 0.032f, 0.02f),
    ];

    // Standing positions of the joints (soles at y = 0), left side; the right mirrors x.
    static readonly (string name, string parent, Vector3 pos)[] Skeleton = BuildSkeleton();

    static (string, string, Vector3)[] BuildSkeleton()
    {
        var list = new List<(string, string, Vector3)>
        {
            (RiderBones.Hips, "", new Vector3(0f, HipHeight, 0f)),
            (RiderBones.Spine, RiderBones.Hips, new Vector3(0f, 1.08f, -0.01f)),
            (RiderBones.Spine1, RiderBones.Spine, new Vector3(0f, 1.19f, -0.015f)),
            (RiderBones.Spine2, RiderBones.Spine1, new Vector3(0f, 1.3f, -0.01f)),
            (RiderBones.Neck, RiderBones.Spine2, new Vector3(0f, 1.47f, -0.005f)),
            (RiderBones.Head, RiderBones.Neck, new Vector3(0f, 1.55f, 0.005f)),
        };
        foreach (var side in new[] { Side.Left, Side.Right })
        {
            float sx = side == Side.Left ? -1f : 1f;
            Vector3 M(float x, float y, float z) => new(sx * x, y, z);
            list.Add((RiderBones.Shoulder(side), RiderBones.Spine2, M(0.05f, 1.43f, -0.01f)));
            list.Add((RiderBones.Arm(side), RiderBones.Shoulder(side), M(0.17f, 1.42f, -0.015f)));
            list.Add((RiderBones.ForeArm(side), RiderBones.Arm(side), M(0.45f, 1.42f, -0.015f)));
            list.Add((RiderBones.Hand(side), RiderBones.ForeArm(side), M(0.7f, 1.42f, -0.015f)));
            foreach (var (finger, knuckle, l1, l2) in FingerTable)
            {
                var dir = finger == "Thumb" ? V3.Normalize(new Vector3(sx * 0.62f, -0.12f, 0.78f)) : new Vector3(sx, 0f, 0f);
                var k = M(knuckle.X, knuckle.Y, knuckle.Z);
                list.Add((RiderBones.Finger(side, finger, 1), RiderBones.Hand(side), k));
                list.Add((RiderBones.Finger(side, finger, 2), RiderBones.Finger(side, finger, 1), k + dir * l1));
                list.Add((RiderBones.Finger(side, finger, 3), RiderBones.Finger(side, finger, 2), k + dir * (l1 + l2)));
            }
            list.Add((RiderBones.UpLeg(side), RiderBones.Hips, M(0.09f, 0.93f, 0f)));
            list.Add((RiderBones.Leg(side), RiderBones.UpLeg(side), M(0.095f, 0.51f, 0.005f)));
            list.Add((RiderBones.Foot(side), RiderBones.Leg(side), M(0.1f, 0.085f, -0.01f)));
            list.Add((RiderBones.ToeBase(side), RiderBones.Foot(side), M(0.105f, 0.025f, 0.12f)));
        }
        return [.. list];
    }

    static Vector3 RestPosition(string bone)
    {
        foreach (var (n, _, p) in Skeleton) if (n == bone) return p;
        throw new KeyNotFoundException(bone);
    }

    /// <summary>Names of every bone, parents before children.</summary>
    public static IReadOnlyList<string> BoneNames { get; } = Skeleton.Select(s => s.name).ToArray();

    /// <summary>Builds a rider under <paramref name="root"/>; the root is the hips (see <see cref="RiderParts"/>).</summary>
    public static RiderParts Build(Transform root, RiderLook look)
    {
        var materials = Enum.GetValues<RiderGarment>().ToDictionary(g => g, g => NewMaterial(g, look));
        var bones = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var (name, parent, pos) in Skeleton)
        {
            var p = parent.Length == 0 ? root : bones[parent];
            var e = new Entity(name, p);
            e.Transform.LocalPosition = parent.Length == 0 ? Vector3.Zero : pos - RestPosition(parent);
            bones[name] = e.Transform;
        }
        var m = new RiderMeshes(bones, materials);
        m.BuildAll();
        CoarseStandIns.Add(root);
        return RiderParts.Find(root);
    }

    /// <summary>Builds a standing rider on a new object, its soles at <paramref name="feet"/>.</summary>
    public static RiderParts Create(RiderLook look, Vector3 feet, Transform? parent = null, string name = "Rider")
    {
        var e = parent is null ? new Entity(name) : new Entity(name, parent);
        var at = feet + new Vector3(0f, HipHeight, 0f);
        if (parent is null) e.Transform.Position = at; else e.Transform.LocalPosition = at;
        return Build(e.Transform, look);
    }

    static readonly Dictionary<RiderGarment, (float smooth, Color detail)> Finish = new()
    {
        [RiderGarment.Helmet] = (0.9f, new Color(0.06f, 0.07f, 0.09f)),
        [RiderGarment.Jacket] = (0.38f, new Color(0.5f, 0.5f, 0.52f)),
        [RiderGarment.Jeans] = (0.08f, new Color(0.72f, 0.6f, 0.3f)),
        [RiderGarment.Gloves] = (0.3f, new Color(0.55f, 0.55f, 0.57f)),
        [RiderGarment.Boots] = (0.55f, new Color(0.12f, 0.12f, 0.12f)),
    };

    static Material NewMaterial(RiderGarment g, RiderLook look)
    {
        var (smooth, detail) = Finish[g];
        var tex = new Texture2D(4, 1, $"Rider {g} palette") { Filter = false, Mipmaps = false, Repeat = false };
        var c = look.Of(g);
        tex.SetPixel(0, 0, c.Primary);
        tex.SetPixel(1, 0, c.Secondary);
        tex.SetPixel(2, 0, g == RiderGarment.Helmet ? look.Visor : detail);
        tex.SetPixel(3, 0, new Color(0.04f, 0.04f, 0.045f));
        tex.Apply();
        return new Material($"Rider {g}") { MainTexture = tex, Smoothness = smooth };
    }

    internal static Texture2D CopyPalette(Texture2D src)
    {
        var t = new Texture2D(src.Width, src.Height, src.Name) { Filter = src.Filter, Mipmaps = src.Mipmaps, Repeat = src.Repeat };
        src.Pixels.CopyTo(t.Pixels, 0);
        t.Apply();
        return t;
    }

    /// <summary>The palette slots a renderer's mesh shows.</summary>
    internal static IEnumerable<ClothSlot> SlotsOf(MeshRenderer r)
    {
        if (r.SharedMesh is not { } mesh) yield break;
        int seen = 0;
        foreach (var uv in mesh.UVSpan.ToArray())
        {
            int i = Math.Clamp((int)(uv.X * 4f), 0, 3);
            if ((seen & (1 << i)) != 0) continue;
            seen |= 1 << i;
        }
        for (int i = 0; i < 4; i++) if ((seen & (1 << i)) != 0) yield return (ClothSlot)i;
    }

    /// <summary>Vertex colour that picks a palette slot (decoded into the texture coordinate at emit).</summary>
    internal static Color Slot(ClothSlot s, float shade = 1f) => new(shade, shade, shade, 1f - 0.125f * (int)s);

    /// <summary>Turns the slot code in the vertex alpha into texture coordinates on the palette.</summary>
    internal static void DecodeSlots(Mesh mesh)
    {
        var c = mesh.ColorBuffer;
        var uv = new Vector2[c.Length];
        for (int i = 0; i < c.Length; i++)
        {
            int slot = Math.Clamp((int)MathF.Round((1f - c[i].A) / 0.125f), 0, 3);
            uv[i] = new Vector2((slot + 0.5f) / 4f, 0.5f);
            c[i].A = 1f;
        }
        mesh.UV = uv;
    }
}
