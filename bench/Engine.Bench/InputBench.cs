/*
 * Measures input cost on two separate headless hosts with empty scenes, one fed TUIO packets and
 * the other scripted touches. Setup encodes two bundles ahead of time, starts both hosts and runs
 * the two frame benchmarks as warm-up. Each frame benchmark then delivers one frame of input and
 * steps its own host. The private helpers write the OSC bytes by hand: big-endian numbers and
 * strings padded to four bytes.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Input;

namespace PlaySurface.Bench;

/// <summary>
/// Input cost per frame: reading a 20-finger TUIO bundle, and whole headless frames with 20 TUIO fingers or
/// 10 scripted fingers moving every frame. The memory column should read 0 B for the steady-state cases.
/// </summary>
[MemoryDiagnoser]
public class InputBench
{
    private sealed class EmptyScene : SceneDescription
    {
        public override string Name => "Empty";
        public override void Build() { }
    }

    private HeadlessHost _tuioHost = null!, _scriptHost = null!;
    private TuioSource _tuio = null!;
    /// <summary>
    /// Two bundles whose fingers differ by 0.01 in x; switching between them moves the fingers
    /// without encoding a new packet.
    /// </summary>
    private readonly byte[][] _frames = new byte[2][];
    private readonly TuioDatagram _datagram = new(64);
    private readonly SocketAddress _from = new IPEndPoint(IPAddress.Loopback, 40000).Serialize();
    private int _fseq = 1, _step;

    [GlobalSetup]
    public void Setup()
    {
        for (int k = 0; k < 2; k++) _frames[k] = TuioFrame(20, k * 0.01f);
        _tuioHost = HeadlessHost.Create(new SceneDescription[] { new EmptyScene() });
        _tuioHost.LoadScene(0);
        _tuio = _tuioHost.StartTuio(new TuioSettings { Port = 0, BindAddress = "127.0.0.1" });
        _scriptHost = HeadlessHost.Create(new SceneDescription[] { new EmptyScene() });
        _scriptHost.LoadScene(0);
        for (int i = 0; i < 10; i++) _scriptHost.BeginTouch(i, new Vector2(100 * i, 100));
        for (int i = 0; i < 600; i++) { TuioFrame(); ScriptedFrame(); } // warm up to steady state
    }

    [GlobalCleanup]
    public void Cleanup() { _tuioHost.Dispose(); _scriptHost.Dispose(); }

    [Benchmark] public void ParseBundle20() => OscTuioParser.Parse(_frames[0], _datagram);

    [Benchmark]
    public void TuioFrame()
    {
        var packet = _frames[_step++ & 1];
        // The bundle ends with the fseq message, whose only number is its last four bytes.
        // Overwriting them gives each packet a rising frame number, by which TUIO tells new frames
        // from old ones.
        BinaryPrimitives.WriteInt32BigEndian(packet.AsSpan(packet.Length - 4), _fseq++);
        _tuio.Receive(packet, _from);
        _tuioHost.Step(1 / 60.0);
    }

    [Benchmark]
    public void ScriptedFrame()
    {
        float dx = (_step++ & 1) * 3;
        for (int i = 0; i < 10; i++) _scriptHost.MoveTouch(i, new Vector2(100 * i + dx, 100));
        _scriptHost.Step(1 / 60.0);
    }

    /// <summary>source, alive, one set per finger, fseq — the bundle a tracker sends each frame.</summary>
    private static byte[] TuioFrame(int fingers, float offset)
    {
        var elements = new List<byte[]> { Msg("source", "bench@127.0.0.1") };
        elements.Add(Msg(new object[] { "alive" }.Concat(Enumerable.Range(1, fingers).Cast<object>()).ToArray()));
        // The arguments are id, x, y, two velocities and acceleration. With 20 fingers x runs from
        // 1/21 to 20/21, about 0.952, so the 0.01 offset still keeps it below 1.
        for (int i = 1; i <= fingers; i++) elements.Add(Msg("set", i, i / (float)(fingers + 1) + offset, 0.5f, 0f, 0f, 0f));
        elements.Add(Msg("fseq", 1));
        var b = new List<byte>();
        // The padded name takes 8 bytes and the time tag, left zero, another 8; each message then
        // follows its own length.
        Str(b, "#bundle"); b.AddRange(new byte[8]);
        foreach (var e in elements) { b.AddRange(BE(e.Length)); b.AddRange(e); }
        return b.ToArray();
    }

    private static byte[] Msg(params object[] args)
    {
        var b = new List<byte>();
        Str(b, "/tuio/2Dcur");
        // One type letter per argument after the comma, so "alive" with 20 ids gives "," + "s" +
        // 20 × "i". Anything but an int or float must be a string.
        Str(b, "," + string.Concat(args.Select(a => a is int ? "i" : a is float ? "f" : "s")));
        foreach (var a in args)
        {
            if (a is int i)
            {
                b.AddRange(BE(i));
            }
            else if (a is float f) { var x = new byte[4]; BinaryPrimitives.WriteSingleBigEndian(x, f); b.AddRange(x); }
            else
            {
                Str(b, (string)a);
            }
        }
        return b.ToArray();
    }

    private static byte[] BE(int v) { var x = new byte[4]; BinaryPrimitives.WriteInt32BigEndian(x, v); return x; }
    /// <summary>
    /// Adds one to four zeros, never none, because an OSC string needs a terminator: "alive" and
    /// "fseq" both take 8 bytes.
    /// </summary>
    private static void Str(List<byte> b, string s) { var t = Encoding.ASCII.GetBytes(s); b.AddRange(t); b.AddRange(new byte[4 - t.Length % 4]); }
}
