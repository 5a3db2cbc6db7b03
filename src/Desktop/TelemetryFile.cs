using System.Buffers;
using System.Text.Json;

namespace Grau.Desktop;

/// <summary>One JSON object a line every 0.1 s of unscaled time; truncated at start, flushed per line.</summary>
public sealed class TelemetryFile : IDisposable
{
    public const double Interval = 0.1;

    readonly FileStream stream;
    readonly ArrayBufferWriter<byte> buffer = new(1024);
    readonly Utf8JsonWriter writer;
    double next;

    public TelemetryFile(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
        writer = new Utf8JsonWriter(buffer);
    }

    /// <summary>Writes a line when the unscaled clock has reached the next 0.1 s mark.</summary>
    public void AfterFrame(double unscaledTime)
    {
        if (unscaledTime + 1e-9 < next) return;
        while (next <= unscaledTime + 1e-9) next += Interval;
        buffer.Clear();
        writer.Reset(buffer);
        Grau.Engine.Telemetry.WriteLine(writer);
        writer.Flush();
        stream.Write(buffer.WrittenSpan);
        stream.WriteByte((byte)'\n');
        stream.Flush();
    }

    public void Dispose()
    {
        writer.Dispose();
        stream.Dispose();
    }
}
