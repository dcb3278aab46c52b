/*
 * Turns WAVE bytes into a mono clip and float samples into WAVE bytes, working on whole buffers in
 * memory. Decoding walks the chunk list until it meets the sound data, then hands that slice and
 * the format values read earlier to a second step that checks them and mixes the channels down.
 * Encoding writes a fixed 44-byte header followed by the samples, and the 16-bit reader accepts
 * just that layout. No state is kept between calls; bad input to the readers comes back as false.
 */
using System.Buffers.Binary;

namespace Emberlane.Engine;

/// <summary>
/// Reading and writing RIFF/WAVE files: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, any
/// number of channels (read as their average). Writing makes 16-bit PCM.
/// </summary>
public static class WavFile
{
    /// <summary>Decode a whole file; false with a reason when it is not a WAVE file this can read.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> file, string name, out SoundClip? clip, out string reason)
    {
        clip = null;
        if (file.Length < 12 || !Tag(file, 0, "RIFF") || !Tag(file, 8, "WAVE")) { reason = "not a RIFF/WAVE file"; return false; }
        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        int pos = 12;
        // A chunk header takes 8 bytes, a tag and a size, so a shorter tail ends the walk without
        // an error.
        while (pos + 8 <= file.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(pos + 4, 4));
            int body = pos + 8;
            // The comparison is unsigned, so a size of 0xFFFFFFFF counts as too long instead of
            // turning into -1. Past this block the size fits in an int, which the casts below rely
            // on.
            if (size > (uint)(file.Length - body))
            {
                // a data chunk cut short still holds what was written; anything else is broken
                if (!Tag(file, pos, "data")) { reason = "a chunk runs past the end of the file"; return false; }
                size = (uint)(file.Length - body);
            }
            if (Tag(file, pos, "fmt "))
            {
                if (size < 16) { reason = "the format chunk is too short"; return false; }
                format = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(file.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 14, 2));
                // 0xFFFE marks the extensible format, whose real encoding code is the first two
                // bytes of the sub-format at offset 24. Without this step such files would be
                // turned down as unsupported.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 24, 2));
                haveFormat = true;
            }
            else if (Tag(file, pos, "data"))
            {
                if (!haveFormat) { reason = "the sound data comes before its format"; return false; }
                // The first data chunk settles the result; whatever follows it is not read.
                return Decode(file.Slice(body, (int)size), name, format, channels, rate, bits, out clip, out reason);
            }
            // Chunks are padded to an even length and the size leaves the pad byte out: a body at
            // 20 with size 5 puts the next header at 26.
            pos = body + (int)size + (int)(size & 1);
        }
        reason = haveFormat ? "there is no sound data" : "there is no format chunk";
        return false;
    }

    /// <summary>
    /// Checks come before any arithmetic: at least one channel and at least 8 bits keep the frame
    /// size above zero for the division.
    /// </summary>
    static bool Decode(ReadOnlySpan<byte> data, string name, int format, int channels, int rate, int bits,
                       out SoundClip? clip, out string reason)
    {
        clip = null;
        if (channels < 1 || channels > 16) { reason = $"{channels} channels"; return false; }
        if (rate < 1000 || rate > 384000) { reason = $"sample rate {rate}"; return false; }
        bool isFloat = format == 3 && bits == 32;
        bool isInt = format == 1 && bits is 8 or 16 or 24 or 32;
        if (!isFloat && !isInt) { reason = $"unsupported encoding (format {format}, {bits} bits)"; return false; }
        int bytes = bits / 8;
        int frameBytes = bytes * channels;
        // Whole division drops an incomplete last frame: 10 bytes of 16-bit stereo, at 4 bytes a
        // frame, give 2 frames.
        int frames = data.Length / frameBytes;
        var samples = new float[frames];
        float scale = 1f / channels;
        for (int f = 0; f < frames; f++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++)
            {
                var s = data.Slice(f * frameBytes + c * bytes, bytes);
                // Each integer width is divided by half its range, giving -1 up to just under 1.
                // 8-bit samples are unsigned with silence at 128. For 24 bits, the shift up and
                // back down copies the sign bit into the top byte, so FF FF FF becomes -1, not
                // 16777215.
                sum += isFloat ? BinaryPrimitives.ReadSingleLittleEndian(s) : bytes switch
                {
                    1 => (s[0] - 128) / 128f,
                    2 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    3 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
            }
            float v = sum * scale;
            // Float files can hold values beyond ±1, NaN or infinity; one such non-finite channel
            // value silences its whole frame.
            samples[f] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }
        clip = new SoundClip(name, samples, rate);
        reason = "";
        return true;
    }

    /// <summary>
    /// The bounds test comes first, so a tag that would run past the end is a mismatch, not an
    /// exception.
    /// </summary>
    static bool Tag(ReadOnlySpan<byte> b, int at, string tag) =>
        at + 4 <= b.Length && b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];

    /// <summary>Encode interleaved samples as 16-bit PCM; values beyond ±1 are clamped.</summary>
    public static byte[] Encode16(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        int dataBytes = interleaved.Length * 2;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own tag and size field: 44 + dataBytes - 8.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        for (int i = 0; i < interleaved.Length; i++)
        {
            float v = interleaved[i];
            if (!float.IsFinite(v)) v = 0;
            // Scaling by 32767 keeps +1 inside a short, and -1 becomes -32767. Decoding divides by
            // 32768, so a full-scale 1 reads back as about 0.99997.
            int s = (int)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + 2 * i), (short)s);
        }
        return b;
    }

    /// <summary>Read 16-bit interleaved samples back (for checks on written mixes).</summary>
    public static bool TryReadInterleaved16(ReadOnlySpan<byte> file, out short[] samples, out int channels, out int sampleRate)
    {
        samples = Array.Empty<short>(); channels = 0; sampleRate = 0;
        // Fixed offsets are checked instead of walking chunks, so a file with another chunk ahead
        // of its data is refused even if TryDecode reads it.
        if (file.Length < 44 || !Tag(file, 0, "RIFF") || !Tag(file, 8, "WAVE") || !Tag(file, 12, "fmt ") || !Tag(file, 36, "data")) return false;
        if (BinaryPrimitives.ReadInt16LittleEndian(file.Slice(20)) != 1 || BinaryPrimitives.ReadInt16LittleEndian(file.Slice(34)) != 16) return false;
        channels = BinaryPrimitives.ReadInt16LittleEndian(file.Slice(22));
        sampleRate = BinaryPrimitives.ReadInt32LittleEndian(file.Slice(24));
        // The smaller of the stated and the present byte count is used, so a file cut short yields
        // the samples it still has.
        int n = Math.Min(BinaryPrimitives.ReadInt32LittleEndian(file.Slice(40)), file.Length - 44) / 2;
        samples = new short[n];
        for (int i = 0; i < n; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(file.Slice(44 + 2 * i));
        return true;
    }
}
