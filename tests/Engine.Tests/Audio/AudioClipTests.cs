/*
 * Checks that WAVE bytes decode to 16-bit samples and that clips load by name from the audio
 * folder. Decoder tests build files in memory with Wav and hand them to WavFile.Read; loading
 * tests write files under a temporary root and go through AudioClip.Load. That call finds its
 * files through the asset store of the host started in the constructor, so the folder and host
 * must be in place first. Load errors are counted in that host's log.
 */
using System.Buffers.Binary;
using SpectraCam.Engine.Audio;
using SpectraCam.Engine.Hosting;

namespace SpectraCam.Engine.Tests.Audio;

public class AudioClipTests : IDisposable
{
    private readonly TempFolder _rootFolder = new("clips-");
    /// <summary>
    /// FolderAssetStore is rooted here, one level above the audio folder, which leaves room for a
    /// file that exists but lies outside the clips' folder.
    /// </summary>
    private string _root => _rootFolder.Path;
    private string _dir => Path.Combine(_root, "audio");
    private readonly HeadlessHost _host;

    public AudioClipTests()
    {
        Directory.CreateDirectory(_dir);
        _host = HeadlessHost.Start(assets: new FolderAssetStore(_root));
    }

    public void Dispose() => _rootFolder.Dispose();

    /// <summary>A WAVE file with one format chunk (optionally extensible) and one data chunk, with a stray chunk between.</summary>
    private static byte[] Wav(ushort format, int channels, int rate, int bits, byte[] data, bool extensible = false)
    {
        // The plain format chunk has 16 bytes; the extensible one adds a 2-byte length and the 22
        // bytes it announces, so 16 + 2 + 22 = 40.
        int fmtSize = extensible ? 40 : 16;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size is left at 0, so these files decode only while the reader does not depend
        // on that field.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(fmtSize);
        // An extensible file carries the marker 0xFFFE here, and its real format number moves to
        // the start of the sub-format field written below.
        w.Write(extensible ? (ushort)0xFFFE : format); w.Write((ushort)channels); w.Write(rate);
        w.Write(rate * channels * bits / 8); w.Write((ushort)(channels * bits / 8)); w.Write((ushort)bits);
        if (extensible) { w.Write((ushort)22); w.Write((ushort)bits); w.Write(0); w.Write(format); w.Write(new byte[14]); }
        // The chunk claims 3 bytes but takes 4, since RIFF chunks are padded to an even length. A
        // reader that skips exactly 3 would look for the data chunk one byte too early.
        w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        return ms.ToArray();
    }

    private static byte[] Floats(params float[] v)
    {
        var b = new byte[v.Length * 4];
        for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), v[i]);
        return b;
    }

    /// <summary>
    /// The expected values pin the conversion. 8-bit samples are unsigned, so 255 gives (255 - 128)
    /// * 256 = 32512. Wider integers keep their top 16 bits: AA 34 12 is 0x1234AA and becomes
    /// 0x1234. Floats scale by 32767, so 0.5 gives 16383.5, rounded to 16384, and 2 is clamped to
    /// 32767.
    /// </summary>
    public static TheoryData<string, byte[], short[]> Formats => new()
    {
        { "8-bit", Wav(1, 1, 8000, 8, new byte[] { 0, 128, 255 }), new short[] { -32768, 0, 32512 } },
        { "16-bit", Wav(1, 1, 8000, 16, new byte[] { 0x01, 0x80, 0xFF, 0x7F }), new short[] { -32767, 32767 } },
        { "24-bit", Wav(1, 1, 8000, 24, new byte[] { 0xAA, 0x34, 0x12, 0x00, 0x00, 0x80 }), new short[] { 0x1234, -32768 } },
        { "32-bit", Wav(1, 1, 8000, 32, new byte[] { 0, 0, 0x34, 0x12 }), new short[] { 0x1234 } },
        { "float", Wav(3, 1, 8000, 32, Floats(0.5f, -1f, 2f)), new short[] { 16384, -32767, 32767 } },
        { "extensible 16-bit", Wav(1, 1, 8000, 16, new byte[] { 0x34, 0x12 }, extensible: true), new short[] { 0x1234 } },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Wave_files_of_the_common_sample_formats_decode_to_16_bit_samples(string format, byte[] file, short[] expected)
    {
        var pcm = WavFile.Read(file, out var error);
        // Assert.True takes a message, so a failure shows the format and the reader's own reason.
        Assert.True(pcm != null, $"{format}: {error}");
        Assert.Equal(expected, pcm.Value.Samples);
    }

    [Fact]
    public void A_clip_loads_by_name_from_the_audio_folder_once_per_run_with_its_length()
    {
        // The array holds 22050 values for two channels, so 11025 per channel; at 22050 Hz that
        // lasts 0.5 s. The clip's samples property counts per channel.
        var samples = new short[2 * 11025]; // half a second of stereo at 22.05 kHz
        File.WriteAllBytes(Path.Combine(_dir, "tone.wav"), WavFile.Write(samples, 2, 22050));

        var clip = AudioClip.Load("tone")!;
        Assert.Equal(("tone", 2, 22050, 11025, 0.5f), (clip.name, clip.channels, clip.frequency, clip.samples, clip.length));
        Assert.Same(clip, AudioClip.Load("tone.wav"));

        // Starting another host begins a new run, in which the clip held by the earlier one must
        // not come back.
        HeadlessHost.Start();
        Assert.NotSame(clip, AudioClip.Load("tone"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b")]
    [InlineData("")]
    [InlineData("corrupt")]
    public void A_missing_unreadable_or_unsafe_clip_gives_one_error_and_null(string name)
    {
        File.WriteAllText(Path.Combine(_dir, "corrupt.wav"), "RIFF....WAVEjunk");
        // This is a valid WAVE file, so "../outside" names something that could be decoded, and
        // null must come from refusing the name.
        File.WriteAllBytes(Path.Combine(_root, "outside.wav"), WavFile.Write(new short[8], 1, 8000));

        Assert.Null(AudioClip.Load(name));
        // The repeated load must stay silent: the log still holds a single error after both calls.
        Assert.Null(AudioClip.Load(name));
        Assert.Single(_host.Log.Errors);
    }

    [Theory]
    [InlineData(1, 7, 16)] // block size does not match
    [InlineData(2, 1, 16)] // compressed
    [InlineData(1, 1, 12)] // odd sample size
    public void Unsupported_formats_are_refused_with_a_reason(ushort format, int channels, int bits)
    {
        var file = Wav(format, channels, 8000, bits, new byte[8]);
        // Offset 32 is the block size: 12 bytes of RIFF header, 8 of chunk header and 12 into the
        // format data. Seven 16-bit channels need 14 bytes, so 3 contradicts the other fields.
        if (channels == 7) BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(32), 3);
        Assert.Null(WavFile.Read(file, out var error));
        Assert.NotEmpty(error);
    }
}
