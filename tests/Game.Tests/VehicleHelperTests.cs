/*
 * Pins down the edge cases of the small helpers: wrapping and rounding of numbers, layer masks,
 * arrays, smoothing, delegates and transform lookups, then the singleton base class and the
 * settings access. The number tests call pure functions with worked rows. Tests that need
 * entities, components or resources open a test engine first, and step it where a destroyed object
 * has to be gone before the check.
 */
using Grau.Engine;
using Grau.Game.Content;
using Tramb;

namespace Grau.Game.Tests;

public class VehicleHelperTests
{
    /// <summary>
    /// The range includes both ends, so its length is max - min + 1. For 17 in 3..5 that is 3: 17 -
    /// 3 = 14, 14 mod 3 = 2, and 3 + 2 = 5. Negative values wrap upwards: -11 + 15 = 4.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 4, 0)]
    [InlineData(-1, 0, 4, 4)]
    [InlineData(3, 0, 0, 0)]
    [InlineData(2, 0, 4, 2)]
    [InlineData(-11, 0, 4, 4)]
    [InlineData(17, 3, 5, 5)]
    [InlineData(int.MaxValue, 0, 9, 7)]
    [InlineData(7, 4, 2, 4)]   // an empty range gives its minimum instead of looping forever
    public void Integer_repeat_wraps_into_the_closed_range(int value, int min, int max, int expected) =>
        Assert.Equal(expected, MathExtentions.Repeat(value, min, max));

    /// <summary>
    /// Halves go to the even neighbour, so 2.5 gives 2 but 3.5 gives 4. A plain cast would cut 2.6
    /// down to 2.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(-2.5f, -2)]
    [InlineData(3.5f, 4)]
    [InlineData(2.6f, 3)]
    [InlineData(-2.6f, -3)]
    [InlineData(0.5f, 0)]
    public void ToInt_rounds_half_to_even(float value, int expected) => Assert.Equal(expected, value.ToInt());

    [Theory]
    [InlineData(1.7f, 0f, 1f, 1f)]
    [InlineData(-0.2f, 0f, 1f, 0f)]
    [InlineData(0.4f, 0f, 1f, 0.4f)]
    [InlineData(5f, 0f, 4f, 4f)]
    [InlineData(-3f, -2f, 4f, -2f)]
    public void Clamp_holds_values_in_range(float value, float min, float max, float expected)
    {
        Assert.Equal(expected, value.Clamp(min, max));
        // The overload without bounds means 0..1, so it is compared only for rows that use that
        // range.
        if (min == 0f && max == 1f) Assert.Equal(expected, value.Clamp());
    }

    /// <summary>
    /// Here the maximum is outside the range: 2 in 0..2 wraps to 0, whereas the integer version
    /// keeps its maximum. A range of zero length gives its minimum.
    /// </summary>
    [Theory]
    [InlineData(5.5f, 0f, 2f, 1.5f)]
    [InlineData(-0.5f, 0f, 2f, 1.5f)]
    [InlineData(2f, 0f, 2f, 0f)]
    [InlineData(1f, 3f, 3f, 3f)]
    public void Float_repeat_wraps_into_the_half_open_range(float value, float min, float max, float expected) =>
        Assert.Equal(expected, MathExtentions.Repeat(value, min, max), 4);

    /// <summary>
    /// The rows fit b / 128 - 1, for example 192 / 128 - 1 = 0.5. Despite the names the range
    /// starts at -1, not 0, and byte 255 would stop just short of 1.
    /// </summary>
    [Theory]
    [InlineData(128, 0f)]
    [InlineData(0, -1f)]
    [InlineData(192, 0.5f)]
    public void Bytes_map_to_minus_one_to_one_and_back(byte b, float f)
    {
        Assert.Equal(f, b.ToFloat01(), 4);
        Assert.Equal(b, f.ToByte01());
    }

    [Fact]
    public void ToByte01_below_minus_one_is_zero() => Assert.Equal(0, (-3f).ToByte01());

    [Fact]
    public void Layer_in_mask_takes_the_layer_modulo_32()
    {
        LayerMask m = 1 << 3;
        Assert.True(m.LayerInMask(3));
        // 35 mod 32 is 3. C# shifts on an int also use just the low five bits of the count, so 1
        // << 35 equals 1 << 3.
        Assert.True(m.LayerInMask(35));
        Assert.False(m.LayerInMask(4));
    }

    [Fact]
    public void Array_add_returns_a_new_array_and_leaves_the_input()
    {
        int[] empty = [];
        Assert.Equal([7], empty.Add(7));
        // A null array counts as an empty one. The cast gives the null a type, so that the
        // extension method can be found.
        Assert.Equal([7], ((int[]?)null).Add(7));
        int[] two = [1, 2];
        var three = two.Add(3);
        Assert.Equal([1, 2, 3], three);
        Assert.Equal([1, 2], two);
    }

    [Fact]
    public void Super_smooth_lerp_settles_on_a_still_target_and_trails_a_moving_one()
    {
        var p = Vector3.Zero;
        // The arguments are the current position, the target's previous and present positions, the
        // time step and the speed. 200 steps of 0.02 s make 4 s.
        for (int i = 0; i < 200; i++) p = VectorExtentions.SuperSmoothLerp(p, Vector3.One, Vector3.One, 0.02f, 5f);
        Assert.True(Vector3.Distance(p, Vector3.One) < 1e-3f);
        // a target moving at a steady speed: the lag settles instead of growing
        p = Vector3.Zero;
        float lag = 0f;
        for (int i = 1; i <= 500; i++)
        {
            // The target moves 0.1 per step, from the previous position to the present one. The
            // function needs both to allow for movement within the step.
            var old = new Vector3((i - 1) * 0.1f, 0f, 0f);
            var cur = new Vector3(i * 0.1f, 0f, 0f);
            p = VectorExtentions.SuperSmoothLerp(p, old, cur, 0.02f, 5f);
            if (i == 250) lag = cur.X - p.X;
        }
        // After 500 steps the target is at 50. The lag there must match the one noted at step 250
        // to three decimals, which a growing lag would not.
        Assert.Equal(lag, 50f - p.X, 3);
    }

    [Fact]
    public void Safe_invoke_on_an_empty_list_does_nothing()
    {
        Action? none = null;
        Action<int, float>? two = null;
        // As an extension method this can be called on a null delegate, where a direct call would
        // throw.
        none.SafeInvoke();
        two.SafeInvoke(1, 2f);
        int got = 0;
        Action<int> one = x => got = x;
        one.SafeInvoke(5);
        Assert.Equal(5, got);
    }

    [Fact]
    public void Parent_lookups_skip_the_transform_itself()
    {
        using var t = new Grau.Engine.Tests.TestEngine();
        var root = new Entity("root");
        var mid = new Entity("mid", root.Transform);
        var leaf = new Entity("leaf", mid.Transform);
        root.AddComponent<Grau.Engine.Tests.Probe>().Id = "root";
        mid.AddComponent<Grau.Engine.Tests.Probe>().Id = "mid";
        var alone = new Entity("alone");
        alone.AddComponent<Grau.Engine.Tests.Probe>();

        Assert.True(leaf.Transform.CheckParent(root.Transform));
        Assert.True(leaf.Transform.CheckParent(mid.Transform));
        // A transform is not its own parent, which also holds for a root.
        Assert.False(leaf.Transform.CheckParent(leaf.Transform));
        Assert.False(root.Transform.CheckParent(alone.Transform));
        Assert.False(root.Transform.CheckParent(root.Transform));

        Assert.Equal("root", leaf.Transform.GetTopmostParentComponent<Grau.Engine.Tests.Probe>()!.Id);
        // The middle entity has a probe of its own, yet the search starts at its parent. By the
        // same rule the lone entity finds nothing, although it carries a probe.
        Assert.Equal("root", mid.Transform.GetTopmostParentComponent<Grau.Engine.Tests.Probe>()!.Id);
        Assert.Null(alone.Transform.GetTopmostParentComponent<Grau.Engine.Tests.Probe>());
    }

    [Fact]
    public void Set_layer_recursively_reaches_every_descendant()
    {
        using var t = new Grau.Engine.Tests.TestEngine();
        var root = new Entity("root");
        var a = new Entity("a", root.Transform);
        var b = new Entity("b", a.Transform);
        root.SetLayerRecursively(12);
        // The starting entity gets the layer too, and the grandchild shows that the walk goes
        // deeper than one level.
        Assert.All(new[] { root, a, b }, e => Assert.Equal(12, e.Layer));
    }

    sealed class Manager : Singleton<Manager>
    {
        /// <summary>
        /// Counts the instances that became the singleton. Being static, it keeps its value between
        /// tests and has to be reset before use.
        /// </summary>
        public static int Awakened;
        public override void AwakeSingleton() => Awakened++;
    }

    [Fact]
    public void A_second_singleton_loses_its_component_and_keeps_its_object()
    {
        using var t = new Grau.Engine.Tests.TestEngine();
        Manager.Awakened = 0;
        var first = new Entity("first").AddComponent<Manager>();
        var secondEntity = new Entity("second");
        var second = secondEntity.AddComponent<Manager>();
        // Lets the removal of the second component finish before its state is checked. The awake
        // count of 1 shows that the rejected component never ran its singleton awake step.
        t.Step(1);
        Assert.Same(first, Manager.Instance);
        Assert.False(second.IsAlive);
        Assert.True(secondEntity.IsAlive);
        Assert.Equal(1, Manager.Awakened);

        // once the first is gone, the next one registers
        EngineObject.Destroy(first.Entity);
        // The destroyed entity goes away during the step, and only then is the instance null and
        // the place free for another.
        t.Step(1);
        Assert.Null(Manager.Instance);
        var third = new Entity("third").AddComponent<Manager>();
        // No step is needed here: registration has happened by the time the component has been
        // added.
        Assert.Same(third, Manager.Instance);
        Assert.Equal(2, Manager.Awakened);
    }

    [Fact]
    public void Settings_load_by_name_and_a_failed_load_is_tried_again()
    {
        using var t = new Grau.Engine.Tests.TestEngine();
        // a destroyed settings asset counts as gone, like a missing one
        if (B.Settings is { } loaded) EngineObject.DestroyImmediate(loaded);
        Resources.Unregister(Tramb.Settings.ResourceName);
        // This read fails to load, and the failure must not be remembered, or the read after
        // registration would still give null.
        Assert.Null(B.Settings);
        GameContent.Register();
        var s = B.Settings;
        Assert.NotNull(s);
        // A successful load, on the other hand, is kept: the second read gives the same object.
        Assert.Same(s, B.Settings);
        Assert.Equal(MeasurementSystem.KM, B.GameSettings!.EnumMeasurementSystem);
        Assert.Equal(Grau.Game.Content.Vehicles.VehicleContent.AiDetectionLayer, (int)B.GameSettings.LayerForAiDetection);
        Assert.NotNull(B.ResourcesSettings!.DefaultGroundDetection);
    }
}
