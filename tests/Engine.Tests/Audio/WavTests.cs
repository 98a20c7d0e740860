/*
 * Checks WAV loading and saving: round trips through real files, valid but unusual layouts, and
 * malformed input. Build assembles a small file in memory whose header fields may contradict its
 * content, and Read turns a loaded clip back into plain samples for comparison. Bad bytes must
 * surface as InvalidDataException from LoadWav, and as false with the same message from
 * TryLoadWav, so callers have one kind of failure to handle.
 */
using System.Buffers.Binary;
using System.Text;
using PlaySurface.Engine.Audio;

namespace PlaySurface.Engine.Tests.Audio;

public class WavTests
{
    /// <summary>
    /// The last value is the allowed error per sample: one 16-bit step for Pcm16, where rounding
    /// loses precision, and none for Float32.
    /// </summary>
    [Theory]
    [InlineData(WavSampleFormat.Pcm16, 1, 22050, 1.0 / 32767)]
    [InlineData(WavSampleFormat.Pcm16, 2, 44100, 1.0 / 32767)]
    [InlineData(WavSampleFormat.Float32, 2, 48000, 0.0)]
    public void A_clip_survives_a_round_trip(WavSampleFormat format, int channels, int rate, double tolerance)
    {
        // 301 frames, with the channels interleaved, so stereo needs 602 floats.
        var samples = new float[channels * 301];
        for (int i = 0; i < samples.Length; i++) samples[i] = (float)Math.Sin(i * 0.37) * 0.9f;
        // Full scale on both sides checks the ends of the 16-bit range: +1 scaled by 32768 would
        // overflow a short.
        samples[0] = 1f;
        samples[1] = -1f;
        var clip = AudioClip.Create("wave", samples, channels, rate);

        using var dir = new TempFolder();
        // Nothing here creates "sub", so SaveWav has to make the folder.
        var path = Path.Combine(dir.Path, "sub", "wave.wav");
        clip.SaveWav(path, format);
        var back = AudioClip.LoadWavFile(path);

        // The clip's name comes from the file name without its extension, not from data in the
        // file.
        Assert.Equal("wave", back.name);
        Assert.Equal(channels, back.channels);
        Assert.Equal(rate, back.frequency);
        Assert.Equal(301, back.samples);
        Assert.Equal(301.0 / rate, back.length, 6);
        var data = new float[samples.Length];
        // GetData returns the number of floats copied over all channels, while samples counts
        // frames.
        Assert.Equal(samples.Length, back.GetData(data));
        for (int i = 0; i < samples.Length; i++) Assert.True(Math.Abs(samples[i] - data[i]) <= tolerance + 1e-6, $"sample {i}: {samples[i]} vs {data[i]}");
        // No temporary file may be left beside the saved one.
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>Builds WAV bytes with any header fields, true or not.</summary>
    private static byte[] Build(ushort tag = 1, int channels = 1, uint rate = 8000, int bits = 16, int? blockAlign = null,
        byte[]? data = null, uint? dataSize = null, int fmtSize = 16, bool fmtFirst = true, string riff = "RIFF", string wave = "WAVE",
        byte[]? extraChunk = null)
    {
        // Two little-endian 16-bit samples: 0x4000 is 16384, or 0.5 of full scale, and 0xC000 is
        // -16384, or -0.5.
        data ??= new byte[] { 0x00, 0x40, 0x00, 0xC0 };
        var fmt = new byte[8 + fmtSize];
        Encoding.ASCII.GetBytes("fmt ", fmt);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(4), (uint)fmtSize);
        // The fields take 16 bytes. A shorter chunk has no room for them all, so it keeps only its
        // id and size, followed by zeros.
        if (fmtSize >= 16)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(8), tag);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(10), (ushort)channels);
            BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(12), rate);
            // Without an explicit blockAlign, the byte rate and block align agree with the other
            // fields: 1 channel * 16 bits / 8 = 2 bytes a frame.
            BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(16), rate * (uint)(blockAlign ?? channels * bits / 8));
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(20), (ushort)(blockAlign ?? channels * bits / 8));
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(22), (ushort)bits);
        }
        var dataChunk = new byte[8 + data.Length];
        Encoding.ASCII.GetBytes("data", dataChunk);
        // dataSize changes only the size written in the header, never the number of bytes that
        // follow.
        BinaryPrimitives.WriteUInt32LittleEndian(dataChunk.AsSpan(4), dataSize ?? (uint)data.Length);
        data.CopyTo(dataChunk, 8);
        var body = new List<byte>();
        body.AddRange(Encoding.ASCII.GetBytes(wave));
        if (extraChunk is not null) body.AddRange(extraChunk);
        if (fmtFirst) { body.AddRange(fmt); body.AddRange(dataChunk); } else { body.AddRange(dataChunk); body.AddRange(fmt); }
        var head = new byte[8];
        Encoding.ASCII.GetBytes(riff, head);
        // The RIFF size leaves out its own 8-byte head but includes the WAVE id: 4 + 24 + 12 = 40
        // for the default 48-byte file.
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(4), (uint)body.Count);
        return head.Concat(body).ToArray();
    }

    [Fact]
    public void Other_sample_widths_and_odd_chunks_are_read()
    {
        // 8-bit WAV samples are unsigned with silence at 128: (255 - 128) / 128 = 127/128 and (0 -
        // 128) / 128 = -1.
        var pcm8 = AudioClip.LoadWav(Build(bits: 8, data: new byte[] { 128, 255, 0 }));
        Assert.Equal(new[] { 0f, 127 / 128f, -1f }, Read(pcm8));

        // The third byte is the highest and carries the sign: 0x400000 / 2^23 = 0.5, and 0xC00000
        // has to be sign-extended to give -0.5.
        var pcm24 = AudioClip.LoadWav(Build(bits: 24, data: new byte[] { 0, 0, 0x40, 0, 0, 0xC0 }));
        Assert.Equal(new[] { 0.5f, -0.5f }, Read(pcm24));

        // An odd-sized unknown chunk before fmt carries a pad byte that must be skipped.
        var list = new byte[] { (byte)'L', (byte)'I', (byte)'S', (byte)'T', 3, 0, 0, 0, 1, 2, 3, 0 };
        var padded = AudioClip.LoadWav(Build(extraChunk: list));
        Assert.Equal(new[] { 0.5f, -0.5f }, Read(padded));
    }

    [Fact]
    public void A_data_chunk_longer_than_the_file_is_read_up_to_the_end_without_a_big_allocation()
    {
        // Read before Build runs, so the test's own small arrays count towards the 64 KiB as well.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clip = AudioClip.LoadWav(Build(data: new byte[] { 0, 0x40, 0, 0xC0, 0x00 }, dataSize: 0xFFFFFFF0));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024);
        // Five bytes hold two 2-byte frames and one byte over.
        Assert.Equal(2, clip.samples);  // and the half frame at the end is dropped
    }

    [Theory]
    [InlineData("empty", "too short")]
    [InlineData("riff", "not a RIFF file")]
    [InlineData("rifx", "'RIFX' files are not supported")]
    [InlineData("wave", "not WAVE")]
    [InlineData("fmt-short", "fmt chunk is 14 bytes")]
    [InlineData("data-first", "data chunk comes before the fmt chunk")]
    [InlineData("no-data", "no data chunk")]
    [InlineData("adpcm", "sample format 2 is not supported")]
    [InlineData("bits", "12-bit PCM samples are not supported")]
    [InlineData("float16", "16-bit float samples are not supported")]
    [InlineData("channels0", "0 channels are not supported")]
    [InlineData("channels6", "6 channels are not supported")]
    [InlineData("rate", "sample rate 0 Hz is out of range")]
    [InlineData("align", "block align 3 does not match")]
    [InlineData("chunk-lie", "claims 4294967295 bytes")]
    public void Malformed_files_are_rejected_with_the_reason(string kind, string reason)
    {
        // Each case spoils one thing, so the reason reported is the one under test. "no-data" cuts
        // at 36 bytes: 12 of RIFF header and 24 of fmt chunk. "channels0" sets a block align of 2,
        // as the computed one would be 0. The last arm serves "chunk-lie", a JUNK chunk that
        // claims 0xFFFFFFFF = 4294967295 bytes.
        byte[] bytes = kind switch
        {
            "empty" => Array.Empty<byte>(),
            "riff" => Build(riff: "JUNK"),
            "rifx" => Build(riff: "RIFX"),
            "wave" => Build(wave: "AVI "),
            "fmt-short" => Build(fmtSize: 14),
            "data-first" => Build(fmtFirst: false),
            "no-data" => Build()[..36],
            "adpcm" => Build(tag: 2),
            "bits" => Build(bits: 12),
            "float16" => Build(tag: 3, bits: 16),
            "channels0" => Build(channels: 0, blockAlign: 2),
            "channels6" => Build(channels: 6),
            "rate" => Build(rate: 0),
            "align" => Build(blockAlign: 3),
            _ => Build(extraChunk: new byte[] { (byte)'J', (byte)'U', (byte)'N', (byte)'K', 0xFF, 0xFF, 0xFF, 0xFF }),
        };
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.LoadWav(bytes));
        Assert.Contains(reason, e.Message);
        Assert.StartsWith("Malformed WAV: ", e.Message);

        Assert.False(AudioClip.TryLoadWav(bytes, "x", out var clip, out var error));
        Assert.Null(clip);
        // Both ways of loading must report the same text.
        Assert.Equal(e.Message, error);
    }

    [Fact]
    public void Random_garbage_after_a_valid_start_never_escapes_as_another_exception()
    {
        // The fixed seed makes a failing round repeatable.
        var rng = new Random(3);
        var good = Build(data: new byte[64]);
        for (int round = 0; round < 2000; round++)
        {
            // The clone keeps good intact: Array.Resize allocates nothing when the length stays
            // the same, so the writes below would otherwise reach the shared array.
            var bytes = (byte[])good.Clone();
            // At least 13 bytes remain, so index 12 exists for the damage below. The first 12
            // bytes are never touched, which gets the loader past the RIFF and WAVE ids and into
            // the chunks.
            int cut = rng.Next(13, bytes.Length + 1);
            Array.Resize(ref bytes, cut);
            for (int k = rng.Next(1, 6); k > 0; k--) bytes[rng.Next(12, bytes.Length)] = (byte)rng.Next(256);
            // Damaged bytes may still load, so both outcomes pass; an exception of another type
            // ends the test as a failure.
            try { AudioClip.LoadWav(bytes); }
            catch (InvalidDataException) { }
        }
    }

    /// <summary>
    /// Returns the samples with channels interleaved; samples counts frames, hence the
    /// multiplication.
    /// </summary>
    private static float[] Read(AudioClip clip)
    {
        var d = new float[clip.samples * clip.channels];
        clip.GetData(d);
        return d;
    }
}
