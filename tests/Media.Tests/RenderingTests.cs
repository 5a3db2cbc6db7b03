/*
 * Exercises the rendering types through their public surface: meshes, materials, renderers,
 * cameras, lights, quality levels, skinning, skeletons, generated textures and mesh clustering.
 * Tests that need a scene open a TestEngine in a using declaration, and some pass it a callback
 * that creates entities. The callback has run by the time the constructor returns, so captured
 * variables that start as null are set before the first assertion. The attenuation and clustering
 * tests work on plain values and meshes without an engine. Expected figures come from simple
 * geometry, such as unit cubes at the origin, so a changed default or convention shows up as a
 * wrong number.
 */
using Grau.Engine;
using Grau.Engine.Tests;
using static Grau.Media.Tests.Approx;

namespace Grau.Media.Tests;

public class RenderingTests
{
    [Fact]
    public void Recomputed_normals_of_a_dented_cube_tilt_at_the_dent_and_stay_square_elsewhere()
    {
        using var t = new TestEngine();
        var r = new Entity("Box").AddComponent<MeshRenderer>();
        r.SharedMesh = new MeshBuilder().Box(Vector3.Zero, Vector3.One).ToMesh("Cube");
        var shared = r.SharedMesh;
        // SharedMesh is held before Mesh is read, because reading Mesh gives the renderer a mesh
        // of its own. The last assertion needs the earlier reference to show that the dent stayed
        // out of the shared cube.
        var mesh = r.Mesh!;
        Assert.NotSame(shared, mesh);
        int changes = 0;
        mesh.Changed += _ => changes++;
        int version = mesh.Version;

        // push the top front right corner in, on every face that shares it
        var corner = new Vector3(0.5f, 0.5f, 0.5f);
        // This buffer is edited in place, so MarkChanged follows the loop to announce the edit
        // before normals and bounds are worked out from the new positions.
        var verts = mesh.VertexBuffer;
        for (int i = 0; i < verts.Length; i++)
            if (Vector3.Distance(verts[i], corner) < 1e-5f) verts[i] = new Vector3(0.3f, 0.2f, 0.3f);
        mesh.MarkChanged();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();

        var v = mesh.VertexSpan; var n = mesh.NormalSpan;
        // Only the top-face vertex at (-0.5, 0.5, 0.5) can set this. If its triangle runs through
        // the dent and (-0.5, 0.5, -0.5), the edges (0.8, -0.3, -0.2) and (0, 0, -1) cross to
        // (0.3, 0.8, 0), about 0.35 in x once normalised and well over the 0.05 asked for.
        bool tilted = false;
        for (int i = 0; i < v.Length; i++)
        {
            Assert.Equal(1f, n[i].Length(), 4);
            // Dented vertices are skipped because the faces meeting there have all tilted. For the
            // rest, position alone does not tell the face, since a corner is repeated per face;
            // the 0.9 test on the normal picks the copy that belongs to the bottom or left side.
            if (v[i] == new Vector3(0.3f, 0.2f, 0.3f)) continue;
            // faces away from the dent keep their square normals
            if (v[i].Y < -0.49f && MathF.Abs(n[i].Y) > 0.9f) Near(n[i], -Vector3.UnitY);
            if (v[i].X < -0.49f && MathF.Abs(n[i].X) > 0.9f) Near(n[i], -Vector3.UnitX);
            // the top face leans toward the dented corner where it meets it
            if (v[i] == new Vector3(-0.5f, 0.5f, 0.5f) && n[i].Y > 0.5f) tilted |= n[i].X > 0.05f;
        }
        Assert.True(tilted, "the top face's normals should lean toward the dent");
        // one corner in: the box still spans the other corners
        Near(mesh.Bounds.Size, Vector3.One);
        Assert.True(mesh.Version > version);
        // Three calls follow the subscription that could raise Changed; at least two notifications
        // are required, not an exact count.
        Assert.True(changes >= 2);
        // the shared cube is untouched
        Assert.All(shared!.VertexSpan.ToArray(), p => Assert.Equal(0.5f, MathF.Abs(p.X)));
    }

    [Fact]
    public void Bounds_follow_vertices_moved_outward()
    {
        using var t = new TestEngine();
        var mesh = new MeshBuilder().Box(Vector3.Zero, Vector3.One).ToMesh();
        // Here the array is taken, edited and assigned back, unlike the in-place buffer edit
        // above. Bounds are recalculated only after the assignment, so they see the moved vertex.
        var verts = mesh.Vertices;
        verts[0] = new Vector3(3f, 0f, 0f);
        mesh.Vertices = verts;
        mesh.RecalculateBounds();
        Assert.Equal(3f, mesh.Bounds.Max.X, 4);
        // Moving one vertex to x = 3 leaves others at x = -0.5, so the box grows on one side only.
        Assert.Equal(-0.5f, mesh.Bounds.Min.X, 4);
    }

    [Fact]
    public void A_renderer_instance_material_is_its_own_and_the_shared_one_stays_put()
    {
        Material shared = new("Paint") { Color = Color.Red };
        MeshRenderer a = null!, b = null!;
        using var t = new TestEngine(_ =>
        {
            a = Primitives.Create("A", Primitives.Cube, shared, Vector3.Zero).GetComponent<MeshRenderer>()!;
            b = Primitives.Create("B", Primitives.Cube, shared, Vector3.One).GetComponent<MeshRenderer>()!;
        });
        // The first read of Material makes the renderer's own instance and the second must return
        // that same one; a new copy per read would lose the colour set below.
        var mine = a.Material!;
        Assert.NotSame(shared, mine);
        Assert.Same(mine, a.Material);
        mine.Color = Color.Blue;
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);

        // a material list read is a copy; writing it back is how a slot changes
        var list = b.SharedMaterials;
        list[0] = mine;
        Assert.Same(shared, b.SharedMaterial);
        b.SharedMaterials = list;
        Assert.Same(mine, b.SharedMaterial);
    }

    [Fact]
    public void Emission_is_a_keyword_with_its_colour_and_a_property_block_overrides_without_copying()
    {
        using var t = new TestEngine();
        var m = new Material("Lamp");
        Assert.False(m.EmissionEnabled);
        // Emission is switched by the keyword, not by the colour: disabling the keyword below
        // turns EmissionEnabled off although the colour is never cleared. The literals pin the
        // text behind the two constants.
        m.SetColor(Material.EmissionColorName, new Color(255, 150, 0));
        m.EnableKeyword(Material.EmissionKeyword);
        Assert.True(m.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(new Color(255, 150, 0), m.GetColor("_EmissionColor"));
        m.DisableKeyword(Material.EmissionKeyword);
        Assert.False(m.EmissionEnabled);

        var r = Primitives.Create("Lamp", Primitives.Sphere, m, Vector3.Zero).GetComponent<MeshRenderer>()!;
        var block = new MaterialPropertyBlock();
        block.SetColor("_EmissionColor", new Color(2, 2, 2));
        r.SetPropertyBlock(block);
        // The block is changed after it was handed over. Reading back (2, 2, 2) into a fresh block
        // shows that the renderer kept the values from the time of the call, so a caller may reuse
        // one block for many renderers.
        block.SetColor("_EmissionColor", Color.Black);
        var read = new MaterialPropertyBlock();
        r.GetPropertyBlock(read);
        Assert.Equal(new Color(2, 2, 2), read.GetColor("_EmissionColor"));
        Assert.Same(m, r.SharedMaterial);
        // Passing null removes the override altogether instead of leaving an empty block in place.
        r.SetPropertyBlock(null);
        Assert.False(r.HasPropertyBlock);
    }

    /// <summary>
    /// The camera sits at the origin looking along +z. The four boxes are straight ahead, behind,
    /// about 72 degrees to the side (x = 30 at z = 10), and ahead but past the camera's default far
    /// distance.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(0f, 0f, -10f, false)]
    [InlineData(30f, 0f, 10f, false)]
    [InlineData(0f, 0f, 1500f, false)]
    public void Visible_means_inside_some_live_camera_view(float x, float y, float z, bool visible)
    {
        MeshRenderer r = null!;
        using var t = new TestEngine(_ =>
        {
            new Entity("Cam").AddComponent<Camera>();
            r = Primitives.Create("Box", Primitives.Cube, new Material(), new Vector3(x, y, z)).GetComponent<MeshRenderer>()!;
        });
        t.Step(1);
        Assert.Equal(visible, r.IsVisible);
    }

    [Fact]
    public void Visibility_follows_the_camera_as_it_turns_and_its_culling_mask()
    {
        MeshRenderer r = null!; Camera cam = null!;
        using var t = new TestEngine(_ =>
        {
            cam = new Entity("Cam").AddComponent<Camera>();
            r = Primitives.Create("Box", Primitives.Cube, new Material(), new Vector3(0, 0, -10)).GetComponent<MeshRenderer>()!;
        });
        // No step is taken between changes in this test, so IsVisible has to answer from the
        // current state of the camera and not from a result stored for the last frame.
        Assert.False(r.IsVisible);
        // Half a turn about y points the camera along -z, where the box is.
        cam.Transform.Rotation = Q.Euler(0, 180, 0);
        Assert.True(r.IsVisible);
        r.Entity.Layer = 5;
        // The mask has every bit set except bit 5, the layer the box was just moved to.
        cam.CullingMask = ~(1 << 5);
        Assert.False(r.IsVisible);
        // The full mask is restored first, so that the last assertion can only hold because the
        // camera is disabled.
        cam.CullingMask = -1;
        cam.Enabled = false;
        Assert.False(r.IsVisible);
    }

    [Fact]
    public void The_nearest_point_and_spot_lights_are_picked_nearest_first()
    {
        using var t = new TestEngine(_ =>
        {
            // Light i stands at z = 20 - i, so later lights are nearer. L11 at distance 9 would
            // come first but is disabled, which leaves L10 at 10 as the nearest. The directional
            // light added afterwards sits at the origin and must still not be picked, because it
            // is not a local light.
            for (int i = 0; i < 12; i++)
            {
                var l = new Entity("L" + i).AddComponent<Light>();
                l.Type = i % 2 == 0 ? LightType.Point : LightType.Spot;
                l.Transform.Position = new Vector3(0, 0, 20 - i);
                if (i == 11) l.Enabled = false;
            }
            new Entity("Sun").AddComponent<Light>().Type = LightType.Directional;
        });
        var picked = new Light[8];
        // The array's length sets the limit: eleven enabled local lights compete for eight slots,
        // and L2, L1 and L0 at distances 18 to 20 lose out.
        int n = Light.NearestLocalLights(Vector3.Zero, picked);
        Assert.Equal(8, n);
        Assert.Equal(["L10", "L9", "L8", "L7", "L6", "L5", "L4", "L3"], picked.Select(l => l.Entity.Name));
        Assert.NotNull(Light.Sun);
    }

    /// <summary>
    /// The curve is full at the light itself, already down to about an eighth at half the range,
    /// and rounds to zero just inside it, so there is no visible step at the edge. Past the range
    /// it stays at zero instead of turning negative or rising again.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 1f)]
    [InlineData(5f, 10f, 0.1212f)]
    [InlineData(9.99f, 10f, 0f)]
    [InlineData(10f, 10f, 0f)]
    [InlineData(20f, 10f, 0f)]
    public void Local_lights_fall_to_nothing_at_their_range(float d, float range, float expected)
    {
        Assert.Equal(expected, Light.Attenuation(d, range), 3);
    }

    [Fact]
    public void Quality_levels_are_held_in_range_and_ask_less_as_they_go_down()
    {
        using var t = new TestEngine();
        Assert.Equal(0, QualitySettings.Level);
        // Levels run from 0, the highest, to 2, the lowest. Out-of-range values are clamped, not
        // rejected, through both the method and the property: 7 becomes 2 and -3 becomes 0.
        QualitySettings.SetQualityLevel(7);
        Assert.Equal(2, QualitySettings.Level);
        QualitySettings.Level = -3;
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        // Read while the level is 0, so these are the top values to compare with. The shadow map
        // may keep its size at the lowest level, but the shadow distance must shrink.
        int high = QualitySettings.ShadowMapSize;
        float reach = QualitySettings.ShadowDistance;
        QualitySettings.Level = 2;
        Assert.True(QualitySettings.ShadowMapSize <= high && QualitySettings.ShadowDistance < reach);
        Assert.Equal("Low", QualitySettings.Name);
    }

    /// <summary>
    /// With LodDistance at 30, level 0 switches between 29 and 31. At level 2 the distance 29 is
    /// already coarse and 17 is not, so the switch point there lies somewhere between the two.
    /// </summary>
    [Theory]
    [InlineData(0, 29f, false)]
    [InlineData(0, 31f, true)]
    // lower levels bring the coarse mesh in nearer
    [InlineData(2, 29f, true)]
    [InlineData(2, 17f, false)]
    public void The_coarse_mesh_is_drawn_beyond_the_lod_distance_from_the_renderer_origin(int level, float eyeZ, bool coarse)
    {
        using var t = new TestEngine();
        QualitySettings.Level = level;
        var root = new Entity("Car");
        root.Transform.Position = new Vector3(0f, 0f, 0f);
        // a part whose mesh sits well off the origin still switches with the origin's distance
        var r = new Entity("Lamp", root.Transform).AddComponent<MeshRenderer>();
        r.SharedMesh = new MeshBuilder().Box(new Vector3(0f, 0f, 2.4f), Vector3.One * 0.2f).ToMesh("Lamp");
        r.LodMesh = new MeshBuilder().Box(new Vector3(0f, 0f, 2.4f), Vector3.One * 0.25f).ToMesh("Lamp far");
        r.LodDistance = 30f;
        // An eye at z = 31 is only 28.6 from the mesh centre at z = 2.4, yet the coarse mesh is
        // expected, which holds only if distance is measured from the renderer's origin.
        Assert.Same(coarse ? r.LodMesh : r.SharedMesh, r.MeshSeenFrom(new Vector3(0f, 0f, eyeZ)));
    }

    [Fact]
    public void Without_a_usable_coarse_mesh_the_full_one_is_drawn_at_any_distance()
    {
        using var t = new TestEngine();
        var r = new Entity("Box").AddComponent<MeshRenderer>();
        r.SharedMesh = new MeshBuilder().Box(Vector3.Zero, Vector3.One).ToMesh("Box");
        // The switch distance is tiny and the eye is 500 away, so distance alone would ask for the
        // coarse mesh. It is first unset and then a mesh with no geometry; both must fall back to
        // the full one, or the object would vanish far off.
        r.LodDistance = 1f;
        Assert.Same(r.SharedMesh, r.MeshSeenFrom(new Vector3(0f, 0f, 500f)));
        r.LodMesh = new Mesh("Empty");
        Assert.Same(r.SharedMesh, r.MeshSeenFrom(new Vector3(0f, 0f, 500f)));
        // clones share the coarse mesh like the full one
        var tpl = Template.Create("T", e => { var m = e.AddComponent<MeshRenderer>(); m.SharedMesh = r.SharedMesh; m.LodMesh = r.SharedMesh; m.LodDistance = 5f; });
        // The clone must refer to the very same mesh object, not an equal copy, and carry the
        // distance along.
        var c = tpl.Instantiate().GetComponent<MeshRenderer>()!;
        Assert.Same(r.SharedMesh, c.LodMesh);
        Assert.Equal(5f, c.LodDistance);
    }

    [Fact]
    public void A_skinned_figure_follows_its_bones_and_its_material_list_copies_to_another()
    {
        SkinnedMeshRenderer skin = null!, other = null!;
        Transform arm = null!;
        using var t = new TestEngine(_ =>
        {
            var root = new Entity("Rider");
            arm = new Entity("Arm", root.Transform).Transform;
            arm.LocalPosition = new Vector3(1, 0, 0);
            skin = root.AddComponent<SkinnedMeshRenderer>();
            skin.SharedMaterials = [new Material("Jacket"), new Material("Skin")];
            skin.AddPart(root.Transform, new MeshBuilder().Box(Vector3.Zero, Vector3.One).ToMesh(), 0);
            // The last argument chooses the sub-mesh, matching the material at the same place in
            // the list. The box covers 0 to 1 along the arm's own x, and the arm starts at x = 1,
            // so the baked figure reaches x = 2.
            skin.AddPart(arm, new MeshBuilder().Box(new Vector3(0.5f, 0, 0), new Vector3(1, 0.2f, 0.2f)).ToMesh(), 1);
            other = new Entity("Ragdoll").AddComponent<SkinnedMeshRenderer>();
        });
        var baked = new Mesh();
        skin.BakeMesh(baked);
        Assert.Equal(2, baked.SubMeshCount);
        Assert.Equal(2f, baked.VertexSpan.ToArray().Max(v => v.X), 4);
        arm.LocalRotation = Q.Euler(0, 0, 90);
        // Turning the arm 90 degrees about z points its x axis up: the box now reaches y = 1, and
        // in x only 1 plus half its 0.2 thickness, or 1.1. Baking into the same mesh must replace
        // the old vertices, or the maximum x would still be 2.
        skin.BakeMesh(baked);
        Assert.Equal(1f, baked.VertexSpan.ToArray().Max(v => v.Y), 3);
        Assert.Equal(1.1f, baked.VertexSpan.ToArray().Max(v => v.X), 3);

        other.SharedMaterials = skin.SharedMaterials;
        Assert.Equal(["Jacket", "Skin"], other.SharedMaterials.Select(m => m!.Name));
        // Bones are listed in the order their parts were added.
        Assert.Equal([skin.Transform, arm], skin.Bones);
    }

    [Fact]
    public void A_humanoid_skeleton_has_the_bone_names_the_game_looks_up()
    {
        using var t = new TestEngine();
        var root = new Entity("Rider");
        var s = HumanoidSkeleton.Build(root.Transform);
        // Game code finds bones by their full entity name, prefix included, so the names are a
        // contract; one is spelled out as a literal to pin the text itself.
        foreach (var name in new[] { HumanBones.Hips, HumanBones.Spine2, HumanBones.Head, HumanBones.LeftHand, HumanBones.RightFoot, "mixamorig:LeftHandIndex1" })
            Assert.NotNull(root.Transform.FindDeep(name));
        Assert.Equal("mixamorig:Hips", s.Hips.Entity.Name);
        // left is -x for a figure facing +z, and the feet are near the ground
        Assert.True(s[HumanBones.LeftHand].Position.X < -0.5f);
        Assert.InRange(s[HumanBones.LeftToeBase].Position.Y, -0.01f, 0.1f);
    }

    [Fact]
    public void Procedural_textures_are_the_size_asked_and_the_soft_disc_fades_to_its_rim()
    {
        using var t = new TestEngine();
        var disc = ProceduralTextures.SoftDisc(32);
        // Pixel (16, 16) is next to the centre of a 32-pixel disc, while the corner pixel lies
        // outside the rim and must be fully clear.
        Assert.Equal(1f, disc.GetPixel(16, 16).A, 1);
        Assert.Equal(0f, disc.GetPixel(0, 0).A, 2);
        // One dash over 64 rows gives a painted stretch holding row 10 and a bare one holding row
        // 50. The base red is 0.3, so 0.5 and 0.7 separate road from paint.
        var lane = ProceduralTextures.LaneMarks(64, new Color(0.3f, 0.3f, 0.3f), Color.White, dashes: 1);
        Assert.True(lane.GetPixel(32, 10).R > 0.7f, "the dash at the centre line");
        Assert.True(lane.GetPixel(32, 50).R < 0.5f, "the gap between dashes");
        var stripes = ProceduralTextures.Stripes(32, Color.Black, Color.White, 2);
        Assert.NotEqual(stripes.GetPixel(2, 5), stripes.GetPixel(12, 5));
        var noise = ProceduralTextures.Noise(32, Color.Black, Color.White, 4);
        // it tiles: the left and right columns match closely
        float seam = 0f;
        // Columns 0 and 31 become neighbours when the texture repeats, so their mean difference in
        // red over all rows measures the visible seam.
        for (int y = 0; y < 32; y++) seam += MathF.Abs(noise.GetPixel(0, y).R - noise.GetPixel(31, y).R);
        Assert.True(seam / 32 < 0.15f, $"seam {seam / 32}");
    }

    /// <summary>
    /// Adds up the signed volumes of the tetrahedra that join the origin to each triangle, v0 · (v1
    /// × v2) / 6. For a closed mesh the sum is the enclosed volume wherever the origin lies, and
    /// reversing the winding flips its sign. An open mesh would give a figure that depends on its
    /// position.
    /// </summary>
    static float SignedVolume(Mesh m, int submesh)
    {
        var v = m.VertexSpan;
        var tris = m.TriangleSpan(submesh);
        float vol = 0f;
        for (int i = 0; i < tris.Length; i += 3) vol += Vector3.Dot(v[tris[i]], Vector3.Cross(v[tris[i + 1]], v[tris[i + 2]])) / 6f;
        return vol;
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.15f)]
    public void A_clustered_mesh_keeps_its_outline_winding_and_sub_meshes_with_fewer_triangles(float cell)
    {
        var b = new MeshBuilder().Sphere(new Vector3(0.3f, 1f, -0.2f), 0.5f, 48, 96);
        var fine = b.ToMesh("Ball");
        // a second sub-mesh: a box far smaller than a cell vanishes, the cube does not
        var box = new MeshBuilder().Box(new Vector3(2f, 0f, 0f), new Vector3(0.6f, 0.6f, 0.6f)).ToMesh("Box");
        // Taken before Set enlarges the mesh: the box's vertices are appended after the ball's, so
        // its triangle indices must be shifted by the ball's vertex count.
        int n = fine.VertexCount;
        var verts = fine.Vertices.Concat(box.Vertices).ToArray();
        fine.Set(verts, [.. fine.Normals, .. box.Normals], null, null, fine.Triangles);
        fine.SetTriangles(box.Triangles.Select(i => i + n).ToArray(), 1);

        var coarse = MeshSimplifier.Cluster(fine, cell);

        Assert.Equal(2, coarse.SubMeshCount);
        // Only the ball has to lose more than half its triangles; the box has few to begin with.
        Assert.True(coarse.TriangleSpan(0).Length * 2 < fine.TriangleSpan(0).Length);
        Assert.True(Vector3.Distance(fine.Bounds.Min, coarse.Bounds.Min) < cell);
        Assert.True(Vector3.Distance(fine.Bounds.Max, coarse.Bounds.Max) < cell);
        for (int s = 0; s < 2; s++)
        {
            // Dividing the volumes makes the check independent of the winding convention: a
            // flipped sub-mesh gives a negative ratio and fails the lower limit, as does one that
            // has collapsed.
            float a = SignedVolume(fine, s), c = SignedVolume(coarse, s);
            // same sign: faces still point out; and about the same body
            Assert.True(c / a > 0.75f && c / a < 1.05f, $"sub-mesh {s}: {c} against {a}");
        }
        foreach (var nrm in coarse.NormalSpan) Assert.Equal(1f, nrm.Length(), 3);
    }

    [Fact]
    public void Clustering_drops_what_is_smaller_than_a_cell_and_refuses_a_bad_cell()
    {
        var tiny = new MeshBuilder().Box(new Vector3(0.51f, 0.51f, 0.51f), new Vector3(0.02f, 0.02f, 0.02f)).ToMesh("Tiny");
        // The box spans 0.50 to 0.52 on each axis, far less than a cell. Its corners merge, every
        // triangle collapses, and the result is an empty mesh, not an error.
        Assert.Equal(0, MeshSimplifier.Cluster(tiny, 0.5f).TriangleCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshSimplifier.Cluster(tiny, 0f));
        // NaN needs its own case because every ordered comparison with it is false, so a plain
        // "less than or equal to zero" test would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshSimplifier.Cluster(tiny, float.NaN));
    }
}
