using System.Globalization;
using System.Text.Json;
using Grau.Engine;
using Grau.Game.Content;
using Grau.Game.Content.Levels;

namespace Grau.Desktop.Tests;

/// <summary>The garage in the window: wheelie points that turn into money on the HUD, and a bike bought, chosen and ridden.</summary>
public class GarageWindowTests
{
    static GameProcess.Result Window(string dir, string shot, double seconds, params string[] extra) => GameProcess.Window(dir, shot, seconds, extra);

    static List<JsonElement> Telemetry(string file) => File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    static double Num(JsonElement l, string field) => l.GetProperty(field).GetDouble();

    static bool Accent((byte r, byte g, byte b) p) => p.r > 200 && p.g is > 110 and < 210 && p.b < 100;

    [SkippableFact]
    public void A_wheelie_earns_points_on_the_hud_that_the_money_label_shows_once_banked()
    {
        Skip.If(XDisplay.Shared.Display is null, "no X display and no Xvfb on this machine");
        var dir = GameProcess.TempDir();
        // two wheelies: the first is banked 2 s after it ends, the window closes while the second still counts
        var axes = Path.Combine(dir, "axes.txt");
        File.WriteAllText(axes, "0 1 1 0 0 1\n4 0 0 0 0 0\n7 1 1 0 0 1\n10 0 0 0 0 0\n");
        var shot = Path.Combine(dir, "wheelie.png");
        var tele = Path.Combine(dir, "wheelie.jsonl");
        var r = Window(dir, shot, 10.8, "--scene", "JogoCena", "--prefs-int", "Mode=2", "--input", axes, "--telemetry", tele);
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);
        var lines = Telemetry(tele);

        var before = lines.Where(l => Num(l, "t") < 4.5).ToList();
        double combo = before.Max(l => Num(l, "comboPoints"));
        Assert.True(combo > 10, $"the first wheelie made {combo} points");
        Assert.Contains(before, l => Num(l, "comboMultiplier") > 1.05);
        Assert.All(before, l => Assert.Equal(0, Num(l, "money")));
        var banked = lines.First(l => Num(l, "money") > 0);
        // the combo shows at 1.0x from the end of the wheelie until the bank 2 s later
        var ended = lines.First(l => Num(l, "t") > 4 && Num(l, "comboPoints") > 0 && Num(l, "comboMultiplier") == 1);
        Assert.InRange(Num(banked, "t") - Num(ended, "t"), 1.8, 2.4);
        Assert.Equal(combo, Num(banked, "money"), 1);
        Assert.Equal(combo, Num(banked, "pontosOff"), 1);
        Assert.Equal(0, Num(banked, "comboPoints"));
        var last = lines[^1];
        Assert.Equal("R$ " + combo.ToString("0.00", CultureInfo.CurrentCulture), last.GetProperty("moneyText").GetString());
        Assert.True(Num(last, "comboPoints") > 0, "the second wheelie counts no points");

        var png = Png.Read(shot);
        // the points block at the top shows its accent digits; the money label right of it its white text
        int digits = 0, money = 0;
        for (int y = 24; y < 150; y += 2)
            for (int x = 500; x < 780; x += 2) if (Accent(png.Pixel(x, y))) digits++;
        for (int y = 160; y < 205; y += 2)
            for (int x = 1080; x < 1250; x += 2) if (png.Pixel(x, y) is { r: > 220, g: > 220, b: > 220 }) money++;
        Assert.True(digits > 40, $"{digits} accent pixels in the points block");
        Assert.True(money > 40, $"{money} white pixels in the money label");
    }

    /// <summary>The window rects (pixels, y down, 1280 × 720) of the menu's offline button and the shop's next, buy/select and play buttons.</summary>
    static Dictionary<string, Rect> ShopLayout() => GameProcess.Layout(() =>
    {
        GameContent.Register();
        Scenes.LoadAdHoc("Layout", MenuScene.Build);
        Runtime.Step(1f / 60f);
        var rects = new Dictionary<string, Rect> { ["Offline"] = Down(Entity.Find("Offline")!) };
        var screens = Entity.FindObjectOfType<GarageScreens>(true)!;
        screens.OpenShop();
        Runtime.Step(1f / 60f);
        foreach (var name in new[] { "Next", "Buy", "Play" })
            rects[name] = Down(screens.shopScreen!.Transform.FindDeep(name)!.Entity);
        return rects;

        static Rect Down(Entity e) => GameProcess.Down(e.GetComponent<RectTransform>()!.ScreenRect);
    });

    [SkippableFact]
    public void The_shop_buys_and_chooses_the_next_bike_with_clicks_and_that_bike_is_ridden_offline()
    {
        Skip.If(XDisplay.Shared.Display is null, "no X display and no Xvfb on this machine");
        var at = ShopLayout();
        string P(float v) => v.ToString("0.0", CultureInfo.InvariantCulture);
        var clicks = new List<string>();
        double t = 2.0;
        // offline opens the shop; next shows the Serra; the same spot buys it, then chooses it; play starts the match
        foreach (var name in new[] { "Offline", "Next", "Buy", "Buy", "Play" })
        {
            var c = at[name].Center;
            clicks.Add($"{t:0.0} move {P(c.X)} {P(c.Y)}");
            clicks.Add($"{t + 0.1:0.0} down {P(c.X)} {P(c.Y)}");
            clicks.Add($"{t + 0.2:0.0} up {P(c.X)} {P(c.Y)}");
            t += 0.8;
        }
        var dir = GameProcess.TempDir();
        var pointer = Path.Combine(dir, "pointer.txt");
        File.WriteAllText(pointer, string.Join('\n', clicks));
        var shot = Path.Combine(dir, "shop.png");
        var tele = Path.Combine(dir, "shop.jsonl");
        var r = Window(dir, shot, t + 4, "--scene", "Menu", "--pointer", pointer, "--telemetry", tele, "--prefs-float", "Money=1600");
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);
        var lines = Telemetry(tele);
        Assert.Contains(lines, l => GameCopy.Text(l, "moneyText") == "R$ " + 1600f.ToString("0.00", CultureInfo.CurrentCulture));
        var riding = lines.FirstOrDefault(l => GameCopy.Text(l, "bike") is not null);
        Assert.True(riding.ValueKind == JsonValueKind.Object, "no bike was spawned");
        Assert.Equal("Serra", GameCopy.Text(riding, "bike"));
        Assert.Equal(2, GameCopy.Int(riding, "mode"));
        Assert.Equal(100, Num(lines[^1], "money"), 2);
    }
}
