/*
 * Build sets up a camera, a title and an empty bar, then puts a BootLoader on the canvas and hands
 * it the bar. The loader's OnUpdate sums frame time, fills the bar in proportion and requests
 * scene 1 once.
 */
namespace Grau.Game.Content.Levels;

/// <summary>The first scene: the game's name on a dark screen for two seconds, then scene 1.</summary>
public static class BootScene
{
    public const string Name = "BootScene";

    public static void Build(Scene scene)
    {
        Scenery.Sky(scene, new Color(0.04f, 0.05f, 0.08f), new Color(0.1f, 0.1f, 0.14f), scene.Render.AmbientColor);
        var camera = new Entity("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();

        var canvas = UIFactory.Canvas("Boot", 0);
        var title = UIFactory.Label(canvas.Transform, "Title", "GRAU", 180f, TextAnchor.MiddleCenter, bold: true);
        title.GetRectTransform().Place(RectTransform.Centre, new Vector2(0f, 40f), new Vector2(1200f, 220f));
        var bar = UIFactory.Image(canvas.Transform, "Bar", UITheme.Accent, ImageShape.Pill);
        bar.Fill = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        bar.GetRectTransform().Place(RectTransform.Centre, new Vector2(0f, -110f), new Vector2(520f, 12f));
        var boot = canvas.Entity.AddComponent<BootLoader>();
        boot.Bar = bar;
    }
}

/// <summary>Loads scene 1 after <see cref="Delay"/> seconds of game time, filling a bar meanwhile.</summary>
public sealed class BootLoader : Behaviour
{
    public const float Delay = 2f;
    public Image? Bar;

    [NotCloned] float elapsed;
    [NotCloned] bool asked;

    public override void OnUpdate()
    {
        // Load is requested once, even if updates go on while the scene changes.
        if (asked) return;
        elapsed += Time.DeltaTime;
        if (Bar.Exists()) Bar!.FillAmount = MathX.Clamp01(elapsed / Delay);
        // The small tolerance absorbs rounding in the summed frame times: a total of 1.99995 s
        // counts as 2 s instead of costing one more frame.
        if (elapsed + 1e-4f < Delay) return;
        asked = true;
        Scenes.Load(1);
    }
}
