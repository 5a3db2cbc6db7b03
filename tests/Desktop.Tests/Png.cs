/*
 * Decodes a PNG into four bytes per pixel so that tests can look at single colours. Read walks the
 * chunks, takes the size and format from the header, joins the image data and inflates it. It then
 * undoes each row's filter with the help of the row above, so rows must be handled from top to
 * bottom. Pixel reads from the finished array.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Grau.Desktop.Tests;

/// <summary>Reads the 8-bit RGB/RGBA, non-interlaced PNG files the game writes as screenshots.</summary>
public sealed class Png
{
    public int Width, Height;
    public byte[] Rgba = [];

    /// <summary>
    /// Rows run from the top and alpha is left out. With a width of 1280, pixel (640, 12) starts at
    /// byte (12 × 1280 + 640) × 4 = 64000. x must stay below Width, since a larger one lands in a
    /// later row.
    /// </summary>
    public (byte r, byte g, byte b) Pixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G') throw new InvalidDataException("not a PNG");
        int pos = 8, bitDepth = 0, colorType = 0;
        var png = new Png();
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                png.Width = BinaryPrimitives.ReadInt32BigEndian(body);
                png.Height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                bitDepth = body[8]; colorType = body[9];
                // Colour type 2 is RGB and 6 is RGBA. The row arithmetic below needs whole bytes
                // per channel and rows stored in order, so other depths, palettes and interlacing
                // are refused.
                if (bitDepth != 8 || (colorType != 2 && colorType != 6) || body[12] != 0) throw new InvalidDataException("unsupported PNG");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Length, type and checksum take four bytes each around the body.
            pos += 12 + len;
        }
        int bpp = colorType == 6 ? 4 : 3;
        // The image data may be split over several chunks that form one compressed stream, so it
        // is inflated only after joining, from the rewound start.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var buf = raw.ToArray();
        int stride = png.Width * bpp;
        // The row above the first one counts as zeros, which a new array already holds. The two
        // buffers swap roles after each row.
        var cur = new byte[stride]; var prev = new byte[stride];
        png.Rgba = new byte[png.Width * png.Height * 4];
        int src = 0;
        for (int y = 0; y < png.Height; y++)
        {
            byte filter = buf[src++];
            Array.Copy(buf, src, cur, 0, stride);
            src += stride;
            for (int i = 0; i < stride; i++)
            {
                // Left, above and upper left neighbours, already unfiltered; those outside the
                // picture count as 0.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                int v = filter switch
                {
                    0 => cur[i],
                    1 => cur[i] + a,
                    2 => cur[i] + b,
                    3 => cur[i] + ((a + b) >> 1),
                    4 => cur[i] + Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad filter"),
                };
                // Filter sums wrap at 256: 200 + 100 is stored as 44.
                cur[i] = (byte)v;
            }
            for (int x = 0; x < png.Width; x++)
            {
                int o = (y * png.Width + x) * 4;
                png.Rgba[o] = cur[x * bpp]; png.Rgba[o + 1] = cur[x * bpp + 1]; png.Rgba[o + 2] = cur[x * bpp + 2];
                png.Rgba[o + 3] = bpp == 4 ? cur[x * bpp + 3] : (byte)255;
            }
            (cur, prev) = (prev, cur);
        }
        return png;
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20 and
        // 12 the estimate is 18, so b is chosen.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
