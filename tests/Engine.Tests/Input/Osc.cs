/*
 * Encodes OSC messages and bundles, with helpers for the TUIO cursor profile layered on top. Frame
 * joins Alive, Set and Fseq messages, each made by Cursor and Message, and Bundle wraps them with
 * size prefixes. Nothing here validates the result, so tests can also build packets that break the
 * protocol.
 */
using System.Buffers.Binary;
using System.Text;

namespace PlaySurface.Engine.Tests.Input;

/// <summary>Builds OSC 1.0 packets byte by byte, the way a TUIO tracker sends them.</summary>
internal static class Osc
{
    /// <summary>A message; the type tags follow the arguments (int i, float f, string s) unless given.</summary>
    public static byte[] Message(string address, object[] args, string? tags = null)
    {
        var b = new List<byte>();
        String(b, address);
        if (tags is null)
        {
            var t = new StringBuilder(",");
            foreach (var a in args) t.Append(a switch { int => 'i', float => 'f', string => 's', _ => throw new ArgumentException("type") });
            tags = t.ToString();
        }
        // Given tags are written as they are, even when they disagree with the arguments, which is
        // how malformed messages are made.
        String(b, tags);
        foreach (var a in args)
        {
            switch (a)
            {
                case int i: { var x = new byte[4]; BinaryPrimitives.WriteInt32BigEndian(x, i); b.AddRange(x); break; }
                case float f: { var x = new byte[4]; BinaryPrimitives.WriteSingleBigEndian(x, f); b.AddRange(x); break; }
                case string s: String(b, s); break;
            }
        }
        return b.ToArray();
    }

    /// <summary>
    /// The header is 16 bytes, 8 for the padded name and 8 for the time tag, so the first element's
    /// size starts at byte 16. An element may itself be a bundle.
    /// </summary>
    public static byte[] Bundle(params byte[][] elements)
    {
        var b = new List<byte>();
        String(b, "#bundle");
        b.AddRange(new byte[] { 0, 0, 0, 0, 0, 0, 0, 1 }); // "immediately"
        foreach (var e in elements)
        {
            var size = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(size, e.Length);
            b.AddRange(size);
            b.AddRange(e);
        }
        return b.ToArray();
    }

    public static byte[] Cursor(params object[] args) => Message("/tuio/2Dcur", args);
    public static byte[] Set(int session, float x, float y) => Cursor("set", session, x, y, 0f, 0f, 0f);
    /// <summary>
    /// Each id is boxed into one flat object array; passed as an int[], the ids would count as a
    /// single argument of an unsupported type.
    /// </summary>
    public static byte[] Alive(params int[] sessions) => Cursor(new object[] { "alive" }.Concat(sessions.Cast<object>()).ToArray());
    public static byte[] Fseq(int fseq) => Cursor("fseq", fseq);

    /// <summary>One tracker frame: optional source, alive, a set per finger, fseq.</summary>
    public static byte[] Frame(int fseq, (int s, float x, float y)[] fingers, int[]? alive = null, string? source = null)
    {
        var parts = new List<byte[]>();
        if (source is not null) parts.Add(Cursor("source", source));
        // Passing alive separately allows a finger that is alive without a set, meaning it has not
        // moved.
        parts.Add(Alive(alive ?? fingers.Select(f => f.s).ToArray()));
        foreach (var f in fingers) parts.Add(Set(f.s, f.x, f.y));
        parts.Add(Fseq(fseq));
        return Bundle(parts.ToArray());
    }

    private static void String(List<byte> b, string s)
    {
        b.AddRange(Encoding.UTF8.GetBytes(s));
        // The pad is 1 to 4, never 0, so a terminating zero is guaranteed: "#bundle" (7 bytes)
        // gets 1, "fseq" (4 bytes) gets 4.
        int pad = 4 - (Encoding.UTF8.GetByteCount(s) % 4);
        for (int i = 0; i < pad; i++) b.Add(0);
    }
}
