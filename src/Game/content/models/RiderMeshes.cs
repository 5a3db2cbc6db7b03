/*
 * Dresses a rider's skeleton in rigid garment meshes, each hung under a single bone, so posing the
 * bones moves the clothes without skinning. The constructor records where each bone stands at
 * rest, and BuildAll then runs the body-part methods, which write geometry in standing
 * coordinates. Each part opens a builder with Begin, which shifts it into its bone's space, and
 * closes it with End, which makes the mesh and a renderer using the garment's shared material. As
 * the pieces cannot bend, neighbours overlap at the joints to stay closed when a bone turns.
 */
using Side = Grau.Game.Content.Models.RiderBones.Side;

namespace Grau.Game.Content.Models;

/// <summary>The rider's rigid meshes, one per bone that shows, written in standing coordinates.</summary>
internal sealed class RiderMeshes
{
    readonly Dictionary<string, Transform> bones;
    readonly Dictionary<RiderGarment, Material> materials;
    /// <summary>
    /// Standing position of each bone by name, filled once in the constructor. Begin subtracts it
    /// and the part methods measure from it, so both must use the same values.
    /// </summary>
    readonly Dictionary<string, Vector3> rest = new(StringComparer.Ordinal);

    /// <summary>
    /// These four are slot codes, not the colours finally seen. End has them decoded, and the
    /// garment's material carries the wearer's choice.
    /// </summary>
    static Color P => RiderModel.Slot(ClothSlot.Primary);
    static Color S => RiderModel.Slot(ClothSlot.Secondary);
    static Color D => RiderModel.Slot(ClothSlot.Detail);
    static Color T => RiderModel.Slot(ClothSlot.Trim);

    public RiderMeshes(Dictionary<string, Transform> bones, Dictionary<RiderGarment, Material> materials)
    {
        this.bones = bones;
        this.materials = materials;
        // rest (standing) positions, from the built hierarchy with the hips at HipHeight
        foreach (var (name, t) in bones)
        {
            var p = Vector3.Zero;
            // Sums local offsets up to the first ancestor that is not a bone. Rotations and scales
            // are left out, so the result is the true standing position only while the bones are
            // unrotated.
            for (var x = t; x is not null && bones.ContainsKey(x.Name); x = x.Parent) p += x.LocalPosition;
            rest[name] = p + new Vector3(0f, RiderModel.HipHeight, 0f);
        }
    }

    /// <summary>
    /// Call it once per rider: each run adds new child entities under the bones and removes none.
    /// The order of the parts is free, since each uses builders of its own.
    /// </summary>
    public void BuildAll()
    {
        Pelvis();
        Torso();
        Helmet();
        foreach (var side in new[] { Side.Left, Side.Right })
        {
            Arm(side);
            Hand(side);
            Leg(side);
            Boot(side);
        }
    }

    MeshBuilder Begin(string bone)
    {
        var b = new MeshBuilder();
        // This shift stays on the stack for the builder's whole life, so a part that pushes a
        // transform must pop it again before writing more geometry in standing coordinates. A bone
        // name without a rest position throws here.
        b.Push(-rest[bone]);
        b.Color = P;
        return b;
    }

    void End(MeshBuilder b, string bone, RiderGarment g)
    {
        var mesh = b.ToMesh($"Rider {bone} {g}");
        // Decoding comes before shading because Shade scales the red, green and blue of each
        // vertex, which would alter the slot codes.
        RiderModel.DecodeSlots(mesh);
        ModelMaterials.Shade(mesh, Surface.Matte);
        var e = new Entity(RiderModel.MeshPrefix + g, bones[bone]);
        var r = e.AddComponent<MeshRenderer>();
        r.SharedMesh = mesh;
        // Pieces of one garment share this material, so recolouring it changes the jacket's torso
        // and both sleeves together.
        r.SharedMaterial = materials[g];
    }

    /// <summary>Upright sections (the loft runs up y): back and front are the half depths behind and ahead.</summary>
    static Section V(float y, float halfWidth, float back, float front, float power = 2.5f, float z = 0f, float x = 0f) =>
        new(new Vector3(x, y, z), halfWidth, back, power, -90f) { Bottom = front };

    void Pelvis()
    {
        var b = Begin(RiderBones.Hips);
        Shapes.Loft(b, [V(0.86f, 0.12f, 0.085f, 0.075f), V(0.93f, 0.175f, 0.115f, 0.1f, 2.6f), V(1.0f, 0.17f, 0.11f, 0.1f, 2.6f), V(1.035f, 0.163f, 0.106f, 0.096f, 2.6f)], 24, 3,
            pt => pt.U > 0.74f ? S : Color.White);
        b.Color = T;
        b.RoundedBox(new Vector3(0f, 1.015f, 0.1f), new Vector3(0.05f, 0.032f, 0.012f), 0.004f, 1);
        // back pockets, a shade darker
        b.Color = RiderModel.Slot(ClothSlot.Primary, 0.8f);
        for (int s = -1; s <= 1; s += 2)
            b.RoundedBox(new Vector3(s * 0.07f, 0.95f, -0.112f), new Vector3(0.085f, 0.09f, 0.006f), 0.003f, 1);
        End(b, RiderBones.Hips, RiderGarment.Jeans);
    }

    void Torso()
    {
        var b = Begin(RiderBones.Spine);
        Shapes.Loft(b, [V(0.94f, 0.18f, 0.124f, 0.12f), V(1.05f, 0.17f, 0.116f, 0.114f), V(1.15f, 0.163f, 0.11f, 0.11f), V(1.26f, 0.17f, 0.115f, 0.116f)], 24, 3,
            pt => pt.U < 0.08f ? S : Color.White);
        b.Color = T;
        b.Box(new Vector3(0f, 1.1f, 0.118f), new Vector3(0.012f, 0.3f, 0.006f));
        End(b, RiderBones.Spine, RiderGarment.Jacket);

        // The chest starts at 1.2 while the waist piece reaches 1.26, so 6 cm of overlap covers
        // the bend between the two spine bones.
        b = Begin(RiderBones.Spine2);
        Shapes.Loft(b, [V(1.2f, 0.168f, 0.113f, 0.115f), V(1.3f, 0.178f, 0.118f, 0.125f), V(1.38f, 0.19f, 0.12f, 0.12f), V(1.44f, 0.175f, 0.105f, 0.1f), V(1.49f, 0.09f, 0.07f, 0.066f, 2.2f)], 24, 3,
            pt => pt.U > 0.26f && pt.U < 0.4f ? S : Color.White);
        b.Color = S;
        b.Push(new Vector3(0f, 1.51f, -0.003f));
        b.Frustum(Vector3.Zero, 0.076f, 0.068f, 0.05f, 18, false);
        b.Pop();
        b.Color = T;
        b.Box(new Vector3(0f, 1.35f, 0.126f), new Vector3(0.012f, 0.28f, 0.006f));
        // a back protector hump
        b.Color = RiderModel.Slot(ClothSlot.Primary, 0.85f);
        b.Ellipsoid(new Vector3(0f, 1.3f, -0.112f), new Vector3(0.11f, 0.15f, 0.025f), 8, 12);
        End(b, RiderBones.Spine2, RiderGarment.Jacket);
    }

    void Helmet()
    {
        var b = Begin(RiderBones.Head);
        // The loft and both decals use these same sections, so a change to the shell's shape
        // carries the visor and chin vent along.
        Section[] shell =
        [
            V(1.495f, 0.108f, 0.118f, 0.125f, 2.3f, 0.005f),
            V(1.56f, 0.13f, 0.148f, 0.156f, 2.3f, 0.005f),
            V(1.64f, 0.137f, 0.155f, 0.158f, 2.3f),
            V(1.7f, 0.118f, 0.132f, 0.13f, 2.2f, -0.005f),
            V(1.742f, 0.06f, 0.065f, 0.06f, 2.1f, -0.01f),
            V(1.75f, 0.005f, 0.005f, 0.005f, 2f, -0.01f),
        ];
        Shapes.Loft(b, shell, 28, 4, pt => MathF.Abs(pt.X) < 0.2f && pt.U > 0.3f && pt.Y > -0.2f ? S : Color.White);
        // the visor over the eye port, a chin vent, the rim and a spoiler
        b.Color = D;
        // Both decals centre on 270 degrees, the front of the shell: the visor spans 210 to 330,
        // the vent 258 to 282.
        Shapes.Decal(b, shell, 0.25f, 0.47f, 210f, 330f, 0.004f, 24, 6);
        b.Color = T;
        Shapes.Decal(b, shell, 0.07f, 0.11f, 258f, 282f, 0.003f, 6, 6);
        // The stretch along z turns the round rim into an oval that fits the shell's lowest
        // section: 0.108 * 1.12 is about 0.121, between its half depths of 0.118 and 0.125.
        b.Push(new Vector3(0f, 1.5f, 0.005f), Quaternion.Identity, new Vector3(1f, 1f, 1.12f));
        b.Torus(Vector3.Zero, 0.108f, 0.01f, 24, 6);
        b.Pop();
        b.Color = S;
        b.Push(new Vector3(0f, 1.665f, -0.148f), Q.Euler(-30f, 0f, 0f));
        b.RoundedBox(Vector3.Zero, new Vector3(0.11f, 0.05f, 0.016f), 0.007f, 1);
        b.Pop();
        End(b, RiderBones.Head, RiderGarment.Helmet);
    }

    Vector3 R(string bone) => rest[bone];

    void Arm(Side side)
    {
        // Mirrors the x offsets, with left on negative x. The offsets take outward x as the
        // direction along the arm, so they suit a rest stance with the arms held out sideways.
        float sx = side == Side.Left ? -1f : 1f;
        var b = Begin(RiderBones.Arm(side));
        var a = R(RiderBones.Arm(side));
        var e = R(RiderBones.ForeArm(side));
        Shapes.Sweep(b, [a + new Vector3(-sx * 0.02f, 0f, 0f), Vector3.Lerp(a, e, 0.5f), e + new Vector3(sx * 0.01f, 0f, 0f)], [0.063f, 0.057f, 0.05f], 14, 4);
        b.Color = S;
        b.Ellipsoid(a + new Vector3(sx * 0.02f, 0.022f, 0f), new Vector3(0.07f, 0.052f, 0.066f), 8, 14);
        End(b, RiderBones.Arm(side), RiderGarment.Jacket);

        b = Begin(RiderBones.ForeArm(side));
        var w = R(RiderBones.Hand(side));
        Shapes.Sweep(b, [e, Vector3.Lerp(e, w, 0.5f), w - new Vector3(sx * 0.015f, 0f, 0f)], [0.051f, 0.047f, 0.041f], 12, 4);
        b.Color = S;
        b.Ellipsoid(e + new Vector3(sx * 0.005f, 0f, -0.035f), new Vector3(0.04f, 0.032f, 0.018f), 6, 10);
        End(b, RiderBones.ForeArm(side), RiderGarment.Jacket);
    }

    void Hand(Side side)
    {
        float sx = side == Side.Left ? -1f : 1f;
        var w = R(RiderBones.Hand(side));
        var b = Begin(RiderBones.Hand(side));
        b.RoundedBox(w + new Vector3(sx * 0.048f, -0.003f, 0.003f), new Vector3(0.1f, 0.034f, 0.088f), 0.014f, 2);
        b.Color = S;
        // The cuff runs from 4.5 cm inside the wrist to just past it. It is wider than the sleeve,
        // which stops 1.5 cm short of the wrist, and so hides that gap.
        Shapes.Cone(b, w + new Vector3(-sx * 0.045f, 0f, 0f), w + new Vector3(sx * 0.008f, 0f, 0f), 0.055f, 0.046f, 14, false);
        b.RoundedBox(w + new Vector3(sx * 0.078f, 0.018f, 0.003f), new Vector3(0.04f, 0.012f, 0.078f), 0.005f, 1);
        b.Color = P;
        Thumb(b, side);
        End(b, RiderBones.Hand(side), RiderGarment.Gloves);

        // the thumb stays with the palm; the fingers ride in pairs on two bones each, so a
        // grip curls them at the knuckles and again at the middle joints
        Fingers(side, "Index", ["Index", "Middle"]);
        Fingers(side, "Ring", ["Ring", "Pinky"]);
    }

    static float FingerRadius(string f) => f switch { "Thumb" => 0.0115f, "Pinky" => 0.0082f, _ => 0.0095f };

    void Thumb(MeshBuilder b, Side side)
    {
        var k = R(RiderBones.Finger(side, "Thumb", 1));
        var dir = V3.Normalize(R(RiderBones.Finger(side, "Thumb", 3)) - k);
        // tucked a little under the palm, as when holding a grip
        dir = V3.Normalize(dir + new Vector3(0f, -0.35f, 0f));
        float len = 0.075f, r = FingerRadius("Thumb");
        Shapes.Sweep(b, [k - dir * 0.012f, k + dir * (len * 0.5f), k + dir * len], [r * 1.1f, r, r * 0.85f], 8, 2);
        b.Sphere(k + dir * len, r * 0.85f, 4, 8);
    }

    /// <summary>
    /// Both fingers of a pair go into the meshes of the bone named by the second argument. Middle
    /// and Pinky bones only supply positions, so turning them moves no geometry; a grip has to turn
    /// Index and Ring.
    /// </summary>
    void Fingers(Side side, string bone, string[] fingers)
    {
        var first = Begin(RiderBones.Finger(side, bone, 1));
        var second = Begin(RiderBones.Finger(side, bone, 2));
        foreach (var f in fingers)
        {
            var k1 = R(RiderBones.Finger(side, f, 1));
            var k2 = R(RiderBones.Finger(side, f, 2));
            var k3 = R(RiderBones.Finger(side, f, 3));
            var dir = V3.Normalize(k3 - k1);
            // The third joint carries no mesh; it only sets the direction and a tip 2 cm beyond
            // it.
            var tip = k3 + dir * 0.02f;
            float r = FingerRadius(f);
            Shapes.Sweep(first, [k1 - dir * 0.006f, k2 + dir * 0.004f], [r, r * 0.97f], 8, 1);
            Shapes.Sweep(second, [k2 - dir * 0.002f, Vector3.Lerp(k2, tip, 0.5f), tip], [r * 0.95f, r * 0.9f, r * 0.8f], 8, 2);
            second.Sphere(tip, r * 0.8f, 4, 8);
        }
        End(first, RiderBones.Finger(side, bone, 1), RiderGarment.Gloves);
        End(second, RiderBones.Finger(side, bone, 2), RiderGarment.Gloves);
    }

    void Leg(Side side)
    {
        var h = R(RiderBones.UpLeg(side));
        var k = R(RiderBones.Leg(side));
        var a = R(RiderBones.Foot(side));
        var b = Begin(RiderBones.UpLeg(side));
        Shapes.Sweep(b, [h + new Vector3(0f, 0.05f, -0.005f), Vector3.Lerp(h, k, 0.5f) + new Vector3(0f, 0f, 0.008f), k + new Vector3(0f, -0.01f, 0f)], [0.092f, 0.076f, 0.06f], 14, 4);
        End(b, RiderBones.UpLeg(side), RiderGarment.Jeans);

        b = Begin(RiderBones.Leg(side));
        // Starts 2 cm above the knee, where the thigh ends 1 cm below it at the same radius,
        // giving 3 cm of overlap. The hem stops 4 cm above the ankle and is wider than the boot
        // shaft, which rises inside it to 11 cm.
        Shapes.Sweep(b, [k + new Vector3(0f, 0.02f, 0f), Vector3.Lerp(k, a, 0.45f) + new Vector3(0f, 0f, -0.012f), a + new Vector3(0f, 0.04f, 0.0f)], [0.06f, 0.051f, 0.057f], 14, 4);
        // a seam down the outside
        b.Color = D;
        float sx = side == Side.Left ? -1f : 1f;
        // The seam's centre line lies just inside the cloth at the knee, 0.058 against a radius of
        // 0.06, so its 0.0035 radius leaves a ridge of about 1.5 mm.
        Shapes.Sweep(b, [k + new Vector3(sx * 0.058f, 0.0f, 0f), Vector3.Lerp(k, a, 0.45f) + new Vector3(sx * 0.05f, 0f, -0.012f), a + new Vector3(sx * 0.055f, 0.045f, 0f)], 0.0035f, 4, 3);
        End(b, RiderBones.Leg(side), RiderGarment.Jeans);
    }

    void Boot(Side side)
    {
        var a = R(RiderBones.Foot(side));
        var b = Begin(RiderBones.Foot(side));
        float x = a.X;
        Shapes.Sweep(b, [a + new Vector3(0f, 0.11f, -0.002f), a + new Vector3(0f, 0.0f, 0f)], [0.049f, 0.052f], 14, 2);
        // Heel to toe along z. Only x follows the foot bone; heights and z are fixed standing
        // coordinates, so moving the bone's rest position up or forward shifts the shaft but not
        // the shoe or sole.
        Shapes.Loft(b,
        [
            new(-0.085f, 0.055f, 0.046f, 0.04f, 0.05f, 2.4f, 0f, x),
            new(-0.01f, 0.065f, 0.052f, 0.052f, 0.055f, 2.6f, 0f, x),
            new(0.09f, 0.048f, 0.052f, 0.036f, 0.038f, 2.8f, 0f, x),
            new(0.17f, 0.036f, 0.046f, 0.026f, 0.026f, 2.6f, 0f, x),
            new(0.205f, 0.033f, 0.03f, 0.018f, 0.022f, 2.3f, 0f, x),
        ], 18, 3);
        b.Color = S;
        b.RoundedBox(new Vector3(x, 0.008f, 0.06f), new Vector3(0.1f, 0.016f, 0.28f), 0.006f, 1);
        b.RoundedBox(new Vector3(x, 0.07f, 0.06f), new Vector3(0.108f, 0.014f, 0.03f), 0.005f, 1);
        End(b, RiderBones.Foot(side), RiderGarment.Boots);
    }
}
