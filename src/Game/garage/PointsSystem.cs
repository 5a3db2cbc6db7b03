using System.Collections;
using System.Globalization;
using VelkScripts;
using VorneScripts;

/// <summary>
/// The wheelie-points combo of the local bike. While the bike is on a wheelie steeper than 10°
/// it adds points by the angle every second and raises the multiplier by 0.1 every 2 s; 2 s of
/// real time after the wheelie ends it banks the points into "Money" and "PONTOSOFF", a new
/// wheelie within those 2 s carries the same combo on, and a crash loses it. It must sit only on
/// the local player's bike: the other players' copies strip it.
/// </summary>
public class PointsSystem : Behaviour
{
    public const string OfflinePointsKey = "PONTOSOFF";
    /// <summary>A wheelie counts above this angle (degrees).</summary>
    public const float MinAngle = 10f;

    public PointsSystemHandler? pHandler;
    /// <summary>The combo progress bar.</summary>
    public BetterSliderController? bsc;
    public fisicaandamoto? mt;
    public mlkcaido? rc;
    /// <summary>Points per increment at a 90° wheelie with the multiplier at 1.0.</summary>
    public int pointsPerSecond = 20;
    [NotCloned] public bool isValidatingPoints;
    [NotCloned] public float multiplier = 1f;
    /// <summary>Step time since the multiplier last rose or the combo began.</summary>
    [NotCloned] public float time;
    /// <summary>Step time since the last increment or the combo began.</summary>
    [NotCloned] public float time2;
    /// <summary>The pending bank.</summary>
    [NotCloned] public Routine? c;

    public override void OnStart()
    {
        pHandler = PointsSystemHandler.InScene();
        bsc = Entity.FindObjectOfType<BetterSliderController>(true);
        if (pHandler is not null)
        {
            pHandler.Multiplier = 1f;
            pHandler.Points = 0f;
        }
        mt = GetComponent<fisicaandamoto>();
        rc = GetComponentInChildren<mlkcaido>(true);
        ShowBlock(false);
    }

    void ShowBlock(bool on)
    {
        if (pHandler.Exists() && pHandler!.Entity.ActiveSelf != on) pHandler.Entity.SetActive(on);
    }

    void Progress(float p)
    {
        if (bsc.Exists()) bsc!.Progress = p;
    }

    public override void OnFixedStep()
    {
        if (!mt.Exists() || !pHandler.Exists()) return;
        bool onWheelie = mt!.isOnWheelie;
        var h = pHandler!;
        if (rc.Exists() && rc!.IsRagdollActive)
        {
            isValidatingPoints = false;
            ShowBlock(false);
            h.Points = 0f;
            h.Multiplier = 1f;
            multiplier = 1f;
            Progress(0f);
            time = 0f;
            time2 = 0f;
            return;
        }
        if (onWheelie && mt.wheelieAngle > MinAngle)
        {
            if (!isValidatingPoints)
            {
                isValidatingPoints = true;
                ShowBlock(true);
                if (c is not null) StopRoutine(c);
            }
            if (time2 > 1f)
            {
                h.Points += (float)pointsPerSecond / 90f * mt.wheelieAngle * multiplier;
                time2 = 0f;
            }
            if (time > 2f)
            {
                multiplier += 0.1f;
                h.Multiplier = multiplier;
                time = 0f;
            }
            Progress(time * 0.5f);
            time2 += Time.DeltaTime;
            time += Time.DeltaTime;
            return;
        }
        if (isValidatingPoints)
        {
            Progress(0f);
            h.Multiplier = 1f;
            multiplier = 1f;
            time = 0f;
            time2 = 0f;
            c = StartRoutine(Enable());
            isValidatingPoints = false;
        }
    }

    /// <summary>The bank: 2 s of real time after the wheelie, the combo goes into money and the offline points.</summary>
    IEnumerator Enable()
    {
        yield return new WaitRealSeconds(2f);
        ShowBlock(false);
        var h = pHandler;
        if (!h.Exists()) yield break;
        float points = h!.Points;
        Money.Add(points);
        float total = PrefsStore.GetFloat(OfflinePointsKey, 0f) + points;
        PrefsStore.SetFloat(OfflinePointsKey, total);
        Log.Info("testePontos:" + total.ToString(CultureInfo.CurrentCulture));
        h.Points = 0f;
    }
}

/// <summary>
/// The HUD's points block: the combo's points and its multiplier, each label popping when it
/// changes. The combo's points live here until they are banked.
/// </summary>
public class PointsSystemHandler : Behaviour
{
    /// <summary>Scene reference; nothing reads it.</summary>
    public BetterSliderController? betterSlider;
    public Label? pointsText;
    public Label? multiplierText;
    [NotCloned] public Animator? pointsAnimator;
    [NotCloned] public Animator? multiplierAnimator;
    [NotCloned] public float multiplier = 1f;
    [NotCloned] public float points;

    [NotCloned] long shownPoints = long.MinValue;
    [NotCloned] float shownMultiplier = float.NaN;

    public override void OnStart() => TakeAnimators();

    void TakeAnimators()
    {
        if (pointsText.Exists()) pointsAnimator ??= pointsText!.GetComponent<Animator>();
        if (multiplierText.Exists()) multiplierAnimator ??= multiplierText!.GetComponent<Animator>();
    }

    /// <summary>The combo's points; the label shows them cut to a whole number.</summary>
    public float Points
    {
        get => points;
        set
        {
            points = value;
            TakeAnimators();
            if (pointsAnimator.Exists()) pointsAnimator!.SetBool("Explode2", true);
            long whole = WholePoints(value);
            if (whole == shownPoints || !pointsText.Exists()) return;
            shownPoints = whole;
            pointsText!.Text = whole.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The multiplier; the label shows it as "1.0x" with the current culture's decimal separator.</summary>
    public float Multiplier
    {
        get => multiplier;
        set
        {
            multiplier = value;
            TakeAnimators();
            if (multiplierAnimator.Exists()) multiplierAnimator!.SetBool("Explode1", true);
            if (value.Equals(shownMultiplier) || !multiplierText.Exists()) return;
            shownMultiplier = value;
            multiplierText!.Text = MultiplierText(value);
        }
    }

    public static long WholePoints(float value) =>
        float.IsFinite(value) ? (long)Math.Clamp(MathF.Truncate(value), -9e15f, 9e15f) : 0;

    public static string MultiplierText(float value) => value.ToString("0.0", CultureInfo.CurrentCulture) + "x";

    /// <summary>The scene's points block: the HUD's, or the first one found.</summary>
    public static PointsSystemHandler? InScene() =>
        Entity.FindObjectOfType<CanvasController>(true)?.psh.OrNull() ?? Entity.FindObjectOfType<PointsSystemHandler>(true);
}

/// <summary>On a HUD label with an animator: the end of its pop clears both pop flags.</summary>
public class ResetAnimation : Behaviour
{
    [NotCloned] public Animator? anim;

    public override void OnStart() => anim = GetComponent<Animator>();

    /// <summary>Called by the pop animation's event.</summary>
    public void ResetAnim()
    {
        anim ??= GetComponent<Animator>();
        if (!anim.Exists()) return;
        anim!.SetBool("Explode1", false);
        anim.SetBool("Explode2", false);
    }
}

/// <summary>The money label: "R$ " and the stored money with two decimals in the current culture.</summary>
public class UpdateMoney : Behaviour
{
    [NotCloned] public Label? tx;
    [NotCloned] float shown = float.NaN;
    [NotCloned] CultureInfo? shownCulture;

    public override void OnStart() => tx = GetComponent<Label>();

    public override void OnUpdate()
    {
        if (!tx.Exists()) return;
        float money = Money.Current;
        var culture = CultureInfo.CurrentCulture;
        // a new text only when the amount or the culture changed
        if (money.Equals(shown) && ReferenceEquals(culture, shownCulture)) return;
        shown = money;
        shownCulture = culture;
        tx!.Text = Money.Format(money);
    }
}

/// <summary>The rewarded advert's payout, bound to the advert's reward event.</summary>
public class WatchAdToEarnMoney : Behaviour
{
    public float AmountToEarn = 2000f;

    public void EarnMoney() => Money.Add(AmountToEarn);
}

/// <summary>A test driver of the points HUD: fills the bar on its own object and counts the block up. It takes no part in play.</summary>
public class TestScript : Behaviour
{
    public float time;
    [NotCloned] BetterSliderController? slider;
    [NotCloned] PointsSystemHandler? psh;

    public override void OnStart()
    {
        slider = GetComponent<BetterSliderController>();
        psh = PointsSystemHandler.InScene();
    }

    public override void OnFixedStep()
    {
        float dt = Time.DeltaTime;
        if (slider.Exists())
        {
            float p = slider!.Progress;
            slider.Progress = p + (time - p) * MathX.Clamp01(dt * 30f);
        }
        time += dt;
        if (time <= 1f) return;
        if (psh.Exists())
        {
            psh!.Multiplier += 1f;
            psh.Points += psh.Multiplier;
        }
        time = 0f;
    }
}
