using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace PlaySurface.Acceptance.Tests.Support;

/// <summary>
/// A finger held on a TUIO 1.1 tracker: every 20 ms a bundle (source, alive, set, fseq) for one cursor at a
/// normalised position (origin top left, as trackers send it) goes to a UDP port on this machine, until disposed.
/// </summary>
public sealed class TuioFinger : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public TuioFinger(int port, float x, float y, int session = 41)
    {
        _loop = Task.Run(async () =>
        {
            using var udp = new UdpClient();
            var to = new IPEndPoint(IPAddress.Loopback, port);
            int fseq = 1;
            while (!_stop.IsCancellationRequested)
            {
                var packet = Bundle(
                    Message("source", "accept@127.0.0.1"),
                    Message("alive", session),
                    Message("set", session, x, y, 0f, 0f, 0f),
                    Message("fseq", fseq++));
                try { await udp.SendAsync(packet, to); }
                catch (SocketException) { } // nobody listening yet
                try { await Task.Delay(20, _stop.Token); } catch (OperationCanceledException) { }
            }
        });
    }

    public void Dispose()
    {
        _stop.Cancel();
        _loop.Wait(TimeSpan.FromSeconds(5));
        _stop.Dispose();
    }

    internal static byte[] Message(params object[] args)
    {
        var b = new List<byte>();
        Str(b, "/tuio/2Dcur");
        var tags = new StringBuilder(",");
        foreach (var a in args) tags.Append(a switch { int => 'i', float => 'f', _ => 's' });
        Str(b, tags.ToString());
        foreach (var a in args)
        {
            var x = new byte[4];
            switch (a)
            {
                case int i: BinaryPrimitives.WriteInt32BigEndian(x, i); b.AddRange(x); break;
                case float f: BinaryPrimitives.WriteSingleBigEndian(x, f); b.AddRange(x); break;
                default: Str(b, (string)a); break;
            }
        }
        return b.ToArray();
    }

    internal static byte[] Bundle(params byte[][] elements)
    {
        var b = new List<byte>();
        Str(b, "#bundle");
        b.AddRange(new byte[] { 0, 0, 0, 0, 0, 0, 0, 1 }); // time tag "immediately"
        foreach (var e in elements)
        {
            var size = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(size, e.Length);
            b.AddRange(size);
            b.AddRange(e);
        }
        return b.ToArray();
    }

    /// <summary>An OSC string: ASCII, a terminating zero, padded to four bytes.</summary>
    private static void Str(List<byte> b, string s)
    {
        b.AddRange(Encoding.ASCII.GetBytes(s));
        int pad = 4 - s.Length % 4;
        for (int i = 0; i < pad; i++) b.Add(0);
    }
}
