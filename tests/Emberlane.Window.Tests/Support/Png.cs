/*
 * Reads and writes PNG files for the screenshot tests, with only the zlib step left to the
 * library. ReadPng walks the chunks, joins and inflates the image data, undoes each row's filter
 * and reduces the pixels to RGB. WritePng goes the other way with unfiltered rows, and Chunk
 * frames each part with its length and checksum. Pixels lie row by row from the top left, three
 * bytes each, and the indexer, Shrink and both file methods depend on that layout.
 */
using System.IO.Compression;

namespace Emberlane.Window.Tests;

/// <summary>An RGB picture in memory, read from or written to an 8-bit PNG file.</summary>
internal sealed class Picture
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgb { get; }

    /// <summary>
    /// Keeps the given array without copying it, so later changes to the array change the picture.
    /// </summary>
    public Picture(int width, int height, byte[] rgb)
    {
        if (rgb.Length != width * height * 3) throw new ArgumentException("size does not match");
        Width = width; Height = height; Rgb = rgb;
    }

    public (int r, int g, int b) this[int x, int y]
    {
        get { int i = (y * Width + x) * 3; return (Rgb[i], Rgb[i + 1], Rgb[i + 2]); }
    }

    /// <summary>
    /// The weights add up to 1, so the result stays between 0 and 255.
    /// </summary>
    public static float Luma(int r, int g, int b) => 0.2126f * r + 0.7152f * g + 0.0722f * b;

    /// <summary>The mean colour of each cell of a cols x rows grid.</summary>
    public Picture Shrink(int cols, int rows)
    {
        var o = new byte[cols * rows * 3];
        for (int cy = 0; cy < rows; cy++)
            for (int cx = 0; cx < cols; cx++)
            {
                // Multiplying before dividing makes neighbouring cells share their bounds, with no
                // gap or overlap: a width of 10 in 4 columns is cut at 0, 2, 5, 7 and 10.
                int x0 = cx * Width / cols, x1 = (cx + 1) * Width / cols, y0 = cy * Height / rows, y1 = (cy + 1) * Height / rows;
                long r = 0, g = 0, b = 0, n = 0;
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++) { var p = this[x, y]; r += p.r; g += p.g; b += p.b; n++; }
                int i = (cy * cols + cx) * 3;
                // The grid must not be finer than the picture, or a cell has no pixels and n is 0.
                // Means are rounded down.
                o[i] = (byte)(r / n); o[i + 1] = (byte)(g / n); o[i + 2] = (byte)(b / n);
            }
        return new Picture(cols, rows, o);
    }

    public static Picture ReadPng(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[0] != 0x89 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G') throw new InvalidDataException($"{path} is not a PNG");
        int at = 8, width = 0, height = 0, channels = 0;
        // A PNG may split its image data over several IDAT chunks that form a single zlib stream,
        // so they are joined before inflating.
        using var idat = new MemoryStream();
        while (at + 8 <= data.Length)
        {
            int len = (data[at] << 24) | (data[at + 1] << 16) | (data[at + 2] << 8) | data[at + 3];
            string type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            int body = at + 8;
            if (type == "IHDR")
            {
                width = Be32(data, body); height = Be32(data, body + 4);
                int depth = data[body + 8], colour = data[body + 9], interlace = data[body + 12];
                if (depth != 8 || interlace != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs are read here");
                // Maps the colour type to bytes per pixel: RGB, RGBA, grey, and grey with alpha.
                // Palette pictures are refused.
                channels = colour switch { 2 => 3, 6 => 4, 0 => 1, 4 => 2, _ => throw new InvalidDataException($"colour type {colour}") };
            }
            else if (type == "IDAT") idat.Write(data, body, len);
            else if (type == "IEND") break;
            // Steps over the body and the four checksum bytes that follow it.
            at = body + len + 4;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * channels;
        var cur = new byte[stride];
        // Stays zero for the first row, which has nothing above it; after each row the two buffers
        // swap.
        var prev = new byte[stride];
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            // Each row starts with its filter byte, hence the extra 1. With 4 RGB pixels the
            // stride is 12 and row 2 starts at 26.
            int row = y * (stride + 1);
            int filter = bytes[row];
            for (int i = 0; i < stride; i++)
            {
                int x = bytes[row + 1 + i];
                // The bytes to the left, above, and above left, already unfiltered; those outside
                // the picture count as 0.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The cast wraps modulo 256 as the format requires: 200 + 100 becomes 44.
                cur[i] = (byte)(filter switch
                {
                    0 => x,
                    1 => x + a,
                    2 => x + b,
                    3 => x + (a + b) / 2,
                    4 => x + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                });
            }
            for (int px = 0; px < width; px++)
            {
                int s = px * channels, d = (y * width + px) * 3;
                // Alpha is dropped, and a grey value is copied to all three channels.
                if (channels >= 3) { rgb[d] = cur[s]; rgb[d + 1] = cur[s + 1]; rgb[d + 2] = cur[s + 2]; }
                else { rgb[d] = rgb[d + 1] = rgb[d + 2] = cur[s]; }
            }
            (prev, cur) = (cur, prev);
        }
        return new Picture(width, height, rgb);
    }

    public void WritePng(string path)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 });
        var ihdr = new byte[13];
        SetBe32(ihdr, 0, Width); SetBe32(ihdr, 4, Height);
        // Eight bits per channel, colour type RGB; the remaining zero bytes mean no interlacing.
        ihdr[8] = 8; ihdr[9] = 2;
        Chunk(ms, "IHDR", ihdr);
        using var packed = new MemoryStream();
        // The compressor must be closed before packed is read, because closing it writes the last
        // data. The zero before each row is its filter type.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            for (int y = 0; y < Height; y++) { z.WriteByte(0); z.Write(Rgb, y * Width * 3, Width * 3); }
        Chunk(ms, "IDAT", packed.ToArray());
        Chunk(ms, "IEND", Array.Empty<byte>());
        File.WriteAllBytes(path, ms.ToArray());
    }

    static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        SetBe32(head, 0, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, 0, 4, head, 4);
        s.Write(head);
        s.Write(body);
        // The checksum covers the type and the body but not the length.
        uint crc = Crc(head.AsSpan(4, 4), body);
        var tail = new byte[4];
        SetBe32(tail, 0, (int)crc);
        s.Write(tail);
    }

    static uint Crc(ReadOnlySpan<byte> type, byte[] body)
    {
        uint c = 0xFFFFFFFF;
        // Both calls update the same c, so type and body are summed as one run of bytes.
        void Feed(ReadOnlySpan<byte> bytes)
        {
            foreach (byte b in bytes)
            {
                c ^= b;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        }
        Feed(type);
        Feed(body);
        return c ^ 0xFFFFFFFF;
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c. For 10, 20 and 12 that is 18, so 20 wins. Ties
        // must go to a, then b, or rows decode wrongly.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static int Be32(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];
    static void SetBe32(byte[] b, int at, int v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }
}
