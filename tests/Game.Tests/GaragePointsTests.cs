/*
 * Tests the path from a wheelie to money, and the texts that show money, prices and the
 * multiplier. ComboRig builds the HUD block, a bike and a rider; a test writes wheelie or fall
 * state straight into them, steps time, and reads the result from the points handler and the
 * store. A combo grows while the wheelie lasts, waits 2 s after it ends, and is then banked,
 * continued or lost to a crash. The text tests switch the current culture and put it back
 * afterwards.
 */
using System.Globalization;
using Grau.Engine;
using Grau.Game.Content.Garage;
using VelkScripts;
using VorneScripts;

namespace Grau.Game.Tests;

/// <summary>
/// The points combo on a bike whose own step is off, so the wheelie state a test sets stays as
/// set, with the HUD's points block and a rider whose fall flag the test writes.
/// </summary>
public sealed class ComboRig : IDisposable
{
    public readonly Grau.Engine.Tests.TestEngine T;
    public readonly PointsSystem P;
    public readonly fisicaandamoto Bike;
    public readonly mlkcaido Rider;
    public readonly PointsSystemHandler H;

    public ComboRig()
    {
        // Locals carry the objects out of the build callback, because C# lets no lambda assign a
        // readonly field. The callback has to run before the engine's constructor returns, or the
        // fields would be set to null.
        PointsSystem? p = null;
        fisicaandamoto? bike = null;
        mlkcaido? rider = null;
        PointsSystemHandler? h = null;
        T = new Grau.Engine.Tests.TestEngine(_ =>
        {
            h = PointsHud.Build(UIFactory.Canvas("HUD").Transform);
            var e = new Entity("Bike");
            bike = e.AddComponent<fisicaandamoto>();
            bike.Enabled = false;
            rider = new Entity("Rider", e.Transform).AddComponent<mlkcaido>();
            rider.Enabled = false;
            p = e.AddComponent<PointsSystem>();
        });
        P = p!; Bike = bike!; Rider = rider!; H = h!;
        T.Step(2);
    }

    public bool BlockShown => H.Entity.ActiveSelf;

    /// <summary>
    /// Leaves the wheelie running when it returns: time stepped afterwards still counts towards the
    /// combo until Land clears the state.
    /// </summary>
    public void Wheelie(float angle, float seconds)
    {
        Bike.isOnWheelie = true;
        Bike.wheelieAngle = angle;
        T.StepSeconds(seconds);
    }

    public void Land(float seconds = 0f)
    {
        Bike.isOnWheelie = false;
        Bike.wheelieAngle = 0f;
        T.StepSeconds(seconds);
    }

    public static float Money => PrefsStore.GetFloat("Money");
    public static float Offline => PrefsStore.GetFloat("PONTOSOFF");

    public void Dispose() => T.Dispose();
}

public class GaragePointsTests
{
    [Fact]
    public void A_steady_45_degree_wheelie_adds_10_per_increment_then_11_once_the_multiplier_shows_1_1()
    {
        using var r = new ComboRig();
        r.Bike.isOnWheelie = true;
        r.Bike.wheelieAngle = 45f;
        var steps = new List<(float delta, float multiplier)>();
        float last = 0f;
        for (int frame = 0; frame < 60 * 7; frame++)
        {
            r.T.Step();
            // Keeps just the frames in which the points changed, so an entry is one increment with
            // the multiplier shown right after it.
            if (r.H.Points == last) continue;
            steps.Add((r.H.Points - last, r.H.Multiplier));
            last = r.H.Points;
        }
        Assert.True(steps.Count >= 6, $"{steps.Count} increments in 7 s");
        Assert.Equal(10f, steps[0].delta, 3);
        Assert.Equal(1f, steps[0].multiplier);
        // the multiplier reaches 1.1 after 2 s; the increments from then on add 11
        int k = steps.FindIndex(s => MathF.Abs(s.multiplier - 1.1f) < 1e-4f);
        Assert.True(k > 0, string.Join(", ", steps));
        // The increment first seen with 1.1 may still have been worth 10, as points and multiplier
        // can change in the same frame; the 11 must then come with the one after, hence k or k +
        // 1.
        int next = steps.FindIndex(k, s => s.delta > 10.5f);
        Assert.True(next >= k && next <= k + 1, string.Join(", ", steps));
        Assert.Equal(11f, steps[next].delta, 3);
        Assert.All(steps.Take(next), s => Assert.Equal(10f, s.delta, 3));
        Assert.Equal(((long)r.H.Points).ToString(CultureInfo.InvariantCulture), r.H.pointsText!.Text);
    }

    /// <summary>
    /// The limit itself does not count: 10 starts nothing while 10.01 does, and -30 shows that the
    /// sign matters, not just the size. The 1.5 s is long enough for at least one increment.
    /// </summary>
    [Theory]
    [InlineData(10f, false)]
    [InlineData(10.01f, true)]
    [InlineData(-30f, false)]
    public void Only_a_wheelie_steeper_than_10_degrees_starts_a_combo(float angle, bool counts)
    {
        using var r = new ComboRig();
        r.Wheelie(angle, 1.5f);
        Assert.Equal(counts, r.P.isValidatingPoints);
        Assert.Equal(counts, r.BlockShown);
        Assert.Equal(counts, r.H.Points > 0f);
    }

    [Fact]
    public void Two_seconds_of_real_time_after_the_wheelie_the_combo_goes_into_money_and_the_offline_points_even_at_time_scale_0()
    {
        using var r = new ComboRig();
        // Starting balances other than 0 tell adding from overwriting: the store must end at 100
        // and 7 plus the combo.
        PrefsStore.SetFloat("Money", 100f);
        PrefsStore.SetFloat("PONTOSOFF", 7f);
        r.Wheelie(45f, 3.2f);
        float points = r.H.Points;
        Assert.True(points >= 20f, $"{points}");
        r.Land();
        // One step at normal time scale lets the combo see the wheelie end before time stops. Then
        // 1.8 s stays short of the 2 s wait and a further 0.4 s passes it.
        r.T.Step();
        Time.TimeScale = 0f;
        r.T.StepSeconds(1.8f);
        Assert.Equal(100f, ComboRig.Money);
        Assert.True(r.BlockShown, "the block shows the combo until it is banked");
        Assert.Equal(points, r.H.Points);
        Assert.Equal(1f, r.H.Multiplier);
        r.T.StepSeconds(0.4f);
        Assert.Equal(100f + points, ComboRig.Money, 3);
        Assert.Equal(7f + points, ComboRig.Offline, 3);
        Assert.Equal(0f, r.H.Points);
        Assert.False(r.BlockShown);
        Assert.True(r.T.Log.Contains("testePontos:"));
    }

    [Fact]
    public void A_new_wheelie_within_2_s_continues_the_combo_with_the_multiplier_back_at_1()
    {
        using var r = new ComboRig();
        r.Wheelie(45f, 4.5f);
        Assert.True(r.H.Multiplier > 1.05f);
        float first = r.H.Points;
        r.Land(1.5f);
        Assert.Equal(0f, ComboRig.Money);
        r.Wheelie(45f, 1.2f);
        Assert.Equal(1f, r.H.Multiplier);
        // 1.2 s holds exactly one increment, worth 10 at multiplier 1, on top of the points kept
        // from the first wheelie.
        Assert.Equal(first + 10f, r.H.Points, 3);
        r.Land(1.9f);
        Assert.Equal(0f, ComboRig.Money);
        // The wait starts anew with the second landing: 1.9 s is still too early although 1.5 s
        // had passed before that wheelie, and 2.2 s banks both parts together.
        r.T.StepSeconds(0.3f);
        Assert.Equal(first + 10f, ComboRig.Money, 3);
    }

    [Fact]
    public void A_crash_during_the_wheelie_loses_the_combo_at_once()
    {
        using var r = new ComboRig();
        r.Wheelie(45f, 2.5f);
        Assert.True(r.H.Points > 0f);
        r.Rider.IsRagdollActive = true;
        r.T.Step(2);
        Assert.Equal(0f, r.H.Points);
        Assert.Equal(1f, r.H.Multiplier);
        Assert.False(r.BlockShown);
        Assert.False(r.P.isValidatingPoints);
        Assert.Equal("0", r.H.pointsText!.Text);
        Assert.Equal(PointsSystemHandler.MultiplierText(1f), r.H.multiplierText!.Text);
    }

    [Fact]
    public void A_crash_after_the_wheelie_ended_banks_nothing()
    {
        using var r = new ComboRig();
        r.Wheelie(45f, 2.5f);
        r.Land(1f);
        r.Rider.IsRagdollActive = true;
        // Runs to 3 s after the landing, past the moment at which the combo would have been
        // banked.
        r.T.StepSeconds(2f);
        Assert.Equal(0f, ComboRig.Money);
        Assert.Equal(0f, ComboRig.Offline);
    }

    [Fact]
    public void A_wheelie_too_short_for_an_increment_still_shows_the_block_and_banks_nothing()
    {
        using var r = new ComboRig();
        r.Wheelie(45f, 0.5f);
        Assert.True(r.BlockShown);
        r.Land(2.2f);
        Assert.False(r.BlockShown);
        Assert.Equal(0f, ComboRig.Money);
        // The Money key is there with the value 0, so a missing key cannot serve as the sign that
        // nothing was earned.
        Assert.True(PrefsStore.HasKey("Money"));
    }

    [Fact]
    public void The_points_label_cuts_the_combo_to_a_whole_number_while_money_keeps_the_fraction()
    {
        using var r = new ComboRig();
        r.H.Points = 37.9f;
        Assert.Equal("37", r.H.pointsText!.Text);
        // 0.1 s adds no increment but starts a combo, so the 37.9 set by hand is kept and goes
        // through the normal banking after landing.
        r.Wheelie(45f, 0.1f);
        r.Land(2.2f);
        Assert.Equal(37.9f, ComboRig.Money, 4);
    }

    [Fact]
    public void Setting_the_block_pops_its_labels_and_the_pop_clears_both_flags()
    {
        using var r = new ComboRig();
        r.H.Entity.SetActive(true);
        r.T.Step(2);
        var anim = r.H.pointsAnimator!;
        // Writing Points raises Explode2 at once; the label's pop state follows within three
        // steps, and half a second later both flags are down and the animator is idle again.
        r.H.Points = 5f;
        Assert.True(anim.GetBool("Explode2"));
        r.T.Step(3);
        Assert.Equal(LabelPop.State, r.H.pointsText!.Entity.GetComponent<Animator>()!.GetCurrentStateInfo().Name);
        r.T.StepSeconds(0.5f);
        Assert.False(anim.GetBool("Explode1"));
        Assert.False(anim.GetBool("Explode2"));
        Assert.Equal("Idle", anim.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void The_advert_payout_adds_2000_each_time()
    {
        using var t = new Grau.Engine.Tests.TestEngine();
        PrefsStore.SetFloat("Money", 12.5f);
        var ad = new Entity("Ad").AddComponent<WatchAdToEarnMoney>();
        ad.EarnMoney();
        ad.EarnMoney();
        Assert.Equal(4012.5f, PrefsStore.GetFloat("Money"));
    }
}

/// <summary>Money and price texts in the current culture.</summary>
public class GarageMoneyTests
{
    /// <summary>
    /// Runs f under the named culture, the empty name meaning the invariant one, and restores the
    /// old culture even when f throws, so later code on the thread is not affected.
    /// </summary>
    static T InCulture<T>(string name, Func<T> f)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = name.Length == 0 ? CultureInfo.InvariantCulture : new CultureInfo(name);
        try { return f(); }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Theory]
    [InlineData("pt-BR", 1234.5f, "R$ 1234,50")]
    [InlineData("", 1234.5f, "R$ 1234.50")]
    [InlineData("pt-BR", 0f, "R$ 0,00")]
    [InlineData("", 2000000f, "R$ 2000000.00")]
    public void Money_shows_two_decimals_in_the_current_culture_without_digit_groups(string culture, float amount, string shown) =>
        Assert.Equal(shown, InCulture(culture, () => Money.Format(amount)));

    /// <summary>
    /// 50 is padded to 050, and 1499.6 is rounded before it is grouped, which gives 1.500 in
    /// Brazilian format.
    /// </summary>
    [Theory]
    [InlineData("pt-BR", 15000f, "R$ 15.000")]
    [InlineData("", 15000f, "R$ 15,000")]
    [InlineData("pt-BR", 50f, "R$ 050")]
    [InlineData("pt-BR", 1499.6f, "R$ 1.500")]
    public void Prices_are_whole_with_digit_groups_and_at_least_three_digits(string culture, float cost, string shown) =>
        Assert.Equal(shown, InCulture(culture, () => Money.Price(cost)));

    [Theory]
    [InlineData("pt-BR", 1.2f, "1,2x")]
    [InlineData("", 1.2f, "1.2x")]
    [InlineData("", 1f, "1.0x")]
    public void The_multiplier_shows_one_decimal_and_an_x(string culture, float m, string shown) =>
        Assert.Equal(shown, InCulture(culture, () => PointsSystemHandler.MultiplierText(m)));

    [Fact]
    public void The_money_label_follows_the_store_and_the_culture()
    {
        using var t = new Grau.Engine.Tests.TestEngine();
        var label = UIFactory.Label(UIFactory.Canvas("HUD").Transform, "Money", "");
        label.Entity.AddComponent<UpdateMoney>();
        PrefsStore.SetFloat("Money", 1234.5f);
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("pt-BR");
            t.Step(2);
            Assert.Equal("R$ 1234,50", label.Text);
            Money.Add(-1234.5f);
            t.Step();
            Assert.Equal("R$ 0,00", label.Text);
            // The culture changes here but the amount does not, so a label that refreshed only on
            // a new balance would fail.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            t.Step();
            Assert.Equal("R$ 0.00", label.Text);
        }
        finally { CultureInfo.CurrentCulture = before; }
    }
}
