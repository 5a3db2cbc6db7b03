/*
 * Starts the game in a real window and checks that it draws what it should. The first test takes a
 * screenshot of the first scene and recognises sky, grass, road and the smaller demo objects by
 * counting pixels in colour ranges, because exact positions and shades are not fixed. The second
 * rides the offline scene and reads frame times and draw counts from the telemetry instead. Both
 * are skipped without a display and both need exit code 0 before anything is read.
 */
namespace Grau.Desktop.Tests;

public class WindowSmokeTests
{
    [SkippableFact]
    public void The_window_shows_the_lit_first_scene_with_the_media_demo()
    {
        var x = XDisplay.Shared;
        Skip.If(x.Display is null, "no X display and no Xvfb on this machine");
        var dir = GameProcess.TempDir();
        var shot = Path.Combine(dir, "shot.png");
        var r = GameProcess.Run(["--scene", "FirstScene", "--seconds", "3", "--screenshot", shot, "--data-dir", dir], TimeSpan.FromMinutes(2),
            new Dictionary<string, string> { ["DISPLAY"] = x.Display! });
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);
        var png = Png.Read(shot);
        // The fixed pixel positions below assume this size, so it is checked first.
        Assert.Equal(1280, png.Width);
        Assert.Equal(720, png.Height);

        // not one colour: many distinct colours across the picture
        var colours = new HashSet<int>();
        // Every seventh pixel both ways gives 183 × 103 = 18849 samples, enough to tell a rendered
        // scene from a flat fill without reading the whole picture.
        for (int y = 0; y < png.Height; y += 7)
            for (int xx = 0; xx < png.Width; xx += 7)
            {
                var (cr, cg, cb) = png.Pixel(xx, y);
                colours.Add(cr << 16 | cg << 8 | cb);
            }
        Assert.True(colours.Count > 200, $"only {colours.Count} colours");

        // sky on top (blue over red), lit ground below (green grass), shading on the shapes
        var (tr, tg, tb) = png.Pixel(640, 10);
        Assert.True(tb > tr + 40 && tb > 150, $"sky pixel {tr},{tg},{tb}");
        // Grass needs green to lead both other channels by more than 20, while road needs all
        // three close together at medium brightness. No pixel can count as both, since a lead of
        // 20 breaks the limits of 12 and 14.
        int green = 0, grey = 0;
        for (int y = png.Height / 2; y < png.Height; y += 5)
            for (int xx = 0; xx < png.Width; xx += 5)
            {
                var (cr, cg, cb) = png.Pixel(xx, y);
                if (cg > cr + 20 && cg > cb + 20) green++;
                if (Math.Abs(cr - cg) < 12 && Math.Abs(cg - cb) < 14 && cr is > 50 and < 200) grey++;
            }
        Assert.True(green > 500, $"grass pixels {green}");
        Assert.True(grey > 500, $"road pixels {grey}");

        // the media demo: the figure's orange jacket, the drone's magenta glow and trail, the street
        // lamp's sodium-yellow bulb, and sun shadows darkening the grass (the caption's box aside)
        int jacket = 0, trail = 0, bulb = 0, shadow = 0;
        for (int y = 0; y < png.Height; y++)
            for (int xx = 0; xx < png.Width; xx++)
            {
                var (cr, cg, cb) = png.Pixel(xx, y);
                if (cr > 180 && cg is > 70 and < 160 && cb < 40 && cr - cg > 60) jacket++;
                if (cr > 150 && cb > 140 && cg < 110 && cr - cg > 70 && cb - cg > 60) trail++;
                if (cr > 248 && cg > 235 && cb is > 110 and < 215) bulb++;
                // Shadowed grass is still greener than red and blue but has green below 100. The
                // bottom left corner, 400 pixels wide and starting under row 600, is left out
                // because the caption's box darkens it.
                if (cg > cr + 8 && cg > cb + 8 && cg < 100 && !(xx < 400 && y > 600)) shadow++;
            }
        Assert.True(jacket > 15, $"figure pixels {jacket}");
        Assert.True(trail > 120, $"drone and trail pixels {trail}");
        Assert.True(bulb > 8, $"lamp bulb pixels {bulb}");
        Assert.True(shadow > 2500, $"shadowed grass pixels {shadow}");
    }

    [SkippableFact]
    public void Window_telemetry_reports_the_frame_time_and_what_was_drawn()
    {
        var x = XDisplay.Shared;
        Skip.If(x.Display is null, "no X display and no Xvfb on this machine");
        var dir = GameProcess.TempDir();
        var tele = Path.Combine(dir, "t.jsonl");
        var r = GameProcess.Run(["--scene", "JogoCena", "--seconds", "3", "--telemetry", tele, "--data-dir", dir, "--prefs-int", "Mode=2"],
            TimeSpan.FromMinutes(2), new Dictionary<string, string> { ["DISPLAY"] = x.Display! });
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);
        // Lines from the first 1.5 s are dropped, so start-up frames do not count.
        var frames = File.ReadAllLines(tele)
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Where(l => l.GetProperty("t").GetDouble() > 1.5)
            .Select(l => l.GetProperty("frame"))
            .ToList();
        // Without this check, an empty list would let the loop below pass with nothing tested.
        Assert.NotEmpty(frames);
        foreach (var f in frames)
        {
            double ms = f.GetProperty("ms").GetDouble(), fps = f.GetProperty("fps").GetDouble();
            Assert.True(ms > 0 && fps > 0, f.ToString());
            // Both values must describe the same frame time: 60 frames per second at 16.67 ms
            // multiply to 1000. The 1 % margin leaves room for rounding.
            Assert.InRange(fps * ms, 990, 1010);
            // the riding scene: the bike and the map in view, and the sun's shadow drawn
            Assert.True(f.GetProperty("draws").GetInt32() > 10, f.ToString());
            Assert.True(f.GetProperty("shadowDraws").GetInt32() > 10, f.ToString());
            Assert.True(f.GetProperty("tris").GetInt32() > 10000, f.ToString());
        }
    }
}
