/*
 * Checks how car parts lose health, die, move and get repaired, from a bare damageable part up to
 * a window mounted on a car. The tests build a template in code, instantiate it, then call
 * SetDamage, Kill or RestoreObject and compare health, events and visuals. Part records callbacks
 * as text, so one string comparison covers both their values and their order. The glass tests
 * share Window, which needs a running fixture because it instantiates a complete car.
 */
using Grau.Engine;
using Grau.Game.Content.Vehicles;
using Tramb;

namespace Grau.Game.Tests;

public class VehicleDamageTests
{
    sealed class Part : DamageableObject
    {
        /// <summary>
        /// Holds the health changes and death steps in the order they happened. Tests clear it
        /// between phases so that a comparison covers just the latest action.
        /// </summary>
        public readonly List<string> Log = new();
        public Part()
        {
            // Adding 0f turns a negative zero into plain zero, so the row with -10 damage logs "0"
            // instead of "-0".
            OnChangeHealthAction += d => Log.Add($"{d + 0f:0.##}");
            OnDeathAction += () => Log.Add("death");
        }
        /// <summary>
        /// The base method is not called, so dying here leaves nothing but a log entry. Its place
        /// after "death" shows that the event is raised before the override runs.
        /// </summary>
        public override void DoDeath() => Log.Add("DoDeath");
    }

    static Part NewPart(float health = 100f, float maxDamage = float.PositiveInfinity)
    {
        // Health and the damage cap are set on the template, so the instantiated part already has
        // them when it comes to life. The default cap of infinity lets a hit through whole.
        var tpl = Template.Create("Part", root =>
        {
            var p = root.AddComponent<Part>();
            p.Health = health;
            p.MaxDamage = maxDamage;
        });
        return tpl.Instantiate().GetComponent<Part>()!;
    }

    /// <summary>
    /// The cap applies first: a hit of 30 with a cap of 20 leaves 100 - 20 = 80. Health is not
    /// clamped at zero, so 150 leaves -50, and landing exactly on 0 already counts as dead.
    /// Negative damage heals nothing but still reports a change of 0.
    /// </summary>
    [Theory]
    [InlineData(100f, 20f, 30f, 80f, "-20")]
    [InlineData(100f, float.PositiveInfinity, 150f, -50f, "-150 death DoDeath")]
    [InlineData(100f, float.PositiveInfinity, -10f, 100f, "0")]
    [InlineData(100f, float.PositiveInfinity, 100f, 0f, "-100 death DoDeath")]
    [InlineData(0f, float.PositiveInfinity, 10f, 0f, "")]     // dead from the start: takes nothing
    public void A_hit_takes_its_capped_damage_and_the_part_dies_once(float health, float max, float damage, float left, string events)
    {
        using var t = new Grau.Engine.Tests.TestEngine();
        var p = NewPart(health, max);
        p.SetDamage(damage);
        Assert.Equal(left, p.Health);
        Assert.Equal(events, string.Join(" ", p.Log));
        // Health may be -50 at this point, yet the percentage has to stay between 0 and 1.
        Assert.InRange(p.HealthPercent, 0f, 1f);
        // a dead part takes no more damage and sends nothing
        if (p.IsDead)
        {
            p.Log.Clear();
            p.SetDamage(10f);
            p.Kill();
            Assert.Empty(p.Log);
        }
    }

    [Fact]
    public void Restore_raises_the_positive_change_and_nothing_when_whole()
    {
        using var t = new Grau.Engine.Tests.TestEngine();
        var p = NewPart();
        p.RestoreObject();
        Assert.Empty(p.Log);
        // The overkill leaves health at -50, so the repair has to report +150, the full way back
        // to 100, and not the 100 that a part at zero would need.
        p.SetDamage(150f);
        p.Log.Clear();
        p.RestoreObject();
        Assert.Equal("150", string.Join(" ", p.Log));
        Assert.Equal(100f, p.Health);
        Assert.Equal(1f, p.HealthPercent);
        Assert.False(p.IsDead);
    }

    [Fact]
    public void Kill_takes_what_is_left_once()
    {
        using var t = new Grau.Engine.Tests.TestEngine();
        var p = NewPart();
        p.SetDamage(60f);
        p.Log.Clear();
        // 40 health is left after the hit of 60, so Kill reports -40 and ends at exactly 0, unlike
        // an oversized hit, which goes below zero.
        p.Kill();
        Assert.Equal("-40 death DoDeath", string.Join(" ", p.Log));
        Assert.Equal(0f, p.Health);
        Assert.Equal(0f, p.HealthPercent);
        p.Log.Clear();
        p.Kill();
        Assert.Empty(p.Log);
        // the death reaction alone, without a health change
        p.Death();
        Assert.Equal("death DoDeath", string.Join(" ", p.Log));
    }

    [Fact]
    public void The_centre_point_is_the_mean_of_the_mesh_and_is_worked_out_once()
    {
        using var t = new Grau.Engine.Tests.TestEngine();
        var tpl = Template.Create("Lamp", root =>
        {
            var r = root.AddComponent<MeshRenderer>();
            // A box is symmetric, so the mean of its vertices is its centre, (1, 2, 3). Placing it
            // away from the origin tells a computed point apart from the zero that a part without
            // a mesh gives.
            r.SharedMesh = new MeshBuilder().Box(new Vector3(1f, 2f, 3f), Vector3.One).ToMesh();
            root.AddComponent<DamageableObject>();
        });
        var part = tpl.Instantiate().GetComponent<DamageableObject>()!;
        Assert.Equal(new Vector3(1f, 2f, 3f), part.LocalCenterPoint);
        // The flag is checked after the point has been read, so the test holds whether the value
        // is computed on that read or earlier.
        Assert.True(part.LocalCenterPointIsCalculated);
        Assert.Same(part.GetComponent<MeshRenderer>(), part.MeshHolder);
        var bare = Template.Create("Bare", root => root.AddComponent<DamageableObject>()).Instantiate().GetComponent<DamageableObject>()!;
        Assert.Equal(Vector3.Zero, bare.LocalCenterPoint);
        Assert.Equal(100f, bare.InitHealth);
    }

    [Fact]
    public void A_moveable_part_is_pushed_and_put_back()
    {
        using var t = new Grau.Engine.Tests.TestEngine();
        var tpl = Template.Create("Bumper", root => root.AddComponent<MoveableDO>());
        var e = tpl.Instantiate(new Vector3(0f, 1f, 0f), Quaternion.Identity);
        var part = e.GetComponent<MoveableDO>()!;
        part.MoveObject(new Vector3(0f, 0f, -0.2f));
        // The hit makes sure the repair acts on a part that is no longer whole; the position must
        // then return from z = -0.2 to the spawn point.
        part.SetDamage(10f);
        Assert.Equal(new Vector3(0f, 1f, -0.2f), e.Transform.LocalPosition);
        part.RestoreObject();
        Assert.Equal(new Vector3(0f, 1f, 0f), e.Transform.LocalPosition);
    }

    /// <summary>
    /// Builds a car with a two-slot window whose glass sits in slot 1. Passing false leaves
    /// BrokenGlassMaterial unset, which selects hiding the renderer over swapping the material.
    /// </summary>
    static (GlassDO glass, VehicleSFX sfx, ParticleSystem shards) Window(bool brokenMaterial)
    {
        var glassMat = new Material("Glass");
        var broken = new Material("Broken glass");
        var tpl = Template.Create("Car with a window", root =>
        {
            CarRig.Build(root, CarRig.Civilian);
            root.AddComponent<VehicleSFX>();
            var w = new Entity("Window", root.Transform);
            var r = w.AddComponent<MeshRenderer>();
            r.SharedMesh = Primitives.Quad;
            r.SharedMaterials = [new Material("Frame"), glassMat];
            var shards = new Entity("Shards", w.Transform).AddComponent<ParticleSystem>();
            shards.PlayOnStart = false;
            shards.Looping = false;
            var g = w.AddComponent<GlassDO>();
            g.GlassMaterialIndex = 1;
            g.ShardsParticles = shards;
            g.SoundShardsType = GlassShardsType.Medium;
            if (brokenMaterial) g.BrokenGlassMaterial = broken;
        });
        var car = tpl.Instantiate(new Vector3(0f, 0.02f, 0f), Quaternion.Identity);
        // The objects made inside the lambda belong to the template, so the instantiated glass and
        // shards have to be looked up again, the shards by their entity name.
        var glass = car.GetComponentInChildren<GlassDO>()!;
        return (glass, car.GetComponent<VehicleSFX>()!, glass.Transform.Find("Shards")!.Entity.GetComponent<ParticleSystem>()!);
    }

    [Fact]
    public void Glass_without_a_broken_material_hides_on_death_and_shows_on_repair()
    {
        using var f = new VehicleFixture(spawn: false);
        var (glass, sfx, shards) = Window(false);
        // Window never deactivates the shards entity, so its being inactive here comes from the
        // instantiated car's own set-up.
        Assert.False(shards.Entity.ActiveSelf);
        glass.SetDamage(500f);
        Assert.False(glass.Renderer!.Enabled);
        Assert.True(shards.Entity.ActiveSelf);
        Assert.True(shards.IsPlaying);
        Assert.Equal(GlassShardsType.Medium, sfx.LastGlassShards);
        Assert.Equal(glass.Transform.Position, sfx.LastGlassShardsPosition);
        glass.RestoreObject();
        Assert.True(glass.Renderer.Enabled);
        Assert.False(shards.Entity.ActiveSelf);
    }

    [Fact]
    public void Glass_with_a_broken_material_swaps_its_slot_and_back()
    {
        using var f = new VehicleFixture(spawn: false);
        var (glass, _, _) = Window(true);
        var r = glass.Renderer!;
        var before = r.SharedMaterials;
        glass.Kill();
        Assert.True(r.Enabled);
        Assert.Equal("Broken glass", r.SharedMaterials[1]!.Name);
        // Slot 0 holds the frame and must keep the same material object while slot 1 changes.
        Assert.Same(before[0], r.SharedMaterials[0]);
        glass.RestoreObject();
        Assert.Same(glass.DefaultGlassMaterial, r.SharedMaterials[1]);
    }
}
