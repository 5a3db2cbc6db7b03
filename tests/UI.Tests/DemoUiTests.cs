/*
 * Drives the whole demo canvas in one engine session with simulated clicks, a drag, typed text and
 * a held key, checking after each gesture that the widget and the text derived from it agree. The
 * steps share one canvas and one status line, so their order matters.
 */
using Grau.Game.Content;
using static Grau.UI.Tests.Pointers;

namespace Grau.UI.Tests;

public class DemoUiTests
{
    [Fact]
    public void The_demo_canvas_answers_the_mouse_and_the_keyboard()
    {
        DemoUi? demo = null;
        using var t = new TestEngine(_ => demo = DemoUi.Build());
        t.Step(2);
        Click(t, demo!.Siren!.Track!);
        Assert.True(demo.Siren.IsOn);
        Assert.Equal("Sirene ligada", demo.Status!.Text);

        var track = demo.Volume!.TrackRect!.ScreenRect;
        // Starts 2 px inside the left edge so the press lands on the track, and ends at 80% of its
        // width.
        Drag(t, new Vector2(track.XMin + 2f, track.Center.Y), new Vector2(track.XMin + track.Width * 0.8f, track.Center.Y));
        Assert.Equal(0.8f, demo.Volume.Value, 2);
        Assert.Equal("80%", demo.VolumeText!.Text);

        Click(t, demo.PlayerName!);
        Input.AddTypedText("Zé");
        t.Step();
        Click(t, new Vector2(640f, 360f));
        Assert.Equal("Nome: Zé (3 com a marca final)", demo.Status.Text);

        Input.InjectKey(Key.W, true);
        t.StepSeconds(0.5f);
        Assert.True(demo.Throttle!.IsHeld);
        Assert.Equal(0.4f, demo.Gauge!.FillAmount, 1);
        Assert.NotEqual(0f, demo.Wheel!.Rotation);
        Input.InjectKey(Key.W, false);

        t.StepSeconds(1f);
        Assert.DoesNotContain(t.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
