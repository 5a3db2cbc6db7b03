/*
 * Runs the game in a window for four seconds with the throttle key held, then judges the
 * screenshot by counting pixels of a given colour range inside given rectangles. The HUD
 * rectangles are worked out from offsets in a 1080-high layout, while the bike is sought in a
 * fixed area in the middle. It needs an X display and is skipped without one.
 */
namespace Grau.Desktop.Tests;

public class ControlsWindowTests
{
    [SkippableFact]
    public void The_ride_shows_the_bike_and_rider_the_hud_and_the_speedometer()
    {
        var x = XDisplay.Shared;
        Skip.If(x.Display is null, "no X display and no Xvfb on this machine");
        var dir = GameProcess.TempDir();
        var keys = Path.Combine(dir, "keys.txt");
        File.WriteAllText(keys, "0.2 W down\n");
        var shot = Path.Combine(dir, "shot.png");
        var r = GameProcess.Run(["--scene", "JogoCena", "--seconds", "4", "--keys", keys, "--screenshot", shot, "--data-dir", dir, "--prefs-int", "Mode=2"],
            TimeSpan.FromMinutes(2), new Dictionary<string, string> { ["DISPLAY"] = x.Display! });
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);
        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // The scale is 2/3, so the throttle button's offsets of 180 and 200 become 120 and about
        // 133 pixels, which puts its centre near (1160, 586).
        float s = 720f / 1080f;

        // The right and lower bounds are excluded: the button's square of 120 by 120 holds 14400
        // pixels, of which more than 2500 must match.
        int Count(int x0, int y0, int x1, int y1, Func<int, int, int, bool> match)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int xx = x0; xx < x1; xx++)
                {
                    var (cr, cg, cb) = png.Pixel(xx, y);
                    if (match(cr, cg, cb)) n++;
                }
            return n;
        }

        // the held throttle button glows in the accent, bottom right
        int fx = (int)(1280 - 180 * s), fy = (int)(720 - 200 * s);
        int accent = Count(fx - 60, fy - 60, fx + 60, fy + 60, (cr, cg, cb) => cr > 200 && cg is > 110 and < 190 && cb < 90);
        Assert.True(accent > 2500, $"throttle button pixels {accent}");

        // the speedometer at the bottom middle: a dark face with white figures and ticks
        int dy = (int)(720 - (16 + 150) * s);
        // The dial's centre lies 166 × 2/3, about 111 pixels, above the lower edge, at y 609, so
        // both squares stay inside the picture.
        int dark = Count(640 - 80, dy - 80, 640 + 80, dy + 80, (cr, cg, cb) => cr < 45 && cg < 45 && cb < 55);
        int white = Count(640 - 90, dy - 90, 640 + 90, dy + 90, (cr, cg, cb) => cr > 225 && cg > 225 && cb > 225);
        Assert.True(dark > 5000, $"dial face pixels {dark}");
        Assert.True(white > 300, $"dial figure pixels {white}");

        // the bike and its rider in the middle of the view: the red paint and helmet, the dark tyres
        int red = Count(440, 200, 840, 520, (cr, cg, cb) => cr > 150 && cg < 70 && cb < 70);
        int black = Count(440, 200, 840, 520, (cr, cg, cb) => cr < 35 && cg < 35 && cb < 35);
        Assert.True(red > 150, $"red bike and helmet pixels {red}");
        Assert.True(black > 400, $"tyre and jacket pixels {black}");
    }
}
