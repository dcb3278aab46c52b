using System.Buffers.Binary;
using System.IO.Compression;

namespace Emberlane.Engine;

/// <summary>
/// Small pictures as PNG files: written as 8-bit RGBA, and read back only when they are exactly what
/// the game writes or close to it (8-bit RGB or RGBA, not interlaced, within a size the caller
/// names). A file from elsewhere is outside input: every length is checked before it is used, the
/// compressed pixels are inflated into a buffer of exactly the size the header promises and no
/// more, and anything else is refused with the reason.
/// </summary>
public static class PngFile
{
    static readonly byte[] Signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>The PNG bytes of <paramref name="width"/> by <paramref name="height"/> RGBA pixels, top row first.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width < 1 || height < 1 || rgba.Length != width * height * 4) throw new ArgumentException("pixels do not match the size");
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rgba.Slice(y * width * 4, width * 4));
            }
        }
        using var png = new MemoryStream();
        png.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // red, green, blue, alpha
        header[10] = header[11] = header[12] = 0;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.GetBuffer().AsSpan(0, (int)raw.Length));
        Chunk(png, "IEND", ReadOnlySpan<byte>.Empty);
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFFu, head[4..]), data) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    static readonly uint[] CrcTable = MakeCrcTable();

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// The RGBA pixels (top row first) of a PNG no larger than <paramref name="maxWidth"/> by
    /// <paramref name="maxHeight"/>; null with the <paramref name="reason"/> for anything else.
    /// </summary>
    public static byte[]? Decode(ReadOnlySpan<byte> file, int maxWidth, int maxHeight, out int width, out int height, out string? reason)
    {
        width = height = 0;
        reason = null;
        if (file.Length < Signature.Length || !file[..Signature.Length].SequenceEqual(Signature)) { reason = "it is not a PNG picture"; return null; }
        int at = Signature.Length;
        int channels = 0;
        bool haveHeader = false, ended = false;
        using var idat = new MemoryStream();
        while (!ended)
        {
            if (file.Length - at < 12) { reason = "it ends in the middle of a chunk"; return null; }
            int length = BinaryPrimitives.ReadInt32BigEndian(file[at..]);
            if (length < 0 || length > file.Length - at - 12) { reason = "a chunk runs past the end of the file"; return null; }
            var typeBytes = file.Slice(at + 4, 4);
            var data = file.Slice(at + 8, length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(file[(at + 8 + length)..]);
            if ((Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu) != stored) { reason = "a chunk's checksum is wrong"; return null; }
            string type = System.Text.Encoding.ASCII.GetString(typeBytes);
            at += 12 + length;
            if (!haveHeader && type != "IHDR") { reason = "it does not start with its header"; return null; }
            switch (type)
            {
                case "IHDR":
                    if (haveHeader || length != 13) { reason = "its header is not one of 13 bytes"; return null; }
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    if (width < 1 || height < 1 || width > maxWidth || height > maxHeight) { reason = $"it is {width}x{height}; at most {maxWidth}x{maxHeight} is taken"; return null; }
                    if (data[8] != 8) { reason = "only 8 bits a channel are read"; return null; }
                    channels = data[9] switch { 6 => 4, 2 => 3, _ => 0 };
                    if (channels == 0) { reason = "only RGB and RGBA pictures are read"; return null; }
                    if (data[10] != 0 || data[11] != 0 || data[12] != 0) { reason = "it is interlaced or of an unknown compression or filter"; return null; }
                    haveHeader = true;
                    break;
                case "IDAT":
                    idat.Write(data);
                    break;
                case "IEND":
                    ended = true;
                    break;
                default:
                    // a chunk a picture cannot do without (its name starts in upper case) that this reader does not know
                    if (char.IsUpper(type[0])) { reason = $"it has a \"{type}\" chunk this reader does not know"; return null; }
                    break;
            }
        }
        if (idat.Length == 0) { reason = "it has no pixels"; return null; }
        int stride = width * channels;
        var rows = new byte[height * (stride + 1)];
        try
        {
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int got = 0, n;
            while (got < rows.Length && (n = z.Read(rows, got, rows.Length - got)) > 0) got += n;
            if (got < rows.Length) { reason = "its pixels are cut short"; return null; }
            // a picture that inflates to more than its header says is not what it claims
            if (z.Read(new byte[1], 0, 1) > 0) { reason = "its pixels run on past the picture's size"; return null; }
        }
        catch (InvalidDataException) { reason = "its pixels are not valid compressed data"; return null; }

        var rgba = new byte[width * height * 4];
        var prev = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            byte filter = rows[row];
            var src = rows.AsSpan(row + 1, stride);
            for (int x = 0; x < stride; x++)
            {
                int a = x >= channels ? line[x - channels] : 0, b = prev[x], c = x >= channels ? prev[x - channels] : 0;
                int v = filter switch
                {
                    0 => src[x],
                    1 => src[x] + a,
                    2 => src[x] + b,
                    3 => src[x] + ((a + b) >> 1),
                    4 => src[x] + Paeth(a, b, c),
                    _ => -1,
                };
                if (v < 0) { reason = $"row {y} has an unknown filter {filter}"; return null; }
                line[x] = (byte)v;
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = line[x * channels];
                rgba[o + 1] = line[x * channels + 1];
                rgba[o + 2] = line[x * channels + 2];
                rgba[o + 3] = channels == 4 ? line[x * channels + 3] : (byte)255;
            }
            (prev, line) = (line, prev);
        }
        return rgba;
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
