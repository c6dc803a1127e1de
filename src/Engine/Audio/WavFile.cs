/*
 * Converts between WAVE bytes in memory and interleaved 16-bit samples, keeping no state between
 * calls. Read walks the chunks in file order, remembers the fields of the latest format chunk and
 * hands the first data chunk to Decode. Decode checks those fields before using them, then narrows
 * each sample to 16 bits, with FloatToShort handling the float case. Bad input comes back as null
 * plus a message, not as an exception. Write goes the other way on its own, putting a fixed
 * 44-byte header before the samples.
 */
using System.Buffers.Binary;

namespace SpectraCam.Engine.Audio;

/// <summary>
/// Reads RIFF WAVE data into interleaved 16-bit samples: integer PCM of 8, 16, 24 or 32 bits and 32-bit float,
/// plain or in the extensible header. Writes 16-bit PCM WAVE data for devices that stream from memory.
/// </summary>
public static class WavFile
{
    private const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    public readonly record struct Pcm(short[] Samples, int Channels, int SampleRate);

    /// <summary>The decoded samples, or null with the reason in <paramref name="error"/>.</summary>
    public static Pcm? Read(ReadOnlySpan<byte> file, out string error)
    {
        error = "";
        // The length test must come first, since the slices after it would throw on a shorter
        // span. The size in bytes 4 to 7 is not checked.
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF WAVE file";
            return null;
        }
        int channels = 0, rate = 0, bits = 0, blockAlign = 0;
        ushort format = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            // Kept as a long so that adding an unsigned 32-bit size to the position below cannot
            // overflow.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(pos + 4, 4));
            int body = pos + 8;
            // A chunk that claims more bytes than remain is cut to the remainder, so a truncated
            // file still yields the samples it has.
            int available = (int)Math.Min(size, file.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16) { error = "the format chunk is too short"; return null; }
                var f = file.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                // Capped because a larger value would turn negative in the cast; Decode then
                // rejects the capped rate as out of range.
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(f[4..]));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible)
                {
                    if (available < 26) { error = "the extensible format chunk is too short"; return null; }
                    // The extensible header keeps the real format code in the first two bytes of
                    // its sub-format GUID, at offset 24.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) { error = "the data chunk comes before the format chunk"; return null; }
                return Decode(file.Slice(body, available), format, channels, rate, bits, blockAlign, out error);
            }
            // Chunks are padded to an even length: a size of 5 advances 6 bytes past the header.
            // The cap at the file's end keeps the cast in range and ends the loop.
            pos = (int)Math.Min(file.Length, body + size + (size & 1));
        }
        error = haveFormat ? "there is no data chunk" : "there is no format chunk";
        return null;
    }

    private static Pcm? Decode(ReadOnlySpan<byte> data, ushort format, int channels, int rate, int bits, int blockAlign, out string error)
    {
        error = "";
        if (channels is < 1 or > 8) { error = $"{channels} channels are not supported"; return null; }
        if (rate is < 1000 or > 384000) { error = $"a sample rate of {rate} Hz is not supported"; return null; }
        int bytesPerSample = bits / 8;
        bool supported = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits == 32,
            _ => false,
        };
        if (!supported || bits % 8 != 0) { error = $"sample format {format} with {bits} bits is not supported"; return null; }
        // Guarantees tightly packed samples, which the indexing below relies on, and a divisor of
        // at least 1.
        if (blockAlign != bytesPerSample * channels) { error = "the block size does not match the sample format"; return null; }

        // A trailing partial frame is dropped: 10 bytes of 16-bit stereo give 10 / 4 = 2 frames.
        // Empty data gives an empty array, not an error.
        int frames = data.Length / blockAlign;
        var samples = new short[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // Wider integers keep only their top 16 bits, without rounding. 8-bit samples are
            // unsigned around 128, so 0 becomes -32768 and 255 becomes 32512.
            samples[i] = format == FormatFloat
                ? FloatToShort(BinaryPrimitives.ReadSingleLittleEndian(s))
                : bits switch
                {
                    8 => (short)((s[0] - 128) << 8),
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s),
                    24 => (short)(s[1] | (s[2] << 8)),
                    _ => (short)(BinaryPrimitives.ReadInt32LittleEndian(s) >> 16),
                };
        }
        return new Pcm(samples, channels, rate);
    }

    /// <summary>
    /// Clamps before the cast, so 1.5 gives 32767 and -1.5 gives -32768, while -1.0 gives -32767.
    /// </summary>
    private static short FloatToShort(float v) =>
        float.IsNaN(v) ? (short)0 : (short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f);

    /// <summary>A 16-bit PCM WAVE file of the samples.</summary>
    public static byte[] Write(ReadOnlySpan<short> samples, int channels, int sampleRate)
    {
        int dataBytes = samples.Length * 2;
        var file = new byte[44 + dataBytes];
        var w = file.AsSpan();
        "RIFF"u8.CopyTo(w);
        // The RIFF size leaves out its own 8-byte header, hence 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteUInt32LittleEndian(w[4..], (uint)(36 + dataBytes));
        "WAVEfmt "u8.CopyTo(w[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(w[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(w[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(w[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(w[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(w[28..], (uint)(sampleRate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(w[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(w[34..], 16);
        "data"u8.CopyTo(w[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(w[40..], (uint)dataBytes);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(w[(44 + i * 2)..], samples[i]);
        return file;
    }
}
