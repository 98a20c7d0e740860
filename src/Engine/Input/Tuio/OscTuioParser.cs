using System.Buffers.Binary;

namespace PlaySurface.Engine.Input;

internal enum TuioOp : byte { Source, Alive, Set, Fseq }

/// <summary>
/// One UDP packet read down to the TUIO 1.1 <c>/tuio/2Dcur</c> commands it carries, in order. Made by the
/// receiver thread, applied by the main thread. Sized once for the receiver's limits and reused.
/// </summary>
internal sealed class TuioDatagram
{
    public struct Op { public TuioOp kind; public int a, b; }
    public struct Set { public int session; public float x, y; }

    public const int MaxAddressBytes = 32;
    public const int MaxSourceBytes = 128;
    public const int MaxSources = 4;

    public readonly byte[] address = new byte[MaxAddressBytes];
    public int addressLength;

    public readonly Op[] ops;
    public int opCount;
    public readonly int[] ids;
    public int idCount;
    public readonly Set[] sets;
    public int setCount;
    public readonly byte[] sourceBytes = new byte[MaxSourceBytes * MaxSources];
    public int sourceByteCount;
    public readonly int maxFingers;

    /// <summary>Why the packet was dropped, or null when it is good. Always a constant text (no allocation).</summary>
    public string? error;

    public TuioDatagram(int maxFingers)
    {
        this.maxFingers = maxFingers;
        ids = new int[maxFingers * 4];
        sets = new Set[maxFingers * 2];
        ops = new Op[maxFingers * 8 + 16];
    }

    public void Reset() { opCount = idCount = setCount = sourceByteCount = 0; error = null; }

    public ReadOnlySpan<byte> Address => address.AsSpan(0, addressLength);
}

/// <summary>
/// A small, strict reader of OSC 1.0 packets for TUIO 1.1 cursors. Everything is bounds-checked; any
/// structural fault (truncation, bad padding or sizes, type tags that do not fit the command, counts over the
/// limit, non-finite numbers) rejects the whole packet. Messages of other addresses and unknown commands are
/// skipped. Written here because no maintained OSC package is available to us, and the part TUIO needs is small.
/// </summary>
internal static class OscTuioParser
{
    private const int MaxBundleDepth = 4;

    private static ReadOnlySpan<byte> BundleTag => "#bundle\0"u8;
    private static ReadOnlySpan<byte> CursorAddress => "/tuio/2Dcur"u8;

    public static void Parse(ReadOnlySpan<byte> packet, TuioDatagram d)
    {
        d.Reset();
        if (!Element(packet, d, 0) && d.error is null) d.error = "unreadable packet";
        if (d.error is not null) { d.opCount = d.idCount = d.setCount = d.sourceByteCount = 0; }
    }

    private static bool Fail(TuioDatagram d, string why) { d.error ??= why; return false; }

    private static bool Element(ReadOnlySpan<byte> data, TuioDatagram d, int depth)
    {
        if (data.Length == 0) return Fail(d, "empty packet");
        if ((data.Length & 3) != 0) return Fail(d, "size is not a multiple of 4");
        if (data[0] == (byte)'#') return Bundle(data, d, depth);
        if (data[0] == (byte)'/') return Message(data, d);
        return Fail(d, "not an OSC message or bundle");
    }

    private static bool Bundle(ReadOnlySpan<byte> data, TuioDatagram d, int depth)
    {
        if (data.Length < 16 || !data[..8].SequenceEqual(BundleTag)) return Fail(d, "bad bundle header");
        if (depth >= MaxBundleDepth) return Fail(d, "bundles nested too deep");
        int pos = 16; // tag and time tag; the time tag is not used (frames apply as they arrive)
        while (pos < data.Length)
        {
            if (data.Length - pos < 4) return Fail(d, "truncated bundle element");
            int size = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            pos += 4;
            if (size <= 0 || (size & 3) != 0 || size > data.Length - pos) return Fail(d, "bad bundle element size");
            if (!Element(data.Slice(pos, size), d, depth + 1)) return false;
            pos += size;
        }
        return true;
    }

    private static bool Message(ReadOnlySpan<byte> data, TuioDatagram d)
    {
        int pos = 0;
        if (!ReadString(data, ref pos, out var address)) return Fail(d, "truncated address");
        if (!address.SequenceEqual(CursorAddress)) return true; // other profiles are not ours to read
        if (!ReadString(data, ref pos, out var tags) || tags.Length < 2 || tags[0] != (byte)',' || tags[1] != (byte)'s')
            return Fail(d, "bad type tags");
        tags = tags[1..];
        if (!ReadString(data, ref pos, out var command)) return Fail(d, "truncated command");
        var args = tags[1..];

        if (command.SequenceEqual("set"u8))
        {
            if (!args.SequenceEqual("ifffff"u8)) return Fail(d, "bad type tags for set");
            if (data.Length - pos != 24) return Fail(d, "bad length of set");
            int s = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            float x = BinaryPrimitives.ReadSingleBigEndian(data[(pos + 4)..]);
            float y = BinaryPrimitives.ReadSingleBigEndian(data[(pos + 8)..]);
            for (int i = 0; i < 5; i++)
                if (!float.IsFinite(BinaryPrimitives.ReadSingleBigEndian(data[(pos + 4 + 4 * i)..]))) return Fail(d, "non-finite number in set");
            if (d.setCount == d.sets.Length) return Fail(d, "too many set messages");
            d.sets[d.setCount] = new TuioDatagram.Set { session = s, x = x, y = y };
            return AddOp(d, TuioOp.Set, d.setCount++, 0);
        }
        if (command.SequenceEqual("alive"u8))
        {
            int n = args.Length;
            if (n > d.maxFingers) return Fail(d, "too many fingers in alive");
            for (int i = 0; i < n; i++) if (args[i] != (byte)'i') return Fail(d, "bad type tags for alive");
            if (data.Length - pos != 4 * n) return Fail(d, "bad length of alive");
            if (d.idCount + n > d.ids.Length) return Fail(d, "too many alive messages");
            int start = d.idCount;
            for (int i = 0; i < n; i++) d.ids[d.idCount++] = BinaryPrimitives.ReadInt32BigEndian(data[(pos + 4 * i)..]);
            return AddOp(d, TuioOp.Alive, start, n);
        }
        if (command.SequenceEqual("fseq"u8))
        {
            if (!args.SequenceEqual("i"u8)) return Fail(d, "bad type tags for fseq");
            if (data.Length - pos != 4) return Fail(d, "bad length of fseq");
            return AddOp(d, TuioOp.Fseq, BinaryPrimitives.ReadInt32BigEndian(data[pos..]), 0);
        }
        if (command.SequenceEqual("source"u8))
        {
            if (!args.SequenceEqual("s"u8)) return Fail(d, "bad type tags for source");
            if (!ReadString(data, ref pos, out var source) || pos != data.Length) return Fail(d, "bad source");
            if (source.Length > TuioDatagram.MaxSourceBytes) return Fail(d, "source name too long");
            if (d.sourceByteCount + source.Length > d.sourceBytes.Length) return Fail(d, "too many source messages");
            int start = d.sourceByteCount;
            source.CopyTo(d.sourceBytes.AsSpan(start));
            d.sourceByteCount += source.Length;
            return AddOp(d, TuioOp.Source, start, source.Length);
        }
        return true; // a command this receiver does not use
    }

    private static bool AddOp(TuioDatagram d, TuioOp kind, int a, int b)
    {
        if (d.opCount == d.ops.Length) return Fail(d, "too many messages");
        d.ops[d.opCount++] = new TuioDatagram.Op { kind = kind, a = a, b = b };
        return true;
    }

    /// <summary>Reads an OSC string: bytes up to a NUL, padded with NULs to a multiple of 4.</summary>
    private static bool ReadString(ReadOnlySpan<byte> data, ref int pos, out ReadOnlySpan<byte> text)
    {
        text = default;
        if (pos >= data.Length) return false;
        int len = data[pos..].IndexOf((byte)0);
        if (len < 0) return false;
        int padded = (len + 4) & ~3;
        if (padded > data.Length - pos) return false;
        for (int i = len; i < padded; i++) if (data[pos + i] != 0) return false;
        text = data.Slice(pos, len);
        pos += padded;
        return true;
    }
}
