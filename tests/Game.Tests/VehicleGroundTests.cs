/*
 * Checks which ground data an object, a terrain cell and a car wheel end up with. A manager
 * component holds configs by ground type; static lookups ask the current manager, and wheels take
 * their stiffness from the config they get. The tests open a fixture or test engine first, build
 * objects inside a scene callback, then query or step. The current manager is shared static state,
 * so the moment at which a manager appears decides several of the results. The terrain tests paint
 * small grids whose cells can be worked out by hand.
 */
using Grau.Engine;
using Grau.Game.Content;
using Grau.Game.Content.Vehicles;
using Tramb;

namespace Grau.Game.Tests;

public class VehicleGroundTests
{
    /// <summary>Builds a scene in one go, as the game does, so creation runs after the fields are set.</summary>
    static void Scene(Action build) => Scenes.LoadAdHoc("Ground test", _ => build());

    /// <summary>
    /// The result is assigned inside the scene callback, so the null-forgiving return relies on the
    /// scene having been built by the time the load call returns.
    /// </summary>
    static GroundDetection Manager(params GroundConfig[] configs)
    {
        GroundDetection? gd = null;
        Scene(() => gd = NewManager(configs));
        return gd!;
    }

    /// <summary>
    /// Call this from inside a scene build: the configs are assigned after the component is added,
    /// and the manager must not run its creation step before they are there.
    /// </summary>
    static GroundDetection NewManager(params GroundConfig[] configs)
    {
        var gd = new Entity("Ground manager").AddComponent<GroundDetection>();
        gd.Configs = [.. configs];
        return gd;
    }

    /// <summary>
    /// The caption tells apart two configs of the same type, for example a scene's own asphalt and
    /// the asphalt from the settings.
    /// </summary>
    static GroundConfig Config(GroundType t, float stiffness, string caption = "") => new() { GroundType = t, WheelStiffness = stiffness, Caption = caption };

    [Fact]
    public void An_object_without_entity_is_the_default_ground_and_is_looked_at_once()
    {
        using var f = new VehicleFixture(spawn: false);
        var gd = Manager(Config(GroundType.Asphalt, 1f), Config(GroundType.Dirt, 0.7f));
        var plain = new Entity("Plain");
        // Null is the answer for an object without a ground entity. The lookup also has a side
        // effect: it stores the object as a key even though nothing was found, which the next
        // assertion relies on.
        Assert.Null(GroundDetection.GetGroundEntity(plain));
        Assert.True(gd.GroundsDictionary.ContainsKey(plain));
        // added later, the entity is not seen: the answer is cached for the manager's life
        plain.AddComponent<ObjectGroundEntity>().GroundType = GroundType.Dirt;
        Assert.Null(GroundDetection.GetGroundEntity(plain));
        Assert.Equal(GroundType.Asphalt, gd.DefaultGroundConfig!.GroundType);
    }

    /// <summary>
    /// With only asphalt and dirt configured, a sand patch keeps its own type but is answered with
    /// the asphalt config, so the check reads the type of the returned config, not that of the
    /// entity.
    /// </summary>
    [Theory]
    [InlineData(GroundType.Dirt, GroundType.Dirt)]
    [InlineData(GroundType.Sand, GroundType.Asphalt)]   // no sand config: the default one
    public void An_object_entity_gives_its_type_or_the_default(GroundType type, GroundType expected)
    {
        using var f = new VehicleFixture(spawn: false);
        Manager(Config(GroundType.Asphalt, 1f), Config(GroundType.Dirt, 0.7f));
        var e = new Entity("Patch");
        e.AddComponent<ObjectGroundEntity>().GroundType = type;
        var entity = GroundDetection.GetGroundEntity(e)!;
        Assert.Equal(expected, entity.GetGroundConfig(new Vector3(5f, 0f, 5f))!.GroundType);
    }

    [Fact]
    public void Duplicate_configs_keep_the_first_and_are_logged_once()
    {
        using var f = new VehicleFixture(spawn: false);
        var first = Config(GroundType.Dirt, 0.7f, "first");
        Manager(Config(GroundType.Asphalt, 1f), first, Config(GroundType.Dirt, 0.2f, "second"));
        // Reference equality shows that the later entry, with stiffness 0.2, neither replaces the
        // first nor is merged into it.
        Assert.Same(first, GroundDetection.GetGroundConfig(GroundType.Dirt));
        Assert.Equal(1, f.T.Log.Count("Has duplicate type configs"));
    }

    [Fact]
    public void A_manager_without_a_default_type_config_has_no_default()
    {
        using var f = new VehicleFixture(spawn: false);
        var gd = Manager(Config(GroundType.Dirt, 0.7f));
        // The default is picked by its type, not by its place in the list: a lone dirt config is
        // not promoted to default.
        Assert.Null(gd.DefaultGroundConfig);
        // A type without a config falls back to the default, so when the default is missing too
        // the answer is null.
        Assert.Null(GroundDetection.GetGroundConfig(GroundType.Gravel));
    }

    [Fact]
    public void Without_a_manager_lookups_log_once_and_answer_blank()
    {
        using var f = new VehicleFixture(spawn: false);
        // With no manager at all the answer is a non-null config with zero stiffness, unlike the
        // null that a manager without a default gives.
        var c = GroundDetection.GetGroundConfig(GroundType.Dirt)!;
        Assert.Equal(0f, c.WheelStiffness);
        Assert.Null(GroundDetection.GetGroundEntity(new Entity("x")));
        // The third lookup in this test; the message count below must still be 1.
        GroundDetection.GetGroundConfig(GroundType.Dirt);
        Assert.Equal(1, f.T.Log.Count("Scene without GroundDetection"));
    }

    [Fact]
    public void The_default_config_makes_a_manager_from_the_settings_template()
    {
        using var f = new VehicleFixture(spawn: false);
        // This has to come before the next line, because reading the default config is what
        // creates the manager.
        Assert.Null(GroundDetection.Instance);
        var c = GroundDetection.GetDefaultGroundConfig!;
        Assert.NotNull(GroundDetection.Instance);
        Assert.True(GroundDetection.Instance!.madeFromTemplate);
        Assert.Equal(GroundType.Asphalt, c.GroundType);
        Assert.True(c.WheelStiffness > 0f);
        // Stiffness is what wheel friction is scaled by, so a zero in the settings would leave a
        // car without grip on that ground.
        Assert.All(VehicleContent.Configs(), g => Assert.True(g.WheelStiffness > 0f));
    }

    [Fact]
    public void A_scenes_own_manager_created_after_the_cars_is_the_one_used()
    {
        // Works on a bare test engine rather than the car fixture, because the order of creation
        // inside the scene is what is being tested.
        using var t = new Grau.Engine.Tests.TestEngine();
        GameContent.Register();
        GroundDetection? own = null;
        Scenes.LoadAdHoc("Own", s =>
        {
            new Entity("Ground").AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
            // the car is built first, so its wheels ask for ground data before the manager's creation step
            CarRig.TemplateFor(CarRig.Police).Instantiate(new Vector3(0f, 0.6f, 0f), Quaternion.Identity);
            own = new Entity("Scene ground").AddComponent<GroundDetection>();
            own.Configs = [Config(GroundType.Asphalt, 0.5f, "scene asphalt")];
        });
        // The result is read only after the scene has run for two steps, when the wheels have
        // taken their ground from a manager.
        t.Step(2);
        Assert.Same(own, GroundDetection.Instance);
        // Not being the current instance is not enough: no manager made from the template may be
        // left in the scene.
        Assert.DoesNotContain(Entity.FindObjectsOfType<GroundDetection>(), g => g.madeFromTemplate);
        var car = Entity.FindObjectOfType<CarController>()!;
        Assert.All(car.Wheels, w => Assert.Equal("scene asphalt", w.CurrentGroundConfig!.Caption));
        Assert.All(car.Wheels, w => Assert.Equal(0.5f, w.GroundStiffness));
    }

    [Fact]
    public void A_scenes_own_manager_added_after_a_stand_in_takes_over()
    {
        using var f = new VehicleFixture();
        // The fixture's car has already caused a manager to be made from the settings template,
        // because its scene brings none of its own.
        var standIn = GroundDetection.Instance!;
        Assert.True(standIn.madeFromTemplate);
        // A template is used so that the configs are in place before the copy is created; adding
        // the component to a live entity would start it with an empty list.
        var tpl = Template.Create("Scene ground", root => root.AddComponent<GroundDetection>().Configs = [Config(GroundType.Asphalt, 0.5f, "scene asphalt")]);
        var own = tpl.Instantiate().GetComponent<GroundDetection>();
        f.T.Step(2);
        Assert.Same(own, GroundDetection.Instance);
        // The earlier manager is destroyed, not just passed over, and the wheels that already held
        // its configs must move on to the new ones.
        Assert.False(standIn.IsAlive);
        Assert.All(f.Car.Wheels, w => Assert.Equal("scene asphalt", w.CurrentGroundConfig!.Caption));
    }

    [Fact]
    public void Wheels_grip_by_the_ground_they_roll_on()
    {
        using var f = new VehicleFixture(extra: s =>
        {
            var dirt = new Entity("Dirt");
            // The box is 1 high and centred on its entity, so its top lies at -0.49 + 0.5 = 0.01,
            // just below the car's starting height of 0.03.
            dirt.Transform.Position = new Vector3(0f, -0.49f, 0f);
            dirt.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
            dirt.AddComponent<ObjectGroundEntity>().GroundType = GroundType.Dirt;
        }, at: new Vector3(0f, 0.03f, 0f));
        f.T.StepSeconds(0.5f);
        Assert.All(f.Car.Wheels, w => Assert.Equal(GroundType.Dirt, w.CurrentGroundConfig!.GroundType));
        // The value 0.72 comes from the dirt config in the settings, since this scene sets up no
        // manager. On the forward friction it arrives unscaled; sideways friction can also be
        // reduced by slip.
        Assert.All(f.Car.Wheels, w => Assert.Equal(0.72f, w.GroundStiffness, 3));
        Assert.All(f.Car.Wheels, w => Assert.Equal(0.72f, w.Collider!.ForwardFriction.Stiffness, 3));
    }

    // ---- terrain ----

    static (Terrain terrain, TerrainGroundEntity ground) PaintedTerrain(bool bake = true, params GroundConfig[] managed)
    {
        (Terrain, TerrainGroundEntity) made = default;
        Scene(() =>
        {
            // Without configs no manager is made. That is enough for tests that read only the
            // baked table or the ground type, but a test that asks for a config has to pass some.
            if (managed.Length > 0) NewManager(managed);
            made = BuildPaintedTerrain(bake);
        });
        return made;
    }

    /// <summary>
    /// Must run inside a scene build, so that the type mapping is set before the ground component
    /// is created. The terrain starts at (100, 200), so a world x of 107 is 7 m in, which is column
    /// 1.
    /// </summary>
    static (Terrain terrain, TerrainGroundEntity ground) BuildPaintedTerrain(bool bake)
    {
        // 4 × 4 cells of 5 m: layer 0 everywhere, layer 1 in column x = 1, layer 2 (unmapped) at (3, 3), ties at (0, 3)
        var data = new TerrainData(5, new Vector3(20f, 2f, 20f), 4, new TerrainLayer("a", Color.Gray), new TerrainLayer("b", Color.Green), new TerrainLayer("c", Color.Red));
        // Weights are given per cell as (x, z). The two calls after the loop touch cells outside
        // column 1, so their order does not matter.
        for (int z = 0; z < 4; z++) data.SetWeights(1, z, [0.2f, 0.8f, 0f]);
        data.SetWeights(3, 3, [0.1f, 0.1f, 0.8f]);
        data.SetWeights(0, 3, [0.5f, 0.5f, 0f]);
        var terrain = Terrain.Create("Terrain", data, new Vector3(100f, 0f, 200f));
        var ground = terrain.Entity.AddComponent<TerrainGroundEntity>();
        ground.DefaultType = GroundType.Gravel;
        // Layer 2 is left out on purpose of the test, so the cell at (3, 3) has a dominant layer
        // with no mapping and must read as the default type, gravel.
        ground.GroundConfigs =
        [
            new() { TextureIndex = 0, GroundType = GroundType.Asphalt },
            new() { TextureIndex = 1, GroundType = GroundType.Dirt },
        ];
        // The bake reads the painted weights, so it comes after the painting. Skipping it leaves
        // the table empty.
        if (bake) ground.CacheDominantTextures();
        return (terrain, ground);
    }

    [Fact]
    public void The_bake_stores_each_cells_dominant_layer_and_the_cell_size()
    {
        using var f = new VehicleFixture(spawn: false);
        var (_, g) = PaintedTerrain();
        Assert.Equal(5f, g.StepX);
        Assert.Equal(5f, g.StepZ);
        Assert.Equal(16, g.DominateTextures.Length);
        // The table is laid out column by column: the index is 4 * x + z. Index 6 is therefore
        // cell (1, 2), inside the dirt column; read the other way round it would be (2, 1), which
        // has layer 0.
        Assert.Equal(1, g.DominateTextures[4 * 1 + 2]);
        Assert.Equal(2, g.DominateTextures[4 * 3 + 3]);
        Assert.Equal(0, g.DominateTextures[4 * 0 + 3]);   // a tie goes to the first layer
        Assert.Equal(0, g.DominateTextures[4 * 2 + 0]);
        Assert.True(f.T.Log.Contains("Dominant textures cached"));
    }

    /// <summary>
    /// The cell is (x - 100) / 5 and (z - 200) / 5 rounded down, then held to 0..3. So (107, 212)
    /// gives (1, 2), and (107, 260) gives (1, 12), held to (1, 3), which is still dirt.
    /// </summary>
    [Theory]
    [InlineData(102f, 201f, GroundType.Asphalt)]
    [InlineData(107f, 212f, GroundType.Dirt)]
    [InlineData(118f, 218f, GroundType.Gravel)]   // layer 2 has no mapping: the default type
    [InlineData(90f, 150f, GroundType.Asphalt)]   // off the grid: held to the nearest cell
    [InlineData(107f, 260f, GroundType.Dirt)]
    [InlineData(150f, 260f, GroundType.Gravel)]
    public void A_terrain_point_reads_its_cells_ground(float x, float z, GroundType expected)
    {
        using var f = new VehicleFixture(spawn: false);
        // All three types need a config here. Without the gravel one, the config lookup would fall
        // back to asphalt and no longer agree with the type read from the cell.
        var (_, g) = PaintedTerrain(true, Config(GroundType.Asphalt, 1f), Config(GroundType.Dirt, 0.7f), Config(GroundType.Gravel, 0.8f));
        Assert.Equal(expected, g.GroundTypeAt(new Vector3(x, 0f, z)));
        Assert.Equal(expected, g.GetGroundConfig(new Vector3(x, 0f, z))!.GroundType);
    }

    [Fact]
    public void An_unbaked_terrain_reads_as_its_default_type()
    {
        using var f = new VehicleFixture(spawn: false);
        var (_, g) = PaintedTerrain(bake: false);
        Assert.Empty(g.DominateTextures);
        // The same point reads as dirt once baked, so gravel shows that the lookup gives the
        // default type instead of indexing the empty table.
        Assert.Equal(GroundType.Gravel, g.GroundTypeAt(new Vector3(107f, 0f, 212f)));
    }

    [Fact]
    public void Repeated_texture_indices_keep_the_first_mapping_and_are_logged()
    {
        using var f = new VehicleFixture(spawn: false);
        TerrainGroundEntity g = null!;
        Scene(() =>
        {
            var data = new TerrainData(3, new Vector3(10f, 1f, 10f), 2, new TerrainLayer(), new TerrainLayer());
            g = Terrain.Create("T", data, Vector3.Zero).Entity.AddComponent<TerrainGroundEntity>();
            // Both entries claim layer 1 and the earlier one, sand, stays. The duplicate is
            // reported as an error but does not stop the component from being set up.
            g.GroundConfigs = [new() { TextureIndex = 1, GroundType = GroundType.Sand }, new() { TextureIndex = 1, GroundType = GroundType.Dirt }];
        });
        Assert.Equal(GroundType.Sand, g.GroundConfigsDictionary[1]);
        Assert.True(f.T.Log.Contains("[TerrainGroundDetection.GroundConfigs] The value [1] is already in the dictionary", LogLevel.Error));
    }

    [Fact]
    public void A_terrain_is_drawn_and_collided_at_its_heights()
    {
        using var f = new VehicleFixture(spawn: false);
        var data = new TerrainData(33, new Vector3(64f, 8f, 64f), 32, new TerrainLayer("a", new Color(0.8f, 0.2f, 0.2f)), new TerrainLayer("b", Color.Green));
        // The function receives metres from the terrain's corner and gives a flat slope, so a
        // height between two samples can be worked out exactly.
        data.SetHeights((x, z) => 0.05f * x + 0.02f * z);
        // x is in metres here, and each of the 32 cells is 2 m wide. The weight of 2 on the second
        // layer is deliberately not normalised, so the stored value of 1 shows that the data does
        // it.
        data.Paint((x, z, w) => { w[0] = x < 32f ? 1f : 0f; w[1] = x < 32f ? 0f : 2f; });
        var terrain = Terrain.Create("Hill", data, new Vector3(-32f, 1f, -32f));
        f.T.Step(2);
        var p = new Vector3(10.3f, 50f, 5.7f);
        float h = terrain.SampleHeight(p);
        // The point lies at local (10.3 + 32, 5.7 + 32) = (42.3, 37.7), and the leading 1 is the
        // terrain's own height, which gives about 3.87.
        Assert.Equal(1f + 0.05f * 42.3f + 0.02f * 37.7f, h, 2);
        Assert.True(Physics.Raycast(p, -Vector3.UnitY, out var hit, 100f));
        Assert.Same(terrain.Collider, hit.Collider);
        Assert.Equal(h, hit.Point.Y, 2);
        var mesh = terrain.Renderer!.SharedMesh!;
        // There are 33 height samples per side, hence 33 vertices per row, and two triangles for
        // each of the 32 * 32 cells.
        Assert.Equal(33 * 33, mesh.VertexCount);
        Assert.Equal(32 * 32 * 2, mesh.TriangleCount);
        // weights are kept summing to one; the painted halves show in the vertex colours
        Assert.Equal(1f, data.GetWeight(20, 3, 1), 4);
        Assert.Equal(0f, data.GetWeight(20, 3, 0), 4);
        // Cells outside the grid are held to its edge: 40 reads as cell 31, in the second layer's
        // half, and -5 as cell 0.
        Assert.Equal(1, data.DominantLayer(40, 0));
        Assert.Equal(0, data.DominantLayer(-5, 0));
        // Vertices run along x first, so index 32 ends the first row, at x = 64 m. If they ran
        // along z it would still lie on the red side.
        var cols = mesh.ColorSpan;
        Assert.True(cols[0].R > cols[0].G);                   // the red half's corner
        Assert.True(cols[32].G > cols[32].R);                 // the green half's corner
    }
}
