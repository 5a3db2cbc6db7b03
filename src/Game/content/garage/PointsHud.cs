/*
 * Builds the points block and the money label as widget trees, and supplies the short pop that
 * enlarges a points label. Build creates two labels through PopLabel, which gives each an Animator
 * on the shared PopController together with ResetAnimation and LabelPop. Setting a flag on an
 * Animator moves it into the pop state; LabelPop reads that state each late update and turns its
 * progress into a scale. The clip itself carries no curves, just an event at its end.
 */
namespace Grau.Game.Content.Garage;

/// <summary>
/// The HUD's points block (the combo's points, its multiplier and the bar that fills over each
/// multiplier window) and the money label, built in the theme.
/// </summary>
public static class PointsHud
{
    /// <summary>
    /// One controller serves every pop label and is built once.
    /// </summary>
    static AnimatorController? pop;

    /// <summary>The pop of a label: either flag starts it, and its end clears both through <see cref="ResetAnimation.ResetAnim"/>.</summary>
    public static AnimatorController PopController
    {
        get
        {
            if (pop is not null) return pop;
            // Built in a local and stored at the end, so an exception midway leaves nothing half
            // made in the cache.
            var c = new AnimatorController("Points Pop");
            c.AddParameter("Explode1", AnimatorParameterType.Bool);
            c.AddParameter("Explode2", AnimatorParameterType.Bool);
            var clip = new AnimationClip("Pop") { Length = LabelPop.Seconds };
            clip.AddEvent(LabelPop.Seconds, nameof(ResetAnimation.ResetAnim));
            var idle = c.AddState("Idle");
            var play = c.AddState(LabelPop.State, clip);
            // Two transitions make the flags alternatives; two conditions on a single transition
            // would both have to hold.
            idle.AddTransition(play, 0f).If("Explode1");
            idle.AddTransition(play, 0f).If("Explode2");
            // Exit time 1 is the full clip. The event at the end clears the flags, since one still
            // set would start the pop again from idle.
            play.AddTransition(idle, 0f).AfterExitTime(1f);
            c.BaseLayer.DefaultState = idle;
            pop = c;
            return c;
        }
    }

    /// <summary>Builds the points block under a HUD root, hidden until a combo starts.</summary>
    public static PointsSystemHandler Build(Transform root)
    {
        var panel = UIFactory.Panel(root, "Points", new Color(0.06f, 0.08f, 0.12f, 0.62f));
        panel.GetRectTransform().Place(RectTransform.Top, new Vector2(0f, -36f), new Vector2(440f, 190f));
        panel.RaycastTarget = false;
        var h = panel.Entity.AddComponent<PointsSystemHandler>();

        h.pointsText = PopLabel(panel.Transform, "Points Text", "0", 84f, UITheme.Accent);
        h.pointsText.GetRectTransform().Place(RectTransform.Top, new Vector2(-50f, -14f), new Vector2(300f, 100f));
        // Uses the handler's own formatter, so the first text matches later ones.
        h.multiplierText = PopLabel(panel.Transform, "Multiplier Text", PointsSystemHandler.MultiplierText(1f), UITheme.LargeText, UITheme.Text);
        h.multiplierText.GetRectTransform().Place(RectTransform.TopRight, new Vector2(-22f, -30f), new Vector2(120f, 64f));
        var caption = UIFactory.Label(panel.Transform, "Caption", "GRAU!", UITheme.SmallText, TextAnchor.MiddleLeft, UITheme.TextDim, bold: true);
        caption.GetRectTransform().Place(RectTransform.TopLeft, new Vector2(22f, -16f), new Vector2(120f, 36f));

        var bar = UIFactory.Slider(panel.Transform, "Combo Bar", 0f, 1f, 0f);
        bar.Interactable = false;
        bar.GetRectTransform().Place(RectTransform.Bottom, new Vector2(0f, 18f), new Vector2(390f, 40f));
        if (bar.HandleRect is { } handle) handle.Entity.SetActive(false);
        // Keeps the bar from taking touches meant for the game. Passing true includes inactive
        // children, which matters because the handle was just hidden.
        foreach (var g in bar.Entity.GetComponentsInChildren<Graphic>(true)) g.RaycastTarget = false;
        var slider = bar.Entity.AddComponent<BetterSliderController>();
        slider.thisS = bar;
        h.betterSlider = slider;

        panel.Entity.SetActive(false);
        return h;
    }

    static Label PopLabel(Transform parent, string name, string text, float size, Color color)
    {
        var l = UIFactory.Label(parent, name, text, size, TextAnchor.MiddleCenter, color, bold: true);
        l.Wrap = false;
        l.Overflow = TextOverflow.Shrink;
        var anim = l.Entity.AddComponent<Animator>();
        // The pop keeps its 0.3 s even when the game's time scale is slowed or stopped.
        anim.UnscaledTime = true;
        anim.Controller = PopController;
        l.Entity.AddComponent<ResetAnimation>();
        l.Entity.AddComponent<LabelPop>();
        return l;
    }

    /// <summary>The money label with a coin, placed by the caller.</summary>
    public static RectTransform MoneyLabel(Transform root, string name = "Money")
    {
        var panel = UIFactory.Panel(root, name, new Color(0.06f, 0.08f, 0.12f, 0.62f));
        panel.RaycastTarget = false;
        var coin = UIFactory.Icon(panel.Transform, "Coin", IconShape.Coin, UITheme.Accent);
        coin.GetRectTransform().Place(RectTransform.Left, new Vector2(20f, 0f), new Vector2(52f, 52f));
        var text = UIFactory.Label(panel.Transform, "Amount", Money.Format(0f), UITheme.LargeText, TextAnchor.MiddleRight, bold: true);
        text.Wrap = false;
        text.Overflow = TextOverflow.Shrink;
        // The 84 inset clears the coin, which ends at 20 + 52 = 72.
        text.GetRectTransform().Stretch(84f, 4f, 24f, 4f);
        text.Entity.AddComponent<UpdateMoney>();
        return panel.GetRectTransform();
    }
}

/// <summary>Grows a label for a moment while its animator plays the pop.</summary>
public sealed class LabelPop : Behaviour
{
    /// <summary>
    /// Names the controller's state and feeds the hash below, so the two cannot drift apart.
    /// </summary>
    public const string State = "Pop";
    public const float Seconds = 0.3f;
    public float Grow = 0.35f;

    [NotCloned] Animator? anim;
    [NotCloned] RectTransform? rect;
    static readonly int StateHash = Animator.StringToHash(State);

    public override void OnStart()
    {
        anim = GetComponent<Animator>();
        rect = GetComponent<RectTransform>();
    }

    /// <summary>
    /// Half a sine wave over the clip: scale 1 at the start, 1.35 halfway with Grow at 0.35, and 1
    /// again at the end. Clamping stops progress past 1 from making the sine negative and shrinking
    /// the label. In any other state the scale is set back to 1.
    /// </summary>
    public override void OnLateUpdate()
    {
        if (anim is null || rect is null) return;
        var s = anim.GetCurrentStateInfo();
        float k = s.NameHash == StateHash ? 1f + Grow * MathF.Sin(MathF.PI * MathX.Clamp01(s.NormalizedTime)) : 1f;
        rect.Scale = new Vector2(k, k);
    }
}
