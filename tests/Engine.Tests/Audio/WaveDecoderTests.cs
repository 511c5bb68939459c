/*
 * Checks WaveDecoder.TryDecode against wave files built in memory. Wave lays out the header, one
 * format chunk and one data chunk, while Le16, Le32, LeF and LeD turn numbers into the
 * little-endian bytes it takes. The success tests compare decoded floats exactly; the failure
 * tests cut, reorder or patch the bytes, or pass odd header values, and compare the exact error
 * sentence. The patches use fixed offsets, so they depend on the 16-byte format chunk that Wave
 * writes when extensible is false.
 */
using System.Buffers.Binary;
using DidovavoZE.Engine.Audio;

namespace DidovavoZE.Tests.Audio;

public sealed class WaveDecoderTests
{
    /// <summary>Two frames of stereo (full negative, half, zero, near full positive) in each encoding.</summary>
    public static TheoryData<ushort, int, bool, byte[], float[]> Encodings() => new()
    {
        { 1, 8, false, [0, 192, 128, 255], [-1f, 0.5f, 0f, 127f / 128f] },
        { 1, 16, false, Le16(-32768, 16384, 0, 32767), [-1f, 0.5f, 0f, 32767f / 32768f] },
        { 1, 24, false, [0, 0, 0x80, 0, 0, 0x40, 0, 0, 0, 0xFF, 0xFF, 0x7F], [-1f, 0.5f, 0f, 8388607f / 8388608f] },
        { 1, 32, false, Le32(int.MinValue, 1 << 30, 0, int.MaxValue), [-1f, 0.5f, 0f, 1f] },
        { 3, 32, false, LeF(-1f, 0.5f, 0f, 0.75f), [-1f, 0.5f, 0f, 0.75f] },
        { 3, 64, false, LeD(-1, 0.5, 0, 0.75), [-1f, 0.5f, 0f, 0.75f] },
        { 1, 16, true, Le16(-32768, 16384, 0, 32767), [-1f, 0.5f, 0f, 32767f / 32768f] },
    };

    /// <summary>
    /// The integer rows expect each value divided by half its range. Eight-bit samples are
    /// unsigned, so 192 gives (192 - 128) / 128 = 0.5 and 255 gives 127 / 128. At 32 bits,
    /// int.MaxValue / 2^31 is too close to 1 for a float to tell apart and rounds to 1. The float
    /// rows keep their values.
    /// </summary>
    [Theory]
    [MemberData(nameof(Encodings))]
    public void Every_supported_encoding_reads_to_the_same_samples(ushort format, int bits, bool extensible, byte[] data, float[] expected)
    {
        byte[] file = Wave(format, channels: 2, rate: 48_000, bits, data, extensible);

        // The decoder's error doubles as the assertion message, so an unexpected refusal reports
        // its reason.
        Assert.True(WaveDecoder.TryDecode(file, "clip", out AudioClip? clip, out string error), error);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(expected, clip.Samples.ToArray());
    }

    [Fact]
    public void Unknown_chunks_are_skipped_with_their_padding()
    {
        // With a 16-byte format chunk the data chunk starts at byte 36, which is where the extra
        // chunk is spliced in below.
        byte[] plain = Wave(1, 1, 48_000, 16, Le16(16384), extensible: false);
        // The chunk declares 3 bytes but occupies 4, because RIFF pads chunks to an even length. A
        // reader that ignored the pad would look for the next chunk id one byte too early.
        byte[] junk = [.. "LIST"u8, 3, 0, 0, 0, 1, 2, 3, 0];
        byte[] file = [.. plain[..36], .. junk, .. plain[36..]];
        // The RIFF size leaves out its own first 8 bytes: 46 + 12 - 8 = 50 after the splice.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), (uint)(file.Length - 8));

        Assert.True(WaveDecoder.TryDecode(file, "clip", out AudioClip? clip, out string error), error);
        Assert.Equal([0.5f], clip.Samples.ToArray());
    }

    public static TheoryData<string, byte[], string> BadFiles()
    {
        // Four 16-bit mono samples give 44 header bytes and 8 data bytes, 52 in total. Several
        // cases below are slices of this array.
        byte[] good = Wave(1, 1, 48_000, 16, Le16(1, 2, 3, 4), extensible: false);
        byte[] longChunk = (byte[])good.Clone();
        // Byte 40 holds the data chunk's size, which now claims 1000 bytes although 8 follow.
        BinaryPrimitives.WriteUInt32LittleEndian(longChunk.AsSpan(40), 1000);
        // Keeps the 12-byte RIFF header in front and swaps the two chunks behind it.
        byte[] dataFirst = [.. good[..12], .. good[36..], .. good[12..36]];
        // The slices choose which check fails: dropping 3 bytes leaves 5 of the 8 declared,
        // stopping at 12 leaves no chunks, and stopping at 36 leaves a complete format chunk with
        // no data chunk.
        return new()
        {
            { "empty", [], "not a RIFF wave file" },
            { "not RIFF", [.. "RIFX"u8, .. good[4..]], "not a RIFF wave file" },
            { "cut in the samples", good[..^3], "a chunk runs past the end of the file" },
            { "data longer than the file", longChunk, "a chunk runs past the end of the file" },
            { "samples before the format", dataFirst, "the samples come before their format" },
            { "no format", [.. good[..12]], "the file has no format chunk" },
            { "no samples", [.. good[..36]], "the file holds no samples" },
            { "empty samples", Wave(1, 1, 48_000, 16, [], extensible: false), "the file holds no samples" },
            { "three channels", Wave(1, 3, 48_000, 16, Le16(1, 2, 3), extensible: false), "only mono and stereo are supported, not 3 channels" },
            { "twelve bits", Wave(1, 1, 48_000, 12, Le16(1), extensible: false), "unsupported sample format 1 with 12 bits" },
            { "compressed", Wave(2, 1, 48_000, 4, Le16(1), extensible: false), "unsupported sample format 2 with 4 bits" },
            { "zero rate", Wave(1, 1, 0, 16, Le16(1), extensible: false), "the sample rate 0 Hz is out of range" },
            { "huge rate", Wave(1, 1, uint.MaxValue, 16, Le16(1), extensible: false), "the sample rate 4294967295 Hz is out of range" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Broken_files_are_refused_with_a_sentence(string what, byte[] file, string expected)
    {
        Assert.False(WaveDecoder.TryDecode(file, what, out AudioClip? clip, out string error));
        Assert.Null(clip);
        Assert.Equal(expected, error);
    }

    [Fact]
    public void A_frame_size_that_does_not_match_the_format_is_refused()
    {
        byte[] file = Wave(1, 2, 48_000, 16, Le16(1, 2), extensible: false);
        // Byte 32 holds the frame size. Two 16-bit channels need 4 bytes, so 3 contradicts the
        // fields around it.
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(32), 3);

        Assert.False(WaveDecoder.TryDecode(file, "odd", out _, out string error));
        Assert.Equal("the frame size does not match the format", error);
    }

    /// <summary>
    /// Writes the arguments into the header unchecked, which lets tests ask for three channels, 12
    /// bits or a zero rate. Since bits / 8 rounds down, 12 bits count as 1 byte and 4 bits as 0 in
    /// the byte rate and frame size.
    /// </summary>
    internal static byte[] Wave(ushort format, int channels, uint rate, int bits, byte[] data, bool extensible)
    {
        int fmtSize = extensible ? 40 : 16;
        var file = new byte[12 + 8 + fmtSize + 8 + data.Length];
        Span<byte> s = file;
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(file.Length - 8));
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], (uint)fmtSize);
        // An extensible header carries the marker 0xFFFE here, and the real format code moves to
        // byte 44, where the sub-format begins.
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], extensible ? (ushort)0xFFFE : format);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(rate * (ulong)channels * (ulong)(bits / 8)));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * (bits / 8)));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], (ushort)bits);
        if (extensible)
        {
            // The extension length: 16 basic bytes, this 2-byte field and 22 more make the 40
            // declared. The extension fields not written here stay zero from the array's
            // allocation.
            BinaryPrimitives.WriteUInt16LittleEndian(s[36..], 22);
            BinaryPrimitives.WriteUInt16LittleEndian(s[44..], format);
        }

        // The format chunk's content starts at byte 20, so the data chunk follows at 36, or at 60
        // when extensible.
        int dataAt = 20 + fmtSize;
        "data"u8.CopyTo(s[dataAt..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[(dataAt + 4)..], (uint)data.Length);
        data.CopyTo(s[(dataAt + 8)..]);
        return file;
    }

    internal static byte[] Le16(params short[] values)
    {
        var bytes = new byte[values.Length * 2];
        for (int i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), values[i]);
        }

        return bytes;
    }

    private static byte[] Le32(params int[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(i * 4), values[i]);
        }

        return bytes;
    }

    private static byte[] LeF(params float[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), values[i]);
        }

        return bytes;
    }

    private static byte[] LeD(params double[] values)
    {
        var bytes = new byte[values.Length * 8];
        for (int i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteDoubleLittleEndian(bytes.AsSpan(i * 8), values[i]);
        }

        return bytes;
    }
}
