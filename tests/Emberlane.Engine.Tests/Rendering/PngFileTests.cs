/*
 * Checks PngFile both ways: pictures it encodes must decode to the same pixels, and files outside
 * what it supports must give null pixels and a reason. Png assembles a file from raw header values
 * and filtered rows, using Deflate for the rows and Chunk for length and checksum, so a test can
 * spoil one thing and leave the rest valid. Refused yields such files with a piece of the expected
 * message, and the theory at the end runs them through Decode.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Emberlane.Engine;

namespace Emberlane.Engine.Tests.Rendering;

/// <summary>PNG pictures written and read back, and files from elsewhere refused with a reason rather than trusted.</summary>
public sealed class PngFileTests
{
    /// <summary>
    /// The channels step differently and wrap at 256, so swapped channels or shifted pixels show
    /// up. Alpha mixes 255 and 40, so a lost alpha shows as well.
    /// </summary>
    static byte[] Pattern(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            rgba[i * 4] = (byte)(i * 7);
            rgba[i * 4 + 1] = (byte)(i * 13 + 5);
            rgba[i * 4 + 2] = (byte)(255 - i);
            rgba[i * 4 + 3] = (byte)(i % 3 == 0 ? 255 : 40);
        }
        return rgba;
    }

    [Fact]
    public void A_picture_written_reads_back_pixel_for_pixel()
    {
        // Unequal sides reveal a swap of width and height.
        var rgba = Pattern(37, 21);
        var png = PngFile.Encode(37, 21, rgba);
        var back = PngFile.Decode(png, 96, 96, out int w, out int h, out var reason);
        Assert.Null(reason);
        Assert.Equal((37, 21), (w, h));
        Assert.Equal(rgba, back);
    }

    /// <summary>A PNG put together by hand: chunks with their checksums, any header, any compressed rows.</summary>
    static byte[] Png(int w, int h, byte depth, byte colour, byte interlace, byte[] rows, params (string Type, byte[] Data)[] extra)
    {
        using var s = new MemoryStream();
        s.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        // Width takes bytes 0 to 3 and height 4 to 7, both big-endian. Bytes 10 and 11,
        // compression and filter method, stay 0, the only values PNG defines.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = depth; ihdr[9] = colour; ihdr[12] = interlace;
        Chunk(s, "IHDR", ihdr);
        // Extra chunks go between the header and the pixel data, so the decoder meets them before
        // any rows.
        foreach (var (t, d) in extra) Chunk(s, t, d);
        Chunk(s, "IDAT", Deflate(rows));
        Chunk(s, "IEND", Array.Empty<byte>());
        return s.ToArray();
    }

    static byte[] Deflate(byte[] rows)
    {
        using var m = new MemoryStream();
        // The inner using must close the compressor before ToArray, because its last block and
        // checksum are written only then.
        using (var z = new ZLibStream(m, CompressionLevel.Fastest, leaveOpen: true)) z.Write(rows);
        return m.ToArray();
    }

    /// <summary>
    /// Lays out length, type, data and checksum. The length counts the data alone, while the
    /// checksum covers type and data, so an empty chunk still takes 12 bytes. The type must have at
    /// least 4 characters.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        var crcInput = head.AsSpan(4).ToArray().Concat(data).ToArray();
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, Crc32(crcInput));
        s.Write(tail);
    }

    [Fact]
    public void An_rgb_picture_with_every_row_filter_reads_as_opaque_rgba()
    {
        // 3 pixels wide, 5 rows, each row another filter; every filtered byte chosen so the pixels come out known
        const int w = 3, h = 5, stride = w * 3;
        var want = new byte[h][];
        // The largest value is 4 * 40 + 8 * 9 = 232, so no sample wraps.
        for (int y = 0; y < h; y++) want[y] = Enumerable.Range(0, stride).Select(x => (byte)(y * 40 + x * 9)).ToArray();
        var rows = new List<byte>();
        for (int y = 0; y < h; y++)
        {
            // The row number doubles as the filter number: 0 none, 1 sub, 2 up, 3 average, 4
            // Paeth.
            rows.Add((byte)y);
            for (int x = 0; x < stride; x++)
            {
                // The neighbours are the same channel one pixel left (a), above (b) and above left
                // (c), with 0 outside the picture.
                int a = x >= 3 ? want[y][x - 3] : 0, b = y > 0 ? want[y - 1][x] : 0, c = x >= 3 && y > 0 ? want[y - 1][x - 3] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // Paeth picks the neighbour nearest to a + b - c, ties going to a, then b. For y =
                // 4, x = 3: a = 160, b = 147, c = 120, so p = 187 with distances 27, 40 and 67. It
                // picks a, and 187 - 160 = 27 is stored.
                int pred = y switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, _ => pa <= pb && pa <= pc ? a : pb <= pc ? b : c };
                rows.Add((byte)(want[y][x] - pred));
            }
        }
        var rgba = PngFile.Decode(Png(w, h, 8, 2, 0, rows.ToArray()), 96, 96, out _, out _, out var reason);
        Assert.Null(reason);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                Assert.Equal(new[] { want[y][x * 3], want[y][x * 3 + 1], want[y][x * 3 + 2], (byte)255 }, rgba![o..(o + 4)]);
            }
    }

    public static IEnumerable<object[]> Refused()
    {
        // A row is one filter byte plus its samples. All stay zero, which means filter 0, so 4 x 4
        // RGBA takes 4 * 17 = 68 bytes.
        byte[] Rows(int w, int h, int channels, int extra = 0) => new byte[h * (w * channels + 1) + extra];
        yield return new object[] { "not a picture", "{ \"kind\": \"Rocket\" }"u8.ToArray(), "not a PNG" };
        yield return new object[] { "too wide", Png(97, 4, 8, 6, 0, Rows(97, 4, 4)), "at most 96x96" };
        yield return new object[] { "no size", Png(0, 4, 8, 6, 0, Rows(1, 4, 4)), "at most 96x96" };
        yield return new object[] { "16 bits", Png(4, 4, 16, 6, 0, Rows(4, 4, 8)), "8 bits" };
        yield return new object[] { "palette", Png(4, 4, 8, 3, 0, Rows(4, 4, 1)), "RGB and RGBA" };
        yield return new object[] { "interlaced", Png(4, 4, 8, 6, 1, Rows(4, 4, 4)), "interlaced" };
        // Three rows under a header that promises four: 51 bytes instead of 68.
        yield return new object[] { "short rows", Png(4, 4, 8, 6, 0, Rows(4, 3, 4)), "cut short" };
        yield return new object[] { "rows beyond its size", Png(4, 4, 8, 6, 0, Rows(4, 4, 4, extra: 1_000_000)), "run on past" };
        yield return new object[] { "bad filter", Png(1, 1, 8, 6, 0, new byte[] { 9, 1, 2, 3, 4 }), "unknown filter 9" };
        // A capital first letter marks a PNG chunk as critical, so a reader that does not know it
        // may not skip it.
        yield return new object[] { "unknown chunk it needs", Png(4, 4, 8, 6, 0, Rows(4, 4, 4), ("ZZZZ", new byte[3])), "\"ZZZZ\" chunk" };
        var good = PngFile.Encode(4, 4, new byte[64]);
        // Copied, because the intact file is still needed for the cases below.
        var badCrc = (byte[])good.Clone();
        // Signature 8, length 4, type 4 and header data 13 put the first checksum byte at 29.
        badCrc[29] ^= 0xFF; // a byte of the header's checksum
        yield return new object[] { "checksum", badCrc, "checksum is wrong" };
        // The header chunk ends at 33, so 40 bytes leave 7 of the 8 that hold the next length and
        // type. With 50 bytes those are whole, but the data they announce breaks off after 9.
        yield return new object[] { "cut off", good[..40], "in the middle of a chunk" };
        yield return new object[] { "cut in a chunk", good[..50], "past the end" };
        var lying = (byte[])good.Clone();
        BinaryPrimitives.WriteInt32BigEndian(lying.AsSpan(8), int.MaxValue); // the header chunk claims 2 GB
        yield return new object[] { "length beyond the file", lying, "past the end" };
        var garbage = Png(4, 4, 8, 6, 0, Rows(4, 4, 4));
        // the compressed rows are replaced by bytes that are no deflate stream, the checksum made to fit
        int idat = IndexOf(garbage, "IDAT"u8.ToArray());
        // The index points at the chunk type, and the length sits in the 4 bytes before it.
        int len = BinaryPrimitives.ReadInt32BigEndian(garbage.AsSpan(idat - 4));
        for (int i = 0; i < len; i++) garbage[idat + 4 + i] = 0xFF;
        // Without a fresh checksum over type and data, the file would be refused for that and
        // never reach decompression.
        BinaryPrimitives.WriteUInt32BigEndian(garbage.AsSpan(idat + 4 + len), Crc32(garbage.AsSpan(idat, 4 + len)));
        yield return new object[] { "not deflate", garbage, "not valid compressed data" };
    }

    /// <summary>
    /// The bitwise CRC-32 that PNG uses, starting from all ones and inverted at the end. Keeping it
    /// here means the hand-made files do not rely on the code under test for their checksums.
    /// </summary>
    static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Gives the first match, or -1 when there is none or the needle is longer than the data.
    /// </summary>
    static int IndexOf(byte[] hay, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= hay.Length; i++) if (hay.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        return -1;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_that_is_not_a_picture_the_game_takes_is_refused_with_its_reason(string what, byte[] file, string reason)
    {
        // The size limit of 96 x 96 is what turns the 97 pixel case into a refusal.
        var rgba = PngFile.Decode(file, 96, 96, out _, out _, out var why);
        Assert.True(rgba is null, what);
        Assert.Contains(reason, why);
    }
}
