/*
 * Checks that WAV bytes decode to mono float samples, that 16-bit files written by the encoder
 * read back, and that unusable input is refused with a reason. Files are built in memory as a
 * 44-byte header followed by the data, and the tests vary the header fields or patch the bytes
 * afterwards.
 */
using System.Buffers.Binary;
using Emberlane.Engine;

namespace Emberlane.Engine.Tests.Audio;

public class WavFileTests
{
    /// <summary>
    /// The format chunk starts at byte 12 and the data chunk at 36. Bytes 28 to 33, the byte rate
    /// and block size, stay zero, so decoding has to work from the channel and bit counts.
    /// </summary>
    static byte[] Make(int format, int channels, int rate, int bits, byte[] data)
    {
        var b = new byte[44 + data.Length];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first 8 bytes: 44 + data - 8.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data.Length);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), (short)format);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), (short)bits);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data.Length);
        data.CopyTo(b, 44);
        return b;
    }

    /// <summary>
    /// 8-bit samples are unsigned around 128, so 192 is (192 - 128) / 128 = 0.5. The wider integers
    /// are signed and little-endian: 0x4000 / 32768 = 0.5. Format 3 is IEEE float, where 0x3F000000
    /// is 0.5.
    /// </summary>
    [Theory]
    [InlineData(1, 8, new byte[] { 192, 64 }, 0.5f, -0.5f)]
    [InlineData(1, 16, new byte[] { 0x00, 0x40, 0x00, 0xC0 }, 0.5f, -0.5f)]
    [InlineData(1, 24, new byte[] { 0, 0, 0x40, 0, 0, 0xC0 }, 0.5f, -0.5f)]
    [InlineData(1, 32, new byte[] { 0, 0, 0, 0x40, 0, 0, 0, 0xC0 }, 0.5f, -0.5f)]
    [InlineData(3, 32, new byte[] { 0, 0, 0, 0x3F, 0, 0, 0, 0xBF }, 0.5f, -0.5f)]
    public void Every_supported_encoding_decodes_to_the_same_samples(int format, int bits, byte[] data, float first, float second)
    {
        Assert.True(WavFile.TryDecode(Make(format, 1, 22050, bits, data), "x", out var clip, out var reason), reason);
        Assert.Equal(22050, clip!.SampleRate);
        Assert.Equal(new[] { first, second }, clip.Samples);
    }

    [Fact]
    public void Stereo_is_read_as_the_average_of_its_channels_and_written_files_read_back()
    {
        // Left and right alternate, so the pairs average to 0.375, 0 and -0.1.
        var stereo = new[] { 0.5f, 0.25f, -1f, 1f, 0.1f, -0.3f };
        var file = WavFile.Encode16(stereo, 2, 48000);
        Assert.True(WavFile.TryDecode(file, "s", out var clip, out _));
        Assert.Equal(3, clip!.SampleCount);
        Assert.Equal(0.375f, clip.Samples[0], 3);
        Assert.Equal(0f, clip.Samples[1], 3);
        Assert.Equal(-0.1f, clip.Samples[2], 3);
        Assert.True(WavFile.TryReadInterleaved16(file, out var raw, out var ch, out var rate));
        Assert.Equal((2, 48000, 6), (ch, rate, raw.Length));
        // raw[3] is the right channel of the second pair, where 1.0 becomes the largest 16-bit
        // value.
        Assert.Equal(32767, raw[3]);
    }

    [Theory]
    [InlineData("OggS not a wave at all", "not a RIFF/WAVE file")]
    [InlineData("", "not a RIFF/WAVE file")]
    public void Files_that_are_not_wave_files_are_refused_with_a_reason(string text, string reason)
    {
        Assert.False(WavFile.TryDecode(System.Text.Encoding.ASCII.GetBytes(text), "x", out var clip, out var why));
        Assert.Null(clip);
        Assert.Equal(reason, why);
    }

    [Fact]
    public void Broken_wave_files_are_refused_with_a_reason()
    {
        Assert.False(WavFile.TryDecode(Make(2, 1, 22050, 4, new byte[8]), "adpcm", out _, out var why));
        Assert.Contains("unsupported encoding", why);
        // Cutting at 36 keeps the format chunk but removes the data chunk; the size is then set to
        // 36 - 8 = 28 to match.
        var noData = Make(1, 1, 22050, 16, Array.Empty<byte>())[..36];
        BinaryPrimitives.WriteInt32LittleEndian(noData.AsSpan(4), 28);
        Assert.False(WavFile.TryDecode(noData, "empty", out _, out why));
        Assert.Equal("there is no sound data", why);
        var cut = Make(1, 1, 22050, 16, new byte[] { 0, 0x40, 0, 0x40 });
        BinaryPrimitives.WriteInt32LittleEndian(cut.AsSpan(40), 1000);   // data claims more than is there
        // The claimed length is cut down to the 4 bytes present, which are two 16-bit samples, and
        // the file is still accepted.
        Assert.True(WavFile.TryDecode(cut, "cut", out var clip, out _));
        Assert.Equal(2, clip!.SampleCount);
    }
}
