/*
 * Builds the bike, rider and car models in a bare test engine and checks their hierarchy,
 * materials, proportions, moving parts, workshop parts and coarse meshes. BuildBike and BuildRider
 * return the parts and hand out the engine, which the calling test must dispose. Bike theories
 * receive a look's name and resolve it through Look. Because BuildBike sets the bike off the
 * origin and turned, geometry is mostly measured in the root's frame, with LocalExtent or
 * InverseTransformPoint. ShadowTriangles serves the bike and rider shadow tests alike.
 */
using Grau.Engine;
using Grau.Engine.Tests;
using Grau.Game.Content.Models;
using Side = Grau.Game.Content.Models.RiderBones.Side;

namespace Grau.Game.Tests;

public class ModelsTests
{
    /// <summary>
    /// The theory data are plain strings, so each case shows up under its look's name; Look turns
    /// the name back into the look and throws unless exactly one matches.
    /// </summary>
    public static TheoryData<string> Looks => new(BikeLook.All.Select(l => l.Name));

    static BikeLook Look(string name) => BikeLook.All.Single(l => l.Name == name);

    /// <summary>
    /// The callback has run by the time the constructor returns, so parts is set. The bike stands
    /// at (3, 0, -2) and is turned by 30, so a check that mixes up world and local coordinates does
    /// not pass by luck.
    /// </summary>
    static BikeParts BuildBike(string name, out TestEngine engine)
    {
        BikeParts? parts = null;
        engine = new TestEngine(_ => parts = BikeModel.Create(Look(name), new Vector3(3f, 0f, -2f), 30f));
        return parts!;
    }

    /// <summary>World bounds of the shown renderers under a transform.</summary>
    static Bounds BoundsOf(Transform t)
    {
        var rs = t.Entity.GetComponentsInChildren<MeshRenderer>();
        // Starts from the first renderer and not from empty bounds, which would pull the origin
        // into the box. A transform without a shown renderer throws here.
        var b = rs[0].WorldBounds;
        foreach (var r in rs) b.Encapsulate(r.WorldBounds);
        return b;
    }

    /// <summary>Bounds in the bike's own frame (the bike is built turned, so world bounds would mislead).</summary>
    static (Vector3 min, Vector3 max) LocalExtent(Transform root, Transform part)
    {
        // The extremes are reversed so that the first vertex replaces both. Without any renderer
        // they stay reversed, and a size taken from them is hugely negative and fails the range
        // checks.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in part.Entity.GetComponentsInChildren<MeshRenderer>())
        {
            var m = r.SharedMesh!;
            // Matrices apply from left to right: part to world first, then world to root.
            var toRoot = r.Transform.LocalToWorld * root.WorldToLocal;
            // Goes through the vertices and not the corners of the mesh bounds, because a turned
            // box would come out larger than the mesh in it.
            foreach (var v in m.VertexSpan)
            {
                var p = Vector3.Transform(v, toRoot);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return (min, max);
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void A_bike_has_every_part_the_game_drives(string name)
    {
        // Checks the links that later motion relies on: the bars carry the fork, the fork the
        // front wheel, and the swing arm the rear wheel, so turning a parent takes its children
        // along.
        var bike = BuildBike(name, out var engine);
        using var _ = engine;
        var look = Look(name);

        // The spinning node is the first child of the visual wheel, so rolling the wheel leaves
        // the node that follows the suspension unturned.
        Assert.Equal(BikeNames.Spin, bike.FrontVisualWheel.GetChild(0).Name);
        Assert.Equal(BikeNames.Spin, bike.RearVisualWheel.GetChild(0).Name);
        Assert.NotEmpty(bike.FrontWheelSpin.Entity.GetComponentsInChildren<MeshRenderer>());
        Assert.NotEmpty(bike.RearWheelSpin.Entity.GetComponentsInChildren<MeshRenderer>());
        Assert.True(bike.FrontSuspension.IsChildOf(bike.Handles));
        Assert.True(bike.FrontVisualWheel.IsChildOf(bike.FrontSuspension));
        Assert.True(bike.RearVisualWheel.IsChildOf(bike.SwingArm));
        Assert.True(bike.LeftGrip.IsChildOf(bike.Handles) && bike.RightGrip.IsChildOf(bike.Handles));
        Assert.True(bike.BrakeLever.IsChildOf(bike.Handles) && bike.ClutchLever.IsChildOf(bike.Handles));
        Assert.NotEmpty(bike.BrakeLever.Entity.GetComponentsInChildren<MeshRenderer>());
        Assert.NotEmpty(bike.ClutchLever.Entity.GetComponentsInChildren<MeshRenderer>());
        Assert.NotEmpty(bike.ShockSpring.Entity.GetComponentsInChildren<MeshRenderer>());
        Assert.Equal(look.Name, bike.Info.LookName);
        Assert.Equal(WorkshopParts.Categories, bike.Categories.Select(c => c.Name));
        Assert.NotNull(bike.HeadLamp);

        // every moving part rests unturned, except the fork slider tilted along the fork
        foreach (var t in new[] { bike.Body, bike.Handles, bike.SwingArm, bike.RearVisualWheel, bike.BrakeLever, bike.ClutchLever })
            Assert.True(Q.Angle(Quaternion.Identity, t.LocalRotation) < 0.01f, t.Name);
        // The wheel hangs below the tilted slider, so its local rotation is not the one to test;
        // its world rotation has to match the bars.
        Assert.True(Q.Angle(bike.Handles.Rotation, bike.FrontVisualWheel.Rotation) < 0.01f);
        Assert.True(Q.Angle(bike.Handles.Rotation, bike.FrontSuspensionMesh.Rotation) < 0.01f);
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void Every_renderer_has_a_mesh_and_a_material_per_sub_mesh(string name)
    {
        var bike = BuildBike(name, out var engine);
        using var _ = engine;
        // Hidden workshop parts are included, since they can be shown later and must be drawable
        // then.
        var all = bike.Root.Entity.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.NotEmpty(all);
        foreach (var r in all)
        {
            Assert.NotNull(r.SharedMesh);
            Assert.True(r.SharedMesh!.VertexCount > 0, r.Entity.Name);
            Assert.True(r.SharedMesh.TriangleCount > 0, r.Entity.Name);
            // Each sub-mesh is drawn with the material at its own index, so the two counts have to
            // agree.
            Assert.Equal(r.SharedMesh.SubMeshCount, r.DrawnMaterials.Length);
            foreach (var m in r.DrawnMaterials) Assert.NotNull(m);
            foreach (var v in r.SharedMesh.VertexSpan) Assert.True(V3.IsFinite(v));
        }
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void Each_lamp_has_a_material_of_its_own_with_an_emission_colour(string name)
    {
        var bike = BuildBike(name, out var engine);
        using var _ = engine;
        var farol = bike.Category(WorkshopParts.Farol)!;
        // The shown headlamp appears both in the bike's lamps and among the Farol parts; Distinct
        // keeps it once. With three Farol parts that makes 6 + 3 - 1 = 8 lamps.
        var lamps = bike.Lamps.Concat(farol.Parts.Select(p => p.Lamp!)).Distinct().ToList();
        Assert.Equal(6 + farol.Parts.Count - 1, lamps.Count);
        // Single also checks that a lamp draws exactly one material.
        var materials = lamps.Select(l => l.DrawnMaterials.ToArray().Single()!).ToList();
        // Compared by reference: two lamps on one material instance would light up together,
        // however alike separate materials may look.
        Assert.Equal(materials.Count, materials.Distinct(ReferenceEqualityComparer.Instance).Count());
        foreach (var m in materials)
        {
            Assert.NotSame(ModelMaterials.Paint, m);
            // Lamps that start dark need the colour too, because switching one on only enables the
            // keyword.
            var e = m.EmissionColor;
            Assert.True(e.R + e.G + e.B > 0.5f, m.Name);
        }
        // the signals and the brake lamp start dark; the headlamp is on
        foreach (var l in new[] { bike.BrakeLamp, bike.SignalFrontLeft, bike.SignalFrontRight, bike.SignalRearLeft, bike.SignalRearRight })
            Assert.False(l.SharedMaterial!.IsKeywordEnabled(Material.EmissionKeyword));
        Assert.True(bike.HeadLamp!.SharedMaterial!.IsKeywordEnabled(Material.EmissionKeyword));
        Assert.Null(bike.Siren1);
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void Proportions_are_those_of_a_real_bike(string name)
    {
        var bike = BuildBike(name, out var engine);
        using var _ = engine;
        var look = Look(name);
        var root = bike.Root;
        // Measures the shown parts only; the hidden workshop alternatives do not count towards the
        // size.
        var (min, max) = LocalExtent(root, root);
        float length = max.Z - min.Z;
        Assert.InRange(length, 1.9f, 2.3f);
        // The lowest point lies at height 0, so placing the root on the ground puts the tyres on
        // it.
        Assert.InRange(min.Y, -0.01f, 0.01f);
        Assert.InRange(max.X - min.X, 0.6f, 1.0f);
        Assert.InRange(max.Y, 1.1f, 1.6f);
        // origin midway between the axles, on the centre line
        Assert.InRange(MathF.Abs(min.Z + max.Z) * 0.5f, 0f, 0.2f);
        Assert.InRange(MathF.Abs(min.X + max.X) * 0.5f, 0f, 0.05f);

        var fa = root.InverseTransformPoint(bike.FrontAxle.Position);
        var ra = root.InverseTransformPoint(bike.RearAxle.Position);
        // The axles are a wheelbase apart, and their z values cancel out, so each sits half a
        // wheelbase from the origin.
        Assert.Equal(look.Wheelbase, fa.Z - ra.Z, 3);
        Assert.InRange(fa.Z - ra.Z, 1.3f, 1.45f);
        Assert.Equal(0f, fa.Z + ra.Z, 3);
        Assert.Equal(look.FrontWheelRadius, fa.Y, 3);

        foreach (var (spin, radius) in new[] { (bike.FrontWheelSpin, look.FrontWheelRadius), (bike.RearWheelSpin, look.RearWheelRadius) })
        {
            var (wmin, wmax) = LocalExtent(root, spin);
            Assert.InRange(radius, 0.28f, 0.5f);
            // The height of the tyre mesh must be twice the look's radius and its bottom must
            // touch the ground, so the drawn wheel agrees with the number the look gives.
            Assert.Equal(radius * 2f, wmax.Y - wmin.Y, 2);
            Assert.InRange(wmin.Y, -0.005f, 0.005f);
            // The spinning node has to sit on its axle, or the wheel would wobble as it rolls.
            Assert.Equal(0f, Vector3.Distance(spin.Position, (spin == bike.FrontWheelSpin ? bike.FrontAxle : bike.RearAxle).Position), 3);
        }

        var seat = root.InverseTransformPoint(bike.Seat.Position);
        Assert.InRange(seat.Y, 0.75f, 0.95f);
        var lp = root.InverseTransformPoint(bike.LeftPeg.Position);
        var rp = root.InverseTransformPoint(bike.RightPeg.Position);
        // Left and right mirror each other across the centre line: the same distance, with
        // opposite signs of x.
        Assert.Equal(-lp.X, rp.X, 4);
        Assert.InRange(rp.X, 0.12f, 0.25f);
        var lg = root.InverseTransformPoint(bike.LeftGrip.Position);
        var rg = root.InverseTransformPoint(bike.RightGrip.Position);
        Assert.Equal(-lg.X, rg.X, 4);
        Assert.InRange(rg.X - lg.X, 0.6f, 0.85f);
        // The grips are above and ahead of the seat.
        Assert.True(lg.Y > seat.Y && rg.Z > seat.Z);
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void The_steering_axis_gives_positive_trail_and_the_fork_slides_along_it(string name)
    {
        var bike = BuildBike(name, out var engine);
        using var _ = engine;
        var axis = bike.SteeringAxis;
        Assert.Equal(1f, axis.Length(), 4);
        // The axis points up and backwards. With unit length and x at 0, these limits keep its
        // tilt from the vertical between about 17 and 32 degrees.
        Assert.True(axis.Y > 0.85f && axis.Z < -0.3f, $"axis {axis}");
        Assert.Equal(0f, axis.X, 5);
        // the fork's travel runs parallel to the steering axis
        Assert.True(V3.Angle(axis, bike.ForkTravelAxis) < 0.01f);
        // the axis meets the ground ahead of the front tyre's contact patch
        var root = bike.Root;
        var head = root.InverseTransformPoint(bike.Handles.Position);
        // Follows the axis from the steering head down to height 0. With a head height of 0.9 and
        // an axis of (0, 0.9, -0.4), the factor is 1 and the point lands 0.4 ahead of the head.
        var ground = head - axis * (head.Y / axis.Y);
        var axle = root.InverseTransformPoint(bike.FrontAxle.Position);
        // The tyre touches the ground straight below the axle, so the difference in z is the
        // trail; a positive value means the axis lands in front.
        Assert.InRange(ground.Z - axle.Z, 0.07f, 0.14f);
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void Steering_turns_the_front_wheel_and_the_swing_arm_lifts_the_rear(string name)
    {
        var bike = BuildBike(name, out var engine);
        using var _ = engine;
        var root = bike.Root;
        var wheelBefore = root.InverseTransformPoint(bike.FrontVisualWheel.Position);
        // The handles rest unturned, so this single rotation about the steering axis is their
        // whole pose.
        bike.Handles.LocalRotation = Q.AngleAxis(25f, bike.SteeringAxis);
        // the front wheel follows the bars and stays about its axle height
        Assert.True(Q.Angle(bike.Handles.Rotation, bike.FrontVisualWheel.Rotation) < 0.01f);
        var wheelAfter = root.InverseTransformPoint(bike.FrontVisualWheel.Position);
        Assert.InRange(MathF.Abs(wheelAfter.Y - wheelBefore.Y), 0f, 0.02f);
        var spinAxis = bike.FrontWheelSpin.TransformDirection(Vector3.UnitX);
        Assert.True(V3.Angle(spinAxis, bike.Handles.TransformDirection(Vector3.UnitX)) < 0.01f);
        // The wheel's axle is at right angles to the steering axis, whose x is 0, so it swings by
        // the full 25 degrees; 15 leaves a wide margin.
        Assert.True(V3.Angle(spinAxis, root.Right) > 15f);

        var rearBefore = bike.RearVisualWheel.Position.Y;
        bike.SwingArm.LocalRotation = Q.Euler(8f, 0f, 0f);
        // At 8 degrees a rise of 0.05 needs an arm of about 0.36 or longer, so the check also
        // fails when the wheel sits too close to the pivot.
        Assert.True(bike.RearVisualWheel.Position.Y > rearBefore + 0.05f);
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void Pulling_the_levers_about_their_y_brings_them_to_the_grips(string name)
    {
        var bike = BuildBike(name, out var engine);
        using var _ = engine;
        // the lever animation turns the brake +30 and the clutch -25 degrees about local y
        foreach (var (lever, grip, angle) in new[] { (bike.BrakeLever, bike.RightGrip, 30f), (bike.ClutchLever, bike.LeftGrip, -25f) })
        {
            var tip = lever.Entity.GetComponentsInChildren<MeshRenderer>()[0];
            // Measures the centre of the lever's mesh, because the lever's own position is the
            // pivot and does not move when it turns.
            float before = Vector3.Distance(tip.WorldBounds.Center, grip.Position);
            lever.LocalRotation = Q.AngleAxis(angle, Vector3.UnitY);
            float after = Vector3.Distance(tip.WorldBounds.Center, grip.Position);
            // The mesh has to come at least 0.01 closer, so a turn the wrong way or a negligible
            // one fails.
            Assert.True(after < before - 0.01f, $"{lever.Name}: {before} -> {after}");
        }
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void A_bike_costs_few_draw_calls(string name)
    {
        var bike = BuildBike(name, out var engine);
        using var _ = engine;
        int calls = BikeModel.DrawCalls(bike.Root);
        // The range has a lower end as well: a bike that lost many of its renderers would fail
        // here instead of passing as cheap.
        Assert.InRange(calls, 20, 31);
    }

    [Fact]
    public void A_siren_adds_two_lamps_of_their_own()
    {
        BikeParts? bike = null;
        using var t = new TestEngine(_ => bike = BikeModel.Create(BikeLook.Raio with { Siren = true }, Vector3.Zero));
        Assert.NotNull(bike!.Siren1);
        Assert.NotNull(bike.Siren2);
        // With separate materials the two siren lamps can be lit one at a time.
        Assert.NotSame(bike.Siren1!.SharedMaterial, bike.Siren2!.SharedMaterial);
        // The six standard lamps plus the two of the siren.
        Assert.Equal(8, bike.Lamps.Count());
    }

    [Fact]
    public void Workshop_categories_list_short_ascii_part_names()
    {
        Assert.Equal(["Escape", "Banco", "Retrovisor", "Farol"], WorkshopParts.Categories);
        foreach (var c in WorkshopParts.Categories)
        {
            // The names go into the stored keys and onto the buttons. Original has to stay first,
            // because index 0 is the part shown when nothing else is chosen.
            var names = WorkshopParts.PartNames(c);
            Assert.InRange(names.Count, 2, 3);
            Assert.Equal("Original", names[0]);
            Assert.Equal(names.Count, names.Distinct().Count());
            foreach (var n in names) Assert.Matches("^[A-Za-z]{3,12}$", n);
        }
        // An unknown category is refused and does not come back as an empty list.
        Assert.Throws<ArgumentException>(() => WorkshopParts.PartNames("Pneu"));
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void Each_category_shows_one_part_with_two_colour_slots_of_its_own(string name)
    {
        var bike = BuildBike(name, out var engine);
        using var _ = engine;
        // Shared by the whole loop and compared by reference, so Add returns false as soon as any
        // two slots, even in different categories, use one material.
        var seen = new HashSet<Material>(ReferenceEqualityComparer.Instance);
        foreach (var c in bike.Categories)
        {
            Assert.Equal(WorkshopParts.PartNames(c.Name), c.Parts.Select(p => p.Name));
            Assert.Equal(0, c.Active);
            Assert.Single(c.Parts, p => p.Entity.ActiveSelf);
            Assert.Equal(BikeNames.SlotPrefix + c.Name, c.Slot.Name);
            foreach (var p in c.Parts)
            {
                Assert.Equal(2, p.Renderer.DrawnMaterials.Length);
                Assert.True(seen.Add(p.Primary.Material!));
                Assert.True(seen.Add(p.Secondary.Material!));
                // Farol parts must have a lamp, and parts of the other categories must not.
                Assert.Equal(c.Name == WorkshopParts.Farol, p.Lamp is not null);
                // Each slot colours one sub-mesh; an empty one would leave a slot that recolours
                // nothing visible.
                Assert.True(p.Renderer.SharedMesh!.TriangleSpan(0).Length > 0 && p.Renderer.SharedMesh.TriangleSpan(1).Length > 0, $"{c.Name} {p.Name}");
            }
        }
        var farol = bike.Category(WorkshopParts.Farol)!;
        // Showing another headlight also moves HeadLamp to that part's lamp, so code that switches
        // the light must read HeadLamp again.
        farol.Show(2);
        Assert.Equal(2, farol.Active);
        Assert.Same(farol.Parts[2].Lamp, bike.HeadLamp);
        // An index past the end lands on the last part, here 2. The workshop menu treats a bad
        // stored index differently and shows part 0.
        farol.Show(99);
        Assert.Equal(farol.Parts.Count - 1, farol.Active);
    }

    [Fact]
    public void A_look_chooses_the_parts_shown_and_recolouring_one_bike_leaves_another_alone()
    {
        BikeParts? a = null, b = null;
        // Only two categories are listed; Farol is left out and has to fall back to part 0.
        var look = BikeLook.Titan with { Parts = new Dictionary<string, int> { [WorkshopParts.Escape] = 2, [WorkshopParts.Banco] = 1 } };
        using var t = new TestEngine(_ =>
        {
            a = BikeModel.Create(look, Vector3.Zero);
            // Both bikes come from the same look object, so a colour written into the look or into
            // a shared material would show up on the second one.
            b = BikeModel.Create(look, new Vector3(3f, 0f, 0f));
        });
        Assert.Equal(2, a!.Category(WorkshopParts.Escape)!.Active);
        Assert.Equal(1, a.Category(WorkshopParts.Banco)!.Active);
        Assert.Equal(0, a.Category(WorkshopParts.Farol)!.Active);
        var red = new Color(1f, 0f, 0f);
        a.Category(WorkshopParts.Escape)!.Parts[2].Primary.Color = red;
        Assert.Equal(red, a.Category(WorkshopParts.Escape)!.Parts[2].Primary.Color);
        Assert.NotEqual(red, b!.Category(WorkshopParts.Escape)!.Parts[2].Primary.Color);
    }

    [Fact]
    public void A_workshop_part_can_be_built_on_its_own_and_bad_requests_are_refused()
    {
        using var t = new TestEngine();
        var slot = new Entity("Slot").Transform;
        // Needs only a look and a parent transform, with no bike around it.
        var part = WorkshopParts.Build(BikeLook.Serra, WorkshopParts.Retrovisor, 1, slot);
        Assert.Equal("Sport", part.Name);
        Assert.Same(slot, part.Entity.Transform.Parent);
        // Assert.Throws wants the exact exception type: a bad index gives
        // ArgumentOutOfRangeException on either side of the range, an unknown category plain
        // ArgumentException.
        Assert.Throws<ArgumentOutOfRangeException>(() => WorkshopParts.Build(BikeLook.Serra, WorkshopParts.Retrovisor, 3, slot));
        Assert.Throws<ArgumentOutOfRangeException>(() => WorkshopParts.Build(BikeLook.Serra, WorkshopParts.Banco, -1, slot));
        Assert.Throws<ArgumentException>(() => WorkshopParts.Build(BikeLook.Serra, "Carenagem", 0, slot));
    }

    [Fact]
    public void The_parts_are_found_again_on_a_copy_made_from_a_template()
    {
        using var t = new TestEngine();
        var tpl = Template.Create("Bike", root => BikeModel.Build(root.Transform, BikeLook.Serra));
        var copy = tpl.Instantiate(new Vector3(5f, 0f, 5f), Quaternion.Identity);
        // Find gets the parts from the copied hierarchy alone, since the template holds no
        // BikeParts object to hand over.
        var parts = BikeParts.Find(copy.Transform);
        Assert.True(parts.Handles.IsChildOf(copy.Transform));
        Assert.Equal("Serra", parts.Info.LookName);
        // The recovered axis must equal that of a Serra built directly, so the copying loses no
        // steering data.
        Assert.Equal(BikeModelSpecAxis(BikeLook.Serra), parts.SteeringAxis);
        Assert.Equal(4, parts.Categories.Count);
        Assert.True(parts.Categories.All(c => c.Active == 0));
        // A transform without a bike under it is refused with an exception, so callers do not
        // receive half-filled parts.
        Assert.Throws<InvalidOperationException>(() => BikeParts.Find(new Entity("Empty").Transform));

        // copies share materials until one takes its own: then its signal lights alone
        var other = BikeParts.Find(tpl.Instantiate().Transform);
        Assert.Same(parts.SignalFrontLeft.SharedMaterial, other.SignalFrontLeft.SharedMaterial);
        // This has to come before the keyword is switched on; on the shared material it would
        // light the signals of both copies.
        parts.UseOwnMaterials();
        parts.SignalFrontLeft.SharedMaterial!.EnableKeyword(Material.EmissionKeyword);
        Assert.False(other.SignalFrontLeft.SharedMaterial!.IsKeywordEnabled(Material.EmissionKeyword));
        parts.Category(WorkshopParts.Banco)!.Parts[0].Primary.Color = new Color(0f, 0f, 1f);
        Assert.NotEqual(new Color(0f, 0f, 1f), other.Category(WorkshopParts.Banco)!.Parts[0].Primary.Color);
    }

    /// <summary>
    /// Builds a bike in an engine of its own and returns only its axis, a plain value that stays
    /// usable after that engine is disposed.
    /// </summary>
    static Vector3 BikeModelSpecAxis(BikeLook look)
    {
        BikeParts? p = null;
        using var t = new TestEngine(_ => p = BikeModel.Create(look, Vector3.Zero));
        return p!.SteeringAxis;
    }

    // ---- rider ----

    static RiderParts BuildRider(out TestEngine engine)
    {
        // Works like BuildBike: the callback has filled r when the constructor returns, and the
        // caller disposes the engine. The rider stands at x 1, so side checks subtract the root's
        // position.
        RiderParts? r = null;
        engine = new TestEngine(_ => r = RiderModel.Create(RiderLook.Default, new Vector3(1f, 0f, 2f)));
        return r!;
    }

    [Fact]
    public void The_rider_skeleton_has_the_rig_names_and_rests_unturned()
    {
        var rider = BuildRider(out var engine);
        using var _ = engine;
        string[] required =
        [
            "mixamorig:Hips", "mixamorig:Spine", "mixamorig:Spine1", "mixamorig:Spine2", "mixamorig:Neck", "mixamorig:Head",
        ];
        foreach (var n in required) Assert.NotNull(rider.Bone(n));
        foreach (var side in new[] { "Left", "Right" })
        {
            // Each bone must be the direct parent of the next; an extra node in between would fail
            // the check.
            string[] chain = [$"{side}Shoulder", $"{side}Arm", $"{side}ForeArm", $"{side}Hand"];
            for (int i = 1; i < chain.Length; i++)
                Assert.Same(rider.Bone("mixamorig:" + chain[i - 1]), rider.Bone("mixamorig:" + chain[i]).Parent);
            string[] leg = [$"{side}UpLeg", $"{side}Leg", $"{side}Foot", $"{side}ToeBase"];
            for (int i = 1; i < leg.Length; i++)
                Assert.Same(rider.Bone("mixamorig:" + leg[i - 1]), rider.Bone("mixamorig:" + leg[i]).Parent);
            Assert.Same(rider.Hips, rider.Bone($"mixamorig:{side}UpLeg").Parent);
            foreach (var f in new[] { "Thumb", "Index", "Middle", "Ring", "Pinky" })
            {
                Assert.Same(rider.Bone($"mixamorig:{side}Hand"), rider.Bone($"mixamorig:{side}Hand{f}1").Parent);
                Assert.Same(rider.Bone($"mixamorig:{side}Hand{f}2"), rider.Bone($"mixamorig:{side}Hand{f}3").Parent);
            }
        }
        // The rider's map holds as many bones as the model's list of names.
        Assert.Equal(RiderModel.BoneNames.Count, rider.Bones.Count);
        // With no turn at rest, a local rotation set later describes the bone's pose completely.
        foreach (var b in rider.Bones.Values) Assert.Equal(Quaternion.Identity, b.LocalRotation);
        // the ragdoll root rests at its parent's origin
        Assert.Same(rider.Root, rider.Hips.Parent);
        Assert.Equal(Vector3.Zero, rider.Hips.LocalPosition);
        // left is -x, and feet point forward
        Assert.True(rider.Bone("mixamorig:LeftHand").Position.X < rider.Root.Position.X - 0.5f);
        Assert.True(rider.Bone("mixamorig:LeftToeBase").Position.Z > rider.Bone("mixamorig:LeftFoot").Position.Z);
    }

    [Fact]
    public void The_rider_stands_one_seventy_five_and_wears_every_garment()
    {
        var rider = BuildRider(out var engine);
        using var _ = engine;
        var b = BoundsOf(rider.Root);
        Assert.InRange(b.Min.Y, -0.01f, 0.01f);
        Assert.InRange(b.Max.Y, 1.72f, 1.78f);
        Assert.InRange(b.Size.X, 1.6f, 1.9f); // T-pose arm span
        // Each garment draws with a single material although it has two colour slots, so both
        // colours have to come from inside that material.
        foreach (var g in Enum.GetValues<RiderGarment>())
        {
            Assert.NotEmpty(rider.Renderers[g]);
            Assert.NotEmpty(rider.SlotRenderers[(g, ClothSlot.Primary)]);
            Assert.NotEmpty(rider.SlotRenderers[(g, ClothSlot.Secondary)]);
            Assert.All(rider.Renderers[g], r => Assert.Same(rider.Material(g), r.SharedMaterial));
        }
        var mats = Enum.GetValues<RiderGarment>().Select(g => rider.Material(g)).ToList();
        // Garments do not share a material with each other, or recolouring the jacket would also
        // change another garment.
        Assert.Equal(mats.Count, mats.Distinct(ReferenceEqualityComparer.Instance).Count());
        var all = rider.Root.Entity.GetComponentsInChildren<MeshRenderer>();
        Assert.All(all, r => Assert.True(r.SharedMesh!.VertexCount > 0));
        Assert.InRange(all.Length, 15, 24);
        // A renderer that belongs to no garment would make the total larger than the sum, and no
        // recolouring would reach it.
        Assert.Equal(all.Length, rider.Renderers.Values.Sum(l => l.Count));
    }

    [Fact]
    public void Recolouring_a_slot_writes_the_palette_and_own_materials_keep_copies_apart()
    {
        using var t = new TestEngine();
        var tpl = Template.Create("Rider", root => RiderModel.Build(root.Transform, RiderLook.Default));
        var a = RiderParts.Find(tpl.Instantiate().Transform);
        var b = RiderParts.Find(tpl.Instantiate().Transform);
        var green = new Color(0f, 1f, 0f);
        // Taken before the first recolouring; without its own materials the first rider would pass
        // the green on to the second.
        a.UseOwnMaterials();
        a.SetColor(RiderGarment.Jacket, ClothSlot.Secondary, green);
        Assert.Equal(green, a.GetColor(RiderGarment.Jacket, ClothSlot.Secondary));
        // The untouched rider keeps the default colour, compared to two decimals, while the
        // channels of 0 and 1 in the other checks are compared exactly.
        Assert.Equal(RiderLook.Default.Jacket.Secondary.R, b.GetColor(RiderGarment.Jacket, ClothSlot.Secondary).R, 2);
        Assert.NotSame(a.Material(RiderGarment.Jacket), b.Material(RiderGarment.Jacket));

        var look = RiderLook.Default with { Helmet = new ClothColors(new Color(0f, 0f, 1f), new Color(1f, 1f, 0f)) };
        // Apply sets both slots of the helmet from the look, replacing colours on a rider that
        // already exists.
        b.Apply(look);
        Assert.Equal(new Color(0f, 0f, 1f), b.GetColor(RiderGarment.Helmet, ClothSlot.Primary));
        Assert.Equal(new Color(1f, 1f, 0f), b.GetColor(RiderGarment.Helmet, ClothSlot.Secondary));
        Assert.Throws<KeyNotFoundException>(() => b.Bone("mixamorig:Tail"));
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void A_seated_rider_reaches_the_grips_and_the_pegs(string name)
    {
        var bike = BuildBike(name, out var engine);
        using var _ = engine;
        var rider = RiderModel.Build(new Entity("Rider").Transform, RiderLook.Default);
        // SeatOn also puts the rider under the bike's root, so the two move together from then on.
        RiderPose.SeatOn(rider, bike);
        Assert.Same(bike.Root, rider.Root.Parent);
        foreach (var side in new[] { Side.Left, Side.Right })
        {
            var grip = (side == Side.Left ? bike.LeftGrip : bike.RightGrip).Position;
            var hand = rider.Bone(RiderBones.Hand(side)).Position;
            // The hand bone should be close to the grip but not at its centre, hence the lower
            // limit; the toe bone may sit right on the peg.
            Assert.InRange(Vector3.Distance(hand, grip), 0.03f, 0.11f);
            var peg = (side == Side.Left ? bike.LeftPeg : bike.RightPeg).Position;
            var toe = rider.Bone(RiderBones.ToeBase(side)).Position;
            Assert.InRange(Vector3.Distance(toe, peg), 0f, 0.05f);
            // knees bend forward, elbows bend
            var knee = bike.Root.InverseTransformPoint(rider.Bone(RiderBones.Leg(side)).Position);
            var hip = bike.Root.InverseTransformPoint(rider.Bone(RiderBones.UpLeg(side)).Position);
            Assert.True(knee.Z > hip.Z + 0.2f);
        }
    }

    [Fact]
    public void The_showcase_puts_the_three_bikes_and_riders_side_by_side()
    {
        ModelShowcase.Result? r = null;
        using var t = new TestEngine(_ => r = ModelShowcase.Build(Vector3.Zero));
        Assert.Equal(3, r!.Bikes.Count);
        Assert.NotNull(r.SeatedRider);
        var xs = r.Bikes.Select(b => b.Root.Position.X).ToList();
        // The bikes run from left to right along x in list order, and the standing rider comes
        // after the last one.
        Assert.True(xs[0] < xs[1] && xs[1] < xs[2]);
        Assert.True(r.StandingRider.Root.Position.X > xs[2]);
        // These frames only have to run without throwing.
        t.Step(3);
    }

    // the racers differ from each other only in colour; the first has the stripes
    static readonly Grau.Game.Content.Vehicles.CarTuning[] CarTunings = [.. Grau.Game.Content.Vehicles.CarRig.All, Grau.Game.Content.Ai.AiCars.Racers[0]];

    public static TheoryData<string> Cars => new(CarTunings.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(Cars))]
    public void A_car_has_a_coarse_stand_in_for_every_part_that_keeps_its_shape(string name)
    {
        var tuning = CarTunings.Single(c => c.Name == name);
        using var t = new TestEngine(_ => Grau.Game.Content.Vehicles.CarRig.Build(new Entity(name), tuning));
        // The build callback keeps no reference, so the car is found again among the active
        // scene's roots by the name it was given.
        var renderers = Scenes.Active.Roots.Single(e => e.Name == name).GetComponentsInChildren<MeshRenderer>();
        int near = 0, far = 0;
        foreach (var r in renderers)
        {
            var full = r.SharedMesh!;
            var coarse = r.LodMesh;
            Assert.True(coarse is not null, r.Entity.Name);
            Assert.True(r.LodDistance > 10f, r.Entity.Name);
            // Both meshes are drawn with the same list of materials, so the sub-meshes must match
            // in number.
            Assert.Equal(full.SubMeshCount, coarse!.SubMeshCount);
            Assert.True(coarse.TriangleCount < full.TriangleCount, r.Entity.Name);
            // no part jumps in size or place when it switches
            Assert.True(Vector3.Distance(full.Bounds.Center, coarse.Bounds.Center) < 0.05f, r.Entity.Name);
            Assert.True(Vector3.Distance(full.Bounds.Size, coarse.Bounds.Size) < 0.08f, r.Entity.Name);
            near += full.TriangleCount;
            far += coarse.TriangleCount;
        }
        // one of several cars on screen: a few thousand triangles close to, far fewer away
        Assert.InRange(near, 1000, 8000);
        // The coarse meshes together need fewer than a third of the triangles: at 6000 close to,
        // fewer than 2000 far away.
        Assert.True(far * 3 < near, $"{far} of {near}");
    }

    /// <summary>What a built model's shadow costs against its full detail: (fine, cast) triangles of its shadow casters.</summary>
    static (int fine, int cast) ShadowTriangles(Transform root)
    {
        // Only shadow casters count. Each is also checked against its coarse mesh on the way, so
        // calling this asserts as well as measures.
        int fine = 0, cast = 0;
        foreach (var r in root.Entity.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.CastShadows) continue;
            var full = r.SharedMesh!;
            // A renderer without a coarse mesh casts its full one. It then adds equally to both
            // sums, which makes the one-third limit of the callers harder to meet.
            var coarse = r.LodMesh ?? full;
            Assert.Equal(full.SubMeshCount, coarse.SubMeshCount);
            // no part jumps in size or place when it switches, and none loses its outline
            Assert.True(Vector3.Distance(full.Bounds.Center, coarse.Bounds.Center) < CoarseStandIns.Cell, r.Entity.Name);
            Assert.True(Vector3.Distance(full.Bounds.Size, coarse.Bounds.Size) < 2f * CoarseStandIns.Cell, r.Entity.Name);
            // A sub-mesh that has triangles must keep some in the coarse mesh; one that is already
            // empty is passed over.
            for (int s = 0; s < full.SubMeshCount; s++)
                if (full.TriangleSpan(s).Length > 0) Assert.True(coarse.TriangleSpan(s).Length > 0, $"{r.Entity.Name} sub-mesh {s}");
            fine += full.TriangleCount;
            cast += coarse.TriangleCount;
        }
        return (fine, cast);
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void A_bike_casts_its_shadow_with_a_few_thousand_triangles(string name)
    {
        var parts = BuildBike(name, out var t);
        using var _ = t;
        var (fine, cast) = ShadowTriangles(parts.Root);
        // The shadow must cost less than a third of the full detail: 3000 cast triangles need more
        // than 9000 fine ones. The lower limit of 300 catches a shadow that has all but vanished.
        Assert.True(cast * 3 < fine, $"{cast} of {fine}");
        Assert.InRange(cast, 300, 8000);
    }

    [Fact]
    public void The_rider_casts_its_shadow_with_a_few_thousand_triangles()
    {
        RiderParts? rider = null;
        using var t = new TestEngine(_ => rider = RiderModel.Create(RiderLook.Default, Vector3.Zero));
        var (fine, cast) = ShadowTriangles(rider!.Root);
        Assert.True(cast * 3 < fine, $"{cast} of {fine}");
        // The rider gets half the upper limit of a bike, with the same lower limit.
        Assert.InRange(cast, 300, 4000);
    }
}
