/*
 * Runs the game in a real window and judges it by its exit code, its last telemetry line and the
 * pixels of its screenshot. For the online test, MenuLayout first builds the menu inside the test
 * process to learn where the button and the first room row lie. Those places become a pointer
 * script for the window, and later the area of the screenshot to inspect. A second, headless copy
 * hosts the room and must have reported its code before the window starts. The offline test needs
 * neither and only starts a match.
 */
using System.Globalization;
using System.Text.Json;
using Grau.Engine;
using Grau.Game.Content;
using Grau.Game.Content.Levels;

namespace Grau.Desktop.Tests;

/// <summary>The window shows the menu, the multiplayer menu's room list and a match.</summary>
public class OnlineWindowTests
{
    /// <summary>Where the menu's Multiplayer button and the first room row sit in a 1280 × 720 window (pixels, y down).</summary>
    static (Rect button, Rect row) MenuLayout() => GameProcess.Layout(() =>
    {
        // The button is measured while the main menu is showing, before OpenMultiplayer is called.
        // The row is a fresh instance put under the list's content parent, so its place can be
        // learnt without a room being hosted.
        GameContent.Register();
        Scenes.LoadAdHoc("Layout", MenuScene.Build);
        Runtime.Step(1f / 60f);
        var button = Entity.Find("Multiplayer")!.GetComponent<RectTransform>()!.ScreenRect;
        Entity.FindObjectOfType<MainMenu>()!.OpenMultiplayer();
        var row = MenuScene.RoomRow.Instantiate(MultiplayerManager.Instance!.ContentParent!);
        Runtime.Step(1f / 60f);
        Runtime.Step(1f / 60f);
        return (GameProcess.Down(button), GameProcess.Down(row.GetComponent<RectTransform>()!.ScreenRect));
    });

    static GameProcess.Result Window(string dir, string shot, double seconds, params string[] extra) => GameProcess.Window(dir, shot, seconds, extra);

    /// <summary>
    /// Runs from 0 for black to 765 for white, so the margin of 25 used on the room row is about 3
    /// % of the scale.
    /// </summary>
    static int Brightness((byte r, byte g, byte b) p) => p.r + p.g + p.b;

    /// <summary>
    /// Samples every third pixel, keeping 4 pixels away from each edge so that borders do not
    /// count. A 100 × 40 area at the origin gives 31 columns and 11 rows, 341 samples. An area too
    /// small to hold a sample gives 0 instead of a division by zero.
    /// </summary>
    static double MeanBrightness(Png png, Rect r)
    {
        long sum = 0; int n = 0;
        for (int y = (int)r.Y + 4; y < (int)r.YMax - 4; y += 3)
            for (int x = (int)r.X + 4; x < (int)r.XMax - 4; x += 3) { sum += Brightness(png.Pixel(x, y)); n++; }
        return n == 0 ? 0 : sum / (double)n;
    }

    [SkippableFact]
    public void The_window_shows_the_menu_then_the_room_list_with_a_hosted_room()
    {
        // Without a display no window can open, so the test is reported as skipped and not as
        // failed.
        Skip.If(XDisplay.Shared.Display is null, "no X display and no Xvfb on this machine");
        var (button, row) = MenuLayout();
        var dir = GameProcess.TempDir();

        // the menu: the bike on display, the title and the buttons
        var menuShot = Path.Combine(dir, "menu.png");
        var r = Window(dir, menuShot, 3, "--scene", "Menu", "--profile", "menu");
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);
        var menu = Png.Read(menuShot);
        // Each colour is packed into one integer, so the set counts distinct colours. A blank or
        // single-coloured window would leave it with one entry.
        var colours = new HashSet<int>();
        for (int y = 0; y < menu.Height; y += 6)
            for (int x = 0; x < menu.Width; x += 6) { var (cr, cg, cb) = menu.Pixel(x, y); colours.Add(cr << 16 | cg << 8 | cb); }
        Assert.True(colours.Count > 200, $"only {colours.Count} colours in the menu");
        // Looks only at the area from (40, 30) to (360, 110), where the title is expected. Every
        // second pixel is read both ways, so 100 hits are needed out of 6400 samples.
        int white = 0;
        for (int y = 30; y < 110; y += 2)
            for (int x = 40; x < 360; x += 2) if (menu.Pixel(x, y) is { r: > 220, g: > 220, b: > 220 }) white++;
        Assert.True(white > 100, $"the title has {white} white pixels");

        // a room hosted by a headless copy, then the multiplayer menu opened with a click
        using var host = new GameCopy(Path.Combine(dir, "host.jsonl"),
            ["--headless", "--realtime", "--seconds", "30", "--data-dir", dir, "--profile", "host", "--scene", "2",
             "--prefs-int", "Mode=0", "--prefs-string", "LobbyName=Sala1"]);
        // The window may start only once the host has reported a room code, or the list could be
        // drawn before there is a room to show. The host is told to run for 30 s, against the
        // window's 5 s.
        Assert.True(host.WaitFor(l => GameCopy.Text(l, "roomCode") is not null, TimeSpan.FromSeconds(60)) is not null, host.Errors);
        // The invariant culture keeps the decimal point on every machine; the script parser
        // refuses a number such as 1,5.
        string P(float v) => v.ToString("0.0", CultureInfo.InvariantCulture);
        var pointer = Path.Combine(dir, "pointer.txt");
        // Times are in seconds. The press follows the move by 0.1 s, and the release at 2.2 s
        // leaves 2.8 s of the 5 s run for the list to fill. The last move takes the pointer off
        // the button into the bottom right corner.
        File.WriteAllText(pointer, string.Join('\n',
            $"2.0 move {P(button.Center.X)} {P(button.Center.Y)}",
            $"2.1 down {P(button.Center.X)} {P(button.Center.Y)}",
            $"2.2 up {P(button.Center.X)} {P(button.Center.Y)}",
            "2.4 move 1270 700"));
        var listShot = Path.Combine(dir, "rooms.png");
        var tele = Path.Combine(dir, "rooms.jsonl");
        r = Window(dir, listShot, 5, "--scene", "Menu", "--profile", "window", "--pointer", pointer, "--telemetry", tele);
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);
        // The last line holds the state nearest to the end of the run, after the click has had its
        // effect.
        var last = JsonDocument.Parse(File.ReadAllLines(tele)[^1]).RootElement;
        Assert.Contains("Sala1", last.GetProperty("rooms").EnumerateArray().Select(n => n.GetString()));
        var list = Png.Read(listShot);
        // the panel darkens the screen; the room's row stands out of it
        var below = new Rect(row.X, row.YMax + 2 * row.Height, row.Width, row.Height);
        // The row is compared with an equally large strip that starts two row heights under it: a
        // row 50 high that ends at 250 is compared with 350 to 400. This relies on no other row
        // being drawn there.
        Assert.True(MeanBrightness(list, row) > MeanBrightness(list, below) + 25, "no room row drawn");
    }

    [SkippableFact]
    public void The_window_shows_an_offline_match_on_the_city_map()
    {
        Skip.If(XDisplay.Shared.Display is null, "no X display and no Xvfb on this machine");
        var dir = GameProcess.TempDir();
        var shot = Path.Combine(dir, "match.png");
        var tele = Path.Combine(dir, "match.jsonl");
        var r = Window(dir, shot, 4, "--scene", "2", "--prefs-int", "Mode=2", "--telemetry", tele);
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);
        var last = JsonDocument.Parse(File.ReadAllLines(tele)[^1]).RootElement;
        Assert.Equal("Cidade", last.GetProperty("scene").GetString());
        Assert.Equal(1, last.GetProperty("players").GetInt32());
        var png = Png.Read(shot);
        // A single pixel near the top centre stands for the sky, which must be clearly more blue
        // than red.
        var (sr, sg, sb) = png.Pixel(640, 12);
        Assert.True(sb > sr + 30, $"sky pixel {sr},{sg},{sb}");
        // Counts pixels whose channels lie close together and that are neither near black nor near
        // white. Only the lower half is read, at every fifth pixel, so 1280 × 720 gives 18432
        // samples, of which more than 500 must be grey.
        int grey = 0;
        for (int y = png.Height / 2; y < png.Height; y += 5)
            for (int x = 0; x < png.Width; x += 5)
            {
                var (cr, cg, cb) = png.Pixel(x, y);
                if (Math.Abs(cr - cg) < 12 && Math.Abs(cg - cb) < 14 && cr is > 40 and < 200) grey++;
            }
        Assert.True(grey > 500, $"street pixels {grey}");
    }
}
