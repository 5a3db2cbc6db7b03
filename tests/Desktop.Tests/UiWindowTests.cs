/*
 * Plays a scripted click and drag on the demo's switch and slider in a real window and reads the
 * outcome from the screenshot. DemoLayout builds the same interface in the test process to get
 * both tracks in pixels. These rectangles serve twice, to write the pointer script and to choose
 * the pixels to check, so the layout and the window must have the same size.
 */
using System.Globalization;
using Grau.Engine;
using Grau.Game.Content;

namespace Grau.Desktop.Tests;

public class UiWindowTests
{
    /// <summary>Where the demo's switch track and slider track sit in a 1280 × 720 window (pixels, y down), from the engine's own layout.</summary>
    static (Rect toggle, Rect slider) DemoLayout() => GameProcess.Layout(() =>
    {
        // The build callback hands the demo out through this variable, and the rectangles are read
        // after one engine step.
        DemoUi? demo = null;
        Scenes.LoadAdHoc("Layout", _ => demo = DemoUi.Build());
        Runtime.Step(1f / 60f);
        return (GameProcess.Down(demo!.Siren!.Track!.GetRectTransform().ScreenRect), GameProcess.Down(demo.Volume!.TrackRect!.ScreenRect));
    });

    /// <summary>
    /// Tells the orange accent from a plain track: (240, 150, 40) passes, while a grey of (128,
    /// 128, 128) fails on red.
    /// </summary>
    static bool Accent((byte r, byte g, byte b) p) => p.r > 200 && p.g is > 110 and < 210 && p.b < 100;

    [SkippableFact]
    public void A_scripted_switch_click_and_slider_drag_show_in_the_screenshot()
    {
        var x = XDisplay.Shared;
        Skip.If(x.Display is null, "no X display and no Xvfb on this machine");
        var (toggle, slider) = DemoLayout();
        float sy = slider.Center.Y;
        string P(float v) => v.ToString("0.0", CultureInfo.InvariantCulture);
        // The press and the release on the switch share one spot, which makes a click. On the
        // slider the pointer goes down at 5 % of the width and passes 30 % and 55 % before it is
        // let go at 70 %, so the value has to follow the movement.
        var script = string.Join('\n',
            "# click the switch, then drag the slider from its start to 70 %",
            $"0.8 move {P(toggle.Center.X)} {P(toggle.Center.Y)}",
            $"0.9 down {P(toggle.Center.X)} {P(toggle.Center.Y)}",
            $"1.0 up {P(toggle.Center.X)} {P(toggle.Center.Y)}",
            $"1.3 move {P(slider.X + slider.Width * 0.05f)} {P(sy)}",
            $"1.4 down {P(slider.X + slider.Width * 0.05f)} {P(sy)}",
            $"1.5 move {P(slider.X + slider.Width * 0.3f)} {P(sy)}",
            $"1.6 move {P(slider.X + slider.Width * 0.55f)} {P(sy)}",
            $"1.7 move {P(slider.X + slider.Width * 0.7f)} {P(sy)}",
            $"1.8 up {P(slider.X + slider.Width * 0.7f)} {P(sy)}",
            "2.0 move 640 700");
        var dir = GameProcess.TempDir();
        var file = Path.Combine(dir, "pointer.txt");
        File.WriteAllText(file, script);
        var shot = Path.Combine(dir, "shot.png");
        // The game opens its window on the display that the shared helper found.
        var r = GameProcess.Run(["--scene", "FirstScene", "--seconds", "3", "--screenshot", shot, "--data-dir", dir, "--pointer", file], TimeSpan.FromMinutes(2),
            new Dictionary<string, string> { ["DISPLAY"] = x.Display! });
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);
        var png = Png.Read(shot);

        // the switch is on: its track glows in the accent left of the knob
        var onTrack = png.Pixel((int)(toggle.X + toggle.Width * 0.22f), (int)toggle.Center.Y);
        Assert.True(Accent(onTrack), $"switch track {onTrack}");
        // the slider is filled to about 70 %: accent at 40 %, plain track at 92 %
        var filled = png.Pixel((int)(slider.X + slider.Width * 0.4f), (int)sy);
        var empty = png.Pixel((int)(slider.X + slider.Width * 0.92f), (int)sy);
        Assert.True(Accent(filled), $"slider fill {filled}");
        // This side matters too: a track filled to its end would pass the check at 40 %.
        Assert.False(Accent(empty), $"slider track {empty}");
    }
}
