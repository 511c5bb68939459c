/*
 * Walks the chunks of an in-memory wave file and turns the first data chunk into an AudioClip of
 * float samples. TryDecode checks the file header, then steps from chunk to chunk, keeping the
 * fields of the format chunk until the data chunk arrives, so the format must come first. TryRead
 * then checks those fields and converts the samples. Refusals come back as false with a null clip
 * and a sentence in error; on success error is empty.
 */
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;

namespace DidovavoZE.Engine.Audio;

/// <summary>
/// Reads RIFF wave files: integer PCM of 8, 16, 24 or 32 bits and 32- or 64-bit float, mono or stereo (plain or
/// extensible format headers). Anything else, or a file whose chunks run past its end, is refused with a sentence.
/// </summary>
public static class WaveDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static bool TryDecode(ReadOnlySpan<byte> file, string name, [NotNullWhen(true)] out AudioClip? clip, out string error)
    {
        clip = null;
        // The length test comes first because the slices after it would throw on a shorter input.
        // Bytes 4 to 7, the size the header declares, are not checked.
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF wave file";
            return false;
        }

        ushort format = 0;
        int channels = 0;
        long rate = 0;
        int bits = 0;
        int blockAlign = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= file.Length)
        {
            ReadOnlySpan<byte> id = file.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(pos + 4, 4));
            int body = pos + 8;
            // The loop condition keeps body within the file, so the subtraction is never negative.
            // Comparing as unsigned refuses sizes above int.MaxValue too, which lets the casts to
            // int below keep their value.
            if (size > (uint)(file.Length - body))
            {
                error = "a chunk runs past the end of the file";
                return false;
            }

            ReadOnlySpan<byte> chunk = file.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16)
                {
                    error = "the format chunk is too short";
                    return false;
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (format == FormatExtensible)
                {
                    if (chunk.Length < 26)
                    {
                        error = "the extensible format chunk is too short";
                        return false;
                    }

                    // The sub-format's first two bytes carry the plain format code.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    error = "the samples come before their format";
                    return false;
                }

                // The first data chunk settles the result; whatever follows it is not read.
                return TryRead(chunk, name, format, channels, rate, bits, blockAlign, out clip, out error);
            }

            // Chunks are padded to an even length.
            pos = body + (int)size + (int)(size & 1);
        }

        error = haveFormat ? "the file holds no samples" : "the file has no format chunk";
        return false;
    }

    private static bool TryRead(ReadOnlySpan<byte> data, string name, ushort format, int channels, long rate, int bits,
        int blockAlign, [NotNullWhen(true)] out AudioClip? clip, out string error)
    {
        clip = null;
        bool supported = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => false,
        };
        if (!supported)
        {
            error = "unsupported sample format " + format + " with " + bits + " bits";
            return false;
        }

        if (channels is not (1 or 2))
        {
            error = "only mono and stereo are supported, not " + channels + " channels";
            return false;
        }

        if (rate is < AudioClip.MinSampleRate or > AudioClip.MaxSampleRate)
        {
            error = "the sample rate " + rate + " Hz is out of range";
            return false;
        }

        int bytesPerSample = bits / 8;
        // 16-bit stereo needs 2 * 2 = 4 bytes a frame. The checks above leave both factors at 1 or
        // more, so a matching blockAlign cannot be zero in the division below.
        if (blockAlign != bytesPerSample * channels)
        {
            error = "the frame size does not match the format";
            return false;
        }

        // Whole frames only: 10 bytes at 4 a frame give 2 frames, and the last 2 bytes are
        // dropped.
        int frames = data.Length / blockAlign;
        if (frames == 0)
        {
            error = "the file holds no samples";
            return false;
        }

        // Divided as double so that a fraction of a second over the limit still counts, and tested
        // before the sample array is allocated.
        if (frames / (double)rate > AudioClip.MaxSeconds)
        {
            error = "the clip is longer than " + AudioClip.MaxSeconds + " seconds";
            return false;
        }

        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            ReadOnlySpan<byte> s = data.Slice(i * bytesPerSample, bytesPerSample);
            // Integer samples are scaled to the range from -1 up to 1. 8-bit PCM is unsigned with
            // its middle at 128, so 0 gives -1 and 128 gives 0. For 24 bits, shifting left and
            // back right by 8 copies the sign bit into the top byte: FF FF FF becomes -1, not
            // 16777215. Float samples are taken as stored, without clamping.
            samples[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (s[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (FormatPcm, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                (FormatPcm, _) => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                (_, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }

        clip = AudioClip.Create(name, samples, channels, (int)rate);
        error = "";
        return true;
    }
}
