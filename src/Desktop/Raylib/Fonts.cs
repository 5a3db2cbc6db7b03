using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Grau.Desktop.RaylibHost;

/// <summary>The bundled Unicode font, loaded once at a large size and drawn scaled.</summary>
internal sealed unsafe class Fonts : IDisposable
{
    public Font Regular;
    public Font Bold;
    public const int BaseSize = 48;
    byte[] utf8 = new byte[1024];

    /// <summary>Latin-1 plus the extra marks the game prints (º, ª, €, quotes, bullets, arrows).</summary>
    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);          // Latin-1 and Latin Extended-A
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25BC, 0x2605, 0x2713]);
        return list.ToArray();
    }

    public void Load()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");
        var cps = Codepoints();
        Regular = LoadOrDefault(Path.Combine(dir, "DejaVuSans.ttf"), cps);
        Bold = LoadOrDefault(Path.Combine(dir, "DejaVuSans-Bold.ttf"), cps);
    }

    static Font LoadOrDefault(string path, int[] cps)
    {
        if (!File.Exists(path))
        {
            Grau.Engine.Log.Error($"Font file missing: {path}; using the built-in font");
            return RL.GetFontDefault();
        }
        var f = RL.LoadFontEx(path, BaseSize, cps, cps.Length);
        RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    /// <summary>UTF-8 of the text, null-terminated, in a reused buffer.</summary>
    public sbyte* Utf8(ReadOnlySpan<char> text)
    {
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < need) utf8 = new byte[Math.Max(need, utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
        fixed (byte* p = utf8) return (sbyte*)p; // the buffer is a field and never moves while drawing
    }

    public void Dispose() { }
}
