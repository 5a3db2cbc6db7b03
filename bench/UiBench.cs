/*
 * Times the demo canvas without a window and counts the bytes its frames allocate. Run brings the
 * engine up, loads the canvas, rests one touch on its throttle and steps frames through a local
 * function: first a warm-up, then a timed pass, then an allocation pass. Overlays draw into
 * NullDraw, so the figures hold the cost of walking the canvas but none for putting pixels on a
 * screen.
 */
using System.Diagnostics;
using Grau.Engine;
using Grau.Game.Content;

namespace Grau.Bench;

/// <summary>The demo canvas with a pointer held on a hold button: layout, events and the draw walk into a backend that draws nothing.</summary>
[BenchmarkSource(10)]
public static class UiBench
{
    public static Benchmark Ui => new("ui", ["frame-ms-ui-demo", "alloc-bytes-per-frame-ui"], Run);

    /// <summary>
    /// An iterator: the set-up starts only when the caller enumerates, and the final shutdown is
    /// reached only when it reads past the second figure.
    /// </summary>
    static IEnumerable<(string, double)> Run()
    {
        Log.ClearSinks();
        PrefsStore.UseMemory();
        Runtime.Initialize();
        Input.Reset();
        DemoUi? demo = null;
        Scenes.LoadAdHoc("Ui", _ => demo = DemoUi.Build());
        var draw = new NullDraw();
        var held = demo!.Throttle!.GetRectTransform().ScreenCentre;
        // The touch is set once and not lifted here, so the warm-up and both measured passes run
        // with it down.
        Input.SetTouch(0, held);
        void Frame()
        {
            Runtime.Frame(1f / 60f, 1f / 60f);
            // Overlays are drawn between Frame and EndFrame, the same place where the windowed
            // loop renders.
            foreach (var o in RenderWorld.Persistent!.Overlays) o.DrawOverlay(draw);
            Runtime.EndFrame();
        }
        // Keeps first-call costs such as JIT compilation out of both figures.
        for (int i = 0; i < 300; i++) Frame();
        var times = new List<double>(2000);
        var sw = new Stopwatch();
        for (int i = 0; i < 2000; i++) { sw.Restart(); Frame(); times.Add(sw.Elapsed.TotalMilliseconds); }
        // Median sorts the list in place; with 2000 samples it averages the two middle ones, at
        // indices 999 and 1000.
        yield return ("frame-ms-ui-demo", Benchmarks.Median(times));
        // A separate pass, so the stopwatch loop adds nothing to the count, which covers this
        // thread only. Dividing by 2000.0 keeps fractions: 3000 bytes give 1.5.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2000; i++) Frame();
        yield return ("alloc-bytes-per-frame-ui", (GC.GetAllocatedBytesForCurrentThread() - before) / 2000.0);
        Runtime.Shutdown();
    }

    sealed class NullDraw : IDraw2D
    {
        public int Width => 1280;
        public int Height => 720;
        public void Rect(float x, float y, float w, float h, Color c) { }
        public void RoundedRect(float x, float y, float w, float h, float roundness, Color c) { }
        public void RectOutline(float x, float y, float w, float h, float thickness, Color c) { }
        public void Circle(float cx, float cy, float r, Color c) { }
        public void Line(float x0, float y0, float x1, float y1, float thickness, Color c) { }
        public void Text(string text, float x, float y, float size, Color c) { }
        public System.Numerics.Vector2 MeasureText(string text, float size) => default;
        public void Texture(Texture2D tex, float x, float y, float w, float h, Color tint) { }
        public void Panel(float x, float y, float w, float h, float radius, Color c) { }
        public void PanelOutline(float x, float y, float w, float h, float radius, float thickness, Color c) { }
        public void Ring(float cx, float cy, float inner, float outer, float a0, float a1, Color c) { }
        public void Sector(float cx, float cy, float r, float a0, float a1, Color c) { }
        public void Triangle(System.Numerics.Vector2 a, System.Numerics.Vector2 b, System.Numerics.Vector2 c, Color color) { }
        public void Gradient(float x, float y, float w, float h, Color tl, Color bl, Color br, Color tr) { }
        public void TexturePart(Texture2D tex, Rect uv, float x, float y, float w, float h, Color tint) { }
        public void Text(ReadOnlySpan<char> text, float x, float y, float size, Color c, bool bold) { }
        public System.Numerics.Vector2 MeasureText(ReadOnlySpan<char> text, float size, bool bold) => default;
        public void SetTransform(in System.Numerics.Matrix3x2 m) { }
        public void PushClip(float x, float y, float w, float h) { }
        public void PopClip() { }
    }
}
