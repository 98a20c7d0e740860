/*
 * Converts between WAV bytes and AudioClip objects. Decode walks the chunks in file order, lets
 * ParseFormat check the fmt chunk, and passes the data chunk to DecodeSamples, which scales the
 * samples to floats. Encode goes the other way, working out the total size first and then filling
 * one array at fixed offsets, and WriteFile puts that array on disk. Malformed input surfaces as
 * an InvalidDataException built by Bad. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace PlaySurface.Engine.Audio;

/// <summary>
/// RIFF/WAVE reading and writing. The reader trusts nothing in the header: every size is checked against
/// the bytes actually there, so a lying header can neither crash it nor make it allocate more than the
/// file holds. A data chunk longer than the file (streamed or cut-off recordings) is read up to the end.
/// </summary>
public static class Wav
{
    private const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    /// <summary>
    /// Returns at the first data chunk, so anything after it is ignored. If several fmt chunks come
    /// before it, the last one wins.
    /// </summary>
    public static AudioClip Decode(ReadOnlySpan<byte> bytes, string name = "")
    {
        // Twelve bytes cover both tags read below. The RIFF size field at offset 4 is not
        // consulted; the span's own length sets the bounds.
        if (bytes.Length < 12) throw Bad("file is too short for a RIFF header");
        var riff = Encoding.ASCII.GetString(bytes[..4]);
        if (riff != "RIFF") throw Bad(riff is "RIFX" or "RF64" ? $"'{riff}' files are not supported" : "not a RIFF file");
        if (Encoding.ASCII.GetString(bytes.Slice(8, 4)) != "WAVE") throw Bad("RIFF file is not WAVE");

        Format? fmt = null;
        int pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = Encoding.ASCII.GetString(bytes.Slice(pos, 4));
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 4, 4));
            int body = pos + 8;
            int available = bytes.Length - body;
            if (id == "data")
            {
                if (fmt is null) throw Bad("data chunk comes before the fmt chunk");
                // Compared as uint, so a size of 0xFFFFFFFF with 1000 bytes left gives 1000
                // instead of a negative length.
                int length = size > (uint)available ? available : (int)size;
                return DecodeSamples(bytes.Slice(body, length), fmt.Value, name);
            }
            // Chunks other than data must fit completely, which also makes the int cast of size
            // below lossless.
            if (size > (uint)available) throw Bad($"chunk '{Printable(id)}' claims {size} bytes but only {available} remain");
            if (id == "fmt ") fmt = ParseFormat(bytes.Slice(body, (int)size));
            // Chunk bodies are padded to an even length, so a 5-byte body advances by 6. The sum
            // is a long so that it cannot overflow, and a missing final pad byte ends the walk.
            long next = (long)body + size + (size & 1);
            if (next > bytes.Length) break;
            pos = (int)next;
        }
        throw Bad(fmt is null ? "no fmt chunk" : "no data chunk");
    }

    /// <summary>
    /// Built only by ParseFormat after its checks, so DecodeSamples can rely on a supported tag and
    /// width and a non-zero BlockAlign.
    /// </summary>
    private readonly record struct Format(ushort Tag, int Channels, int Rate, int Bits, int BlockAlign);

    private static Format ParseFormat(ReadOnlySpan<byte> f)
    {
        if (f.Length < 16) throw Bad($"fmt chunk is {f.Length} bytes, at least 16 expected");
        ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(f);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
        int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
        // The extensible tag only says that the real one sits at offset 24; the width is still the
        // one read from offset 14.
        if (tag == FormatExtensible)
        {
            if (f.Length < 40) throw Bad("extensible fmt chunk is too short");
            tag = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]); // first two bytes of the sub-format GUID
        }
        // An unknown tag throws inside the switch, so a false result means a known tag with an
        // unsupported width.
        bool ok = tag switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => throw Bad($"sample format {tag} is not supported (PCM or IEEE float only)"),
        };
        if (!ok) throw Bad($"{bits}-bit {(tag == FormatPcm ? "PCM" : "float")} samples are not supported");
        if (channels is < 1 or > 2) throw Bad($"{channels} channels are not supported (1 or 2)");
        if (rate < AudioClip.MinFrequency || rate > AudioClip.MaxFrequency) throw Bad($"sample rate {rate} Hz is out of range");
        // DecodeSamples steps by bits / 8 and divides by BlockAlign, so the two must agree: 16-bit
        // stereo needs 2 * 16 / 8 = 4.
        if (blockAlign != channels * bits / 8) throw Bad($"block align {blockAlign} does not match {channels} x {bits} bits");
        return new Format(tag, channels, (int)rate, bits, blockAlign);
    }

    private static AudioClip DecodeSamples(ReadOnlySpan<byte> data, Format f, string name)
    {
        int frames = data.Length / f.BlockAlign; // a trailing partial frame is dropped
        var samples = new float[frames * f.Channels];
        int bytesPer = f.Bits / 8;
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPer, bytesPer);
            // 8-bit PCM is unsigned with its midpoint at 128; wider PCM is signed. For 24 bits,
            // shifting left then right by 8 copies the sign bit down, so FF FF FF becomes -1
            // rather than 16777215. Float samples keep their value, even beyond ±1.
            float v = (f.Tag, f.Bits) switch
            {
                (FormatPcm, 8) => (s[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (FormatPcm, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                (FormatPcm, _) => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                (_, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
            // NaN and infinities become silence, as do doubles too large for a float.
            samples[i] = float.IsFinite(v) ? v : 0f;
        }
        return AudioClip.Adopt(name, samples, f.Channels, f.Rate);
    }

    /// <summary>The clip as WAV bytes.</summary>
    public static byte[] Encode(AudioClip clip, WavSampleFormat format = WavSampleFormat.Pcm16)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var src = clip.Data;
        bool isFloat = format == WavSampleFormat.Float32;
        int bytesPer = isFloat ? 4 : 2;
        int blockAlign = clip.channels * bytesPer;
        long dataBytes = (long)src.Length * bytesPer;
        int fmtSize = isFloat ? 18 : 16;
        int factSize = isFloat ? 12 : 0;
        // RIFF header 12, fmt header 8 and body, optional fact chunk, data header 8, samples. 100
        // mono 16-bit samples give 12 + 8 + 16 + 0 + 8 + 200 = 244. Samples take 2 or 4 bytes, so
        // the data never needs a pad byte.
        long total = 12 + 8 + fmtSize + factSize + 8 + dataBytes;
        if (total > int.MaxValue) throw new InvalidOperationException("clip is too long for a WAV file");
        var buf = new byte[total];
        var w = buf.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", w);
        BinaryPrimitives.WriteUInt32LittleEndian(w[4..], (uint)(total - 8));
        // Writes the form type and the first chunk's id together, filling offsets 8 to 15.
        Encoding.ASCII.GetBytes("WAVEfmt ", w[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(w[16..], (uint)fmtSize);
        BinaryPrimitives.WriteUInt16LittleEndian(w[20..], isFloat ? FormatFloat : FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(w[22..], (ushort)clip.channels);
        BinaryPrimitives.WriteUInt32LittleEndian(w[24..], (uint)clip.frequency);
        BinaryPrimitives.WriteUInt32LittleEndian(w[28..], (uint)(clip.frequency * blockAlign));
        BinaryPrimitives.WriteUInt16LittleEndian(w[32..], (ushort)blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(w[34..], (ushort)(bytesPer * 8));
        // The fmt body starts at 20 and its common part is 16 bytes long.
        int p = 36;
        if (isFloat)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(w[p..], 0); // no extra format bytes
            p += 2;
            Encoding.ASCII.GetBytes("fact", w[p..]);
            BinaryPrimitives.WriteUInt32LittleEndian(w[(p + 4)..], 4);
            BinaryPrimitives.WriteUInt32LittleEndian(w[(p + 8)..], (uint)clip.samples);
            p += 12;
        }
        Encoding.ASCII.GetBytes("data", w[p..]);
        BinaryPrimitives.WriteUInt32LittleEndian(w[(p + 4)..], (uint)dataBytes);
        p += 8;
        for (int i = 0; i < src.Length; i++, p += bytesPer)
        {
            // Scaling by 32768 mirrors the decoder, so 16-bit values survive a round trip. 1.0
            // would become 32768, which a short cannot hold, and is clamped to 32767. Float output
            // is not clamped.
            if (isFloat) BinaryPrimitives.WriteSingleLittleEndian(w[p..], src[i]);
            else BinaryPrimitives.WriteInt16LittleEndian(w[p..], (short)Math.Clamp(Math.Round(src[i] * 32768.0), -32768, 32767));
        }
        return buf;
    }

    /// <summary>Writes the clip to <paramref name="path"/> whole: a temporary file renamed over the target.</summary>
    public static void WriteFile(AudioClip clip, string path, WavSampleFormat format = WavSampleFormat.Pcm16)
    {
        var bytes = Encode(clip, format);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // The temporary file sits beside the target, so the move stays within one directory, and a
        // failed write leaves an existing target as it was.
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>
    /// Keeps control characters from a damaged chunk id out of the error message.
    /// </summary>
    private static string Printable(string id)
    {
        var sb = new StringBuilder(4);
        foreach (var c in id) sb.Append(c is >= ' ' and <= '~' ? c : '?');
        return sb.ToString();
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write throw Bad(...)
    /// inside expressions and the compiler sees that the path ends.
    /// </summary>
    private static InvalidDataException Bad(string why) => new("Malformed WAV: " + why + ".");
}
