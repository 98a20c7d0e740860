/*
 * Tests the TUIO receiver from raw packets to the touches a game sees. Packets arrive either as
 * real UDP over loopback or through Receive, which takes the sender's address as an argument and
 * so lets a test play several trackers without a network. Either way they wait in a queue until
 * host.Step applies them, and Step also advances the clock that timeouts and warning intervals
 * depend on. The cases cover frame numbering, silent senders, source names, allow lists,
 * calibration, malformed packets, limits and failed binding.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Input;
using PlaySurface.Engine.Tests.Core;

namespace PlaySurface.Engine.Tests.Input;

public class TuioTests
{
    private static readonly SocketAddress TrackerA = new IPEndPoint(IPAddress.Parse("10.0.0.5"), 50001).Serialize();
    private static readonly SocketAddress TrackerB = new IPEndPoint(IPAddress.Parse("10.0.0.6"), 50002).Serialize();

    /// <summary>A host of 1000 × 500 pixels with a TUIO receiver on a free loopback port.</summary>
    private static (HeadlessHost host, TuioSource tuio) NewHost(TuioSettings? settings = null)
    {
        var host = HeadlessHost.Create(new SceneDescription[] { new DelegateScene("T", () => { }) }, width: 1000, height: 500);
        host.LoadScene(0);
        // Port and address are overridden whatever the caller passed: port 0 lets the system pick
        // a free one, so tests do not collide, and loopback keeps them off the network. The caller
        // must dispose the returned host.
        var tuio = host.StartTuio((settings ?? new TuioSettings()) with { Port = 0, BindAddress = "127.0.0.1" });
        Assert.True(tuio.IsListening);
        return (host, tuio);
    }

    /// <summary>
    /// Positions are rounded to whole pixels, so float noise from the calibration does not break
    /// the string comparisons.
    /// </summary>
    private static string Touches(InputSystem input)
        => string.Join(" ", input.touches.ToArray().Select(t => $"{t.fingerId}:{t.phase}@{t.position.X:0},{t.position.Y:0}"));

    private static void Send(UdpClient client, TuioSource tuio, params byte[][] packets)
    {
        // Read before sending, because the packets are counted on another thread and may arrive
        // while the loop is still running.
        long before = tuio.PacketsReceived;
        foreach (var p in packets) client.Send(p, p.Length, new IPEndPoint(IPAddress.Loopback, tuio.LocalPort));
        // Without this wait a following Step could run before the packets arrive and see an empty
        // queue. The ten seconds are a limit for failure, not a delay.
        Assert.True(SpinWait.SpinUntil(() => tuio.PacketsReceived >= before + packets.Length, TimeSpan.FromSeconds(10)), "packets did not arrive");
    }

    [Fact]
    public void Bundles_sent_over_loopback_become_touches_with_phases()
    {
        var (host, tuio) = NewHost();
        using var _ = host;
        using var client = new UdpClient(AddressFamily.InterNetwork);
        var input = host.Context.Input;

        Send(client, tuio, Osc.Frame(1, new[] { (5, 0.25f, 0.25f) }));
        host.Step();
        // TUIO measures y from the top and the screen from the bottom: x is 0.25 × 1000 = 250 and
        // y is (1 − 0.25) × 500 = 375.
        Assert.Equal("0:Began@250,375", Touches(input));

        Send(client, tuio, Osc.Frame(2, new[] { (5, 0.5f, 0.5f) }));
        host.Step();
        Assert.Equal("0:Moved@500,250", Touches(input));
        Assert.Equal(new Vector2(250, -125), input.GetTouch(0).deltaPosition);

        // The session is alive but has no set, so the finger keeps its last position and comes to
        // rest instead of ending.
        Send(client, tuio, Osc.Frame(3, Array.Empty<(int, float, float)>(), alive: new[] { 5 }));
        host.Step();
        Assert.Equal("0:Stationary@500,250", Touches(input));

        // Twenty fingers at once, while 5 lifts.
        var many = Enumerable.Range(100, 20).Select(i => (i, (i - 100) / 20f, 0.5f)).ToArray();
        Send(client, tuio, Osc.Frame(4, many));
        host.Step();
        Assert.Equal(21, input.touchCount);
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).phase);
        // Finger 5 is missing from the alive list and ends, but it still occupies id 0 in this
        // frame, so the twenty new ones get 1 to 20.
        Assert.Equal(Enumerable.Range(1, 20), input.touches.ToArray().Skip(1).Select(t => t.fingerId));
        Assert.All(input.touches.ToArray().Skip(1), t => Assert.Equal(TouchPhase.Began, t.phase));

        // A tap: down in one tracker frame and up in the next, both before the game's next frame.
        Send(client, tuio, Osc.Frame(5, new[] { (9, 0.1f, 0.9f) }, alive: many.Select(m => m.i).Append(9).ToArray()),
                           Osc.Frame(6, Array.Empty<(int, float, float)>(), alive: many.Select(m => m.i).ToArray()));
        host.Step();
        // Id 0 became free when finger 5 disappeared, so session 9 takes it, at (0.1 × 1000, 0.1 ×
        // 500). The other twenty fingers are still listed, which is why the entry is picked out by
        // its prefix.
        Assert.Equal("0:Began@100,50", Touches(input).Split(' ').Single(s => s.StartsWith("0:", StringComparison.Ordinal)));
        host.Step();
        Assert.Equal("0:Ended@100,50", Touches(input).Split(' ').Single(s => s.StartsWith("0:", StringComparison.Ordinal)));

        // Quitting the host also stops the receiver; the test does not close it itself.
        host.Quit();
        Assert.False(tuio.IsListening);
    }

    [Theory]
    [InlineData(new[] { 1, 2 }, true)]
    [InlineData(new[] { 5, 5 }, true)]          // the same frame number again is not late
    [InlineData(new[] { 200, 150 }, false)]     // late: dropped
    [InlineData(new[] { 200, 100 }, false)]     // exactly 100 back is still late
    [InlineData(new[] { 200, 99 }, true)]       // more than 100 back: the tracker restarted
    [InlineData(new[] { 200, 0 }, true)]        // fseq ≤ 0 always applies...
    [InlineData(new[] { 200, -7 }, true)]
    [InlineData(new[] { 200, 0, 150 }, false)]  // ...and does not move the current frame
    [InlineData(new[] { 200, 99, 150 }, true)]  // after a restart the new numbering counts
    public void Frame_sequence_rules(int[] fseqs, bool lastApplies)
    {
        var (host, tuio) = NewHost();
        using var _ = host;
        for (int i = 0; i < fseqs.Length; i++)
        {
            // Frame i puts the finger at x = 100 × (i + 1), so the final x tells which frame was
            // applied last.
            tuio.Receive(Osc.Frame(fseqs[i], new[] { (1, 0.1f * (i + 1), 0.5f) }), TrackerA);
            host.Step();
        }
        // If the last frame is dropped, the one before it still shows. For 200, 0, 150 the 0
        // applies and gives x = 200, then 150 is late against the unchanged 200. For 200, 99, 150
        // the restart makes 99 current, so 150 applies and x is 300.
        float applied = lastApplies ? fseqs.Length : fseqs.Length - 1;
        Assert.Equal(100f * applied, host.Context.Input.GetTouch(0).position.X, 3);
    }

    [Fact]
    public void A_sender_that_falls_silent_has_its_fingers_released_after_the_timeout_on_the_host_clock()
    {
        var (host, tuio) = NewHost();
        using var _ = host;
        var input = host.Context.Input;
        tuio.Receive(Osc.Frame(1, new[] { (1, 0.1f, 0.1f) }), TrackerA);
        // Both trackers use session 1 and frame number 1, yet two fingers appear: sessions and
        // numbering are kept per sender.
        tuio.Receive(Osc.Frame(1, new[] { (1, 0.9f, 0.9f) }), TrackerB);
        host.Step();
        Assert.Equal("0:Began@100,450 1:Began@900,50", Touches(input));

        int fseq = 2;
        // B repeats its alive message before each step, so its own silence is reset and A's alone
        // grows with dt.
        void Run(double dt) { tuio.Receive(Osc.Frame(fseq++, Array.Empty<(int, float, float)>(), alive: new[] { 1 }), TrackerB); host.Step(dt); }
        Run(0.5);
        Run(0.5); // A has been silent for exactly 1 s: not yet
        Assert.Equal("0:Stationary@100,450 1:Stationary@900,50", Touches(input));
        // The comparison is strict: at 1 s the finger was still held, and this further 0.01 s
        // takes A past the limit.
        Run(0.01);
        Assert.Equal("0:Ended@100,450 1:Stationary@900,50", Touches(input));
        Assert.True(host.Log.Contains("fell silent, released 1 finger", LogLevel.Info));
        Run(0.01);
        Assert.Equal("1:Stationary@900,50", Touches(input));

        // When A speaks again its finger is a new touch.
        tuio.Receive(Osc.Frame(2, new[] { (1, 0.1f, 0.1f) }), TrackerA);
        Run(0.01);
        // The freed id 0 is given out again, but the new touch is listed after B's older one.
        Assert.Equal("1:Stationary@900,50 0:Began@100,450", Touches(input));

        // The timeout is a setting.
        tuio.SilentTimeout = 0.2;
        // No packet is sent before this step, so both senders exceed the new limit at once. The
        // change takes effect on a receiver that is already running.
        host.Step(0.25);
        Assert.Equal("1:Ended@900,50 0:Ended@100,450", Touches(input));
    }

    [Fact]
    public void Source_names_keep_trackers_behind_one_endpoint_apart()
    {
        var (host, tuio) = NewHost();
        using var _ = host;
        // Both bundles come from one endpoint with the same session id; without the source name in
        // the sender's identity the second would move the first finger instead of adding another.
        tuio.Receive(Osc.Frame(500, new[] { (1, 0.2f, 0.5f) }, source: "left@10.0.0.9"), TrackerA);
        tuio.Receive(Osc.Frame(1, new[] { (1, 0.8f, 0.5f) }, source: "right@10.0.0.9"), TrackerA); // its own numbering
        tuio.Receive(Osc.Bundle(Osc.Message("/tuio/2Dobj", new object[] { "alive", 3 }), Osc.Fseq(2)), TrackerA); // other profiles are ignored
        host.Step();
        Assert.Equal("0:Began@200,250 1:Began@800,250", Touches(host.Context.Input));
        // The two named sources, plus the unnamed bundle, whose fseq on the cursor profile is
        // enough to register a sender without fingers.
        Assert.Equal(3, tuio.SenderCount);
        Assert.False(host.Log.Contains("TUIO", LogLevel.Warning));
    }

    [Fact]
    public void With_an_allow_list_only_the_named_trackers_are_heard()
    {
        var (host, tuio) = NewHost(new TuioSettings { AllowedSenders = new[] { "10.0.0.6", "bogus" } });
        using var _ = host;
        Assert.True(host.Log.Contains("TUIO: allowed sender is not an IP address, ignored: bogus", LogLevel.Error));
        for (int i = 1; i <= 3; i++)
        {
            tuio.Receive(Osc.Frame(i, new[] { (1, 0.1f, 0.5f) }), TrackerA);
            tuio.Receive(Osc.Frame(i, new[] { (1, 0.9f, 0.5f) }), TrackerB);
            host.Step();
        }
        Assert.Equal("0:Stationary@900,250", Touches(host.Context.Input));
        // Three packets from A are refused, but they produce a single warning.
        Assert.Equal(1, host.Log.Count("TUIO: ignoring packets from 10.0.0.5:50001", LogLevel.Warning));
    }

    /// <summary>
    /// The order is clamp to 0..1, swap, flip, then place in the area, whose origin is bottom left.
    /// For 0.25, 0.75 with swap and flipX: the swap gives 0.75, 0.25, the flip makes x 0.25, and
    /// the pixels are 250 and (1 − 0.25) × 500 = 375. In the quarter area, 0.5, 0.5 gives x = (0.5
    /// + 0.5 × 0.5) × 1000 = 750 and y = 0.5 × 0.5 × 500 = 125.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 0, 0, 1, 1, 0.25f, 0.75f, 250, 125)]
    [InlineData(false, false, false, 0, 0, 1, 1, 0f, 0f, 0, 500)]      // tracker top-left is screen top-left
    [InlineData(false, false, false, 0, 0, 1, 1, 1f, 1f, 1000, 0)]
    [InlineData(true, false, false, 0, 0, 1, 1, 0.25f, 0.75f, 750, 125)]
    [InlineData(false, true, false, 0, 0, 1, 1, 0.25f, 0.75f, 250, 375)]
    [InlineData(true, true, false, 0, 0, 1, 1, 0.25f, 0.75f, 750, 375)]
    [InlineData(false, false, true, 0, 0, 1, 1, 0.25f, 0.75f, 750, 375)]  // swap: x comes from the tracker's y
    [InlineData(true, false, true, 0, 0, 1, 1, 0.25f, 0.75f, 250, 375)]   // swapped first, then flipped
    [InlineData(false, false, false, 0.5f, 0, 0.5f, 0.5f, 0f, 0f, 500, 250)] // tracker covers the bottom-right quarter
    [InlineData(false, false, false, 0.5f, 0, 0.5f, 0.5f, 1f, 1f, 1000, 0)]
    [InlineData(false, false, false, 0.5f, 0, 0.5f, 0.5f, 0.5f, 0.5f, 750, 125)]
    [InlineData(false, false, false, 0, 0, 1, 1, 1.5f, -0.2f, 1000, 500)] // out-of-range positions stay on the area's edge
    public void Calibration_maps_tracker_positions_to_screen_pixels(bool flipX, bool flipY, bool swap,
        float ax, float ay, float aw, float ah, float x, float y, float px, float py)
    {
        var cal = new TuioCalibration { FlipX = flipX, FlipY = flipY, SwapAxes = swap, Area = new Rect(ax, ay, aw, ah) };
        var p = cal.ToScreen(x, y, 1000, 500);
        Assert.Equal(px, p.X, 3);
        Assert.Equal(py, p.Y, 3);

        // The same through the receiver, on a live host.
        var (host, tuio) = NewHost(new TuioSettings { Calibration = cal });
        using var _ = host;
        tuio.Receive(Osc.Frame(1, new[] { (1, x, y) }), TrackerA);
        host.Step();
        // Compared exactly, so the receiver has to arrive at the same value as ToScreen and not
        // merely a close one.
        Assert.Equal(p, host.Context.Input.GetTouch(0).position);
    }

    public static TheoryData<string, byte[], string> BadPackets()
    {
        var good = Osc.Frame(1, new[] { (1, 0.5f, 0.5f) });
        var nested = Osc.Frame(1, new[] { (1, 0.5f, 0.5f) });
        // The frame is itself a bundle, so six wraps make seven levels.
        for (int i = 0; i < 6; i++) nested = Osc.Bundle(nested);
        var hugeSize = (byte[])good.Clone();
        hugeSize[16] = 0x7f; // first element claims ~2 GB
        var negativeSize = (byte[])good.Clone();
        // Byte 16 is the most significant byte of the first element's big-endian size; 0xff sets
        // the sign bit and makes the size negative.
        negativeSize[16] = 0xff;
        var rng = new Random(7);
        var noise = new byte[256];
        rng.NextBytes(noise);
        noise[0] = 0x55; // neither '/' nor '#'
        // The padded address fills exactly 12 bytes, so Take(12) cuts off the type tags and the
        // noise starts where a comma is expected. The total of 268 bytes is still a multiple of 4,
        // so the size check does not reject it first.
        var cursorNoise = Osc.Message("/tuio/2Dcur", Array.Empty<object>(), ",").Take(12).Concat(noise).ToArray();
        // Each row holds a label, the bytes and the reason expected in the log. Apart from the
        // size case itself, the lengths are multiples of 4, so that a packet gets past that check
        // and fails for its own reason; the unterminated address, for example, is 16 bytes without
        // a zero.
        return new TheoryData<string, byte[], string>
        {
            { "empty", Array.Empty<byte>(), "empty packet" },
            { "size not a multiple of 4", good[..^1], "size is not a multiple of 4" },
            { "truncated bundle", good[..^8], "bad bundle element size" },
            { "bundle header only", good[..12], "bad bundle header" },
            { "element size too big", hugeSize, "bad bundle element size" },
            { "negative element size", negativeSize, "bad bundle element size" },
            { "nested too deep", nested, "bundles nested too deep" },
            { "set with int coordinates", Osc.Bundle(Osc.Message("/tuio/2Dcur", new object[] { "set", 1, 1, 1, 0f, 0f, 0f })), "bad type tags for set" },
            { "set missing arguments", Osc.Bundle(Osc.Message("/tuio/2Dcur", new object[] { "set", 1, 0.5f }, ",sifffff")), "bad length of set" },
            { "type tags without comma", Osc.Message("/tuio/2Dcur", new object[] { "fseq", 1 }, "si"), "bad type tags" },
            { "NaN x", Osc.Bundle(Osc.Alive(1), Osc.Set(1, float.NaN, 0.5f), Osc.Fseq(1)), "non-finite number in set" },
            { "infinite y", Osc.Bundle(Osc.Alive(1), Osc.Set(1, 0.5f, float.PositiveInfinity), Osc.Fseq(1)), "non-finite number in set" },
            { "NaN velocity", Osc.Bundle(Osc.Alive(1), Osc.Cursor("set", 1, 0.5f, 0.5f, float.NaN, 0f, 0f), Osc.Fseq(1)), "non-finite number in set" },
            { "alive with 1000 fingers", Osc.Bundle(Osc.Alive(Enumerable.Range(0, 1000).ToArray()), Osc.Fseq(1)), "too many fingers in alive" },
            { "unterminated address", System.Text.Encoding.ASCII.GetBytes("/tuio/2Dcur/abc").Append((byte)'d').ToArray(), "truncated address" },
            { "random bytes", noise, "not an OSC message or bundle" },
            { "random bytes after the cursor address", cursorNoise, "bad type tags" },
            { "not OSC", System.Text.Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\n"), "not an OSC message or bundle" },
        };
    }

    [Theory]
    [MemberData(nameof(BadPackets))]
    public void Malformed_packets_are_dropped_with_one_warning_per_sender_per_minute(string name, byte[] packet, string reason)
    {
        var (host, tuio) = NewHost();
        using var _ = host;
        for (int i = 0; i < 50; i++) tuio.Receive(packet, TrackerA);
        tuio.Receive(packet, TrackerB);
        tuio.Receive(Osc.Frame(1, new[] { (1, 0.5f, 0.5f) }), TrackerA); // the receiver carries on
        host.Step();
        Assert.Equal("0:Began@500,250", Touches(host.Context.Input));
        // Fifty bad packets from A and one from B give one warning each, so the limit is counted
        // per sender.
        Assert.Equal(2, host.Log.Count("TUIO: dropped a malformed packet", LogLevel.Warning));
        Assert.Equal(1, host.Log.Count("from 10.0.0.5:50001: " + reason, LogLevel.Warning));

        host.Step(30);
        tuio.Receive(packet, TrackerA);
        host.Step();
        // About 30 s after A's first warning its minute is not over, so this packet is counted but
        // not logged.
        Assert.Equal(2, host.Log.Count("TUIO: dropped a malformed packet", LogLevel.Warning));
        host.Step(31);
        tuio.Receive(packet, TrackerA);
        host.Step();
        Assert.Equal(3, host.Log.Count("TUIO: dropped a malformed packet", LogLevel.Warning));
        // The new warning comes after more than 61 s and reports what was held back: 49 of the
        // first 50 packets and the one sent at 30 s.
        Assert.True(host.Log.Contains("(50 more since the last warning)", LogLevel.Warning), name);
    }

    [Fact]
    public void A_flood_stays_within_the_queue_and_sender_limits()
    {
        var (host, tuio) = NewHost(new TuioSettings { QueueCapacity = 32, MaxSenders = 4, MaxFingersPerSender = 8 });
        using var _ = host;
        var frame = Osc.Frame(1, new[] { (1, 0.5f, 0.5f) });
        for (int i = 0; i < 10_000; i++) tuio.Receive(frame, TrackerA);
        // PacketsReceived also counts packets that were dropped; the queue stops at its capacity
        // of 32, which leaves 10,000 − 32 = 9968 for the warning below.
        Assert.Equal((10_000L, 32), (tuio.PacketsReceived, tuio.QueuedPackets));
        host.Step();
        Assert.Equal(0, tuio.QueuedPackets);
        Assert.True(host.Log.Contains("TUIO: input queue full, dropped 9968 packets", LogLevel.Warning));

        // Four senders hold fingers (the flooding one among them); a fifth is turned away.
        for (int i = 0; i < 4; i++)
            tuio.Receive(Osc.Frame(1, new[] { (1, 0.1f * i, 0.5f) }), new IPEndPoint(IPAddress.Loopback, 40000 + i).Serialize());
        host.Step();
        // TrackerA already holds a place, so the first three of the four loopback senders fit and
        // the last one is refused, which is the one dropped packet in the log.
        Assert.Equal((4, 4), (tuio.SenderCount, host.Context.Input.touchCount));
        Assert.True(host.Log.Contains("TUIO: too many senders, dropped 1 packets from new ones", LogLevel.Warning));

        // Senders without fingers are forgotten to make room, so a stream of new endpoints stays bounded.
        host.Step(1.1); // all four fall silent and let go
        // The step of 1.1 s exceeds the default timeout of 1 s, and each released finger raises an
        // Up event, so game code is not left with a pressed pointer.
        Assert.Equal(4, host.Context.Input.PointerEvents.ToArray().Count(e => e.Kind == PointerEventKind.Up));
        for (int i = 0; i < 300; i++)
            tuio.Receive(Osc.Frame(1, Array.Empty<(int, float, float)>()), new IPEndPoint(IPAddress.Loopback, 41000 + i).Serialize());
        host.Step();
        // None of the 300 endpoints holds a finger, so each can be replaced by the next and the
        // count stays at MaxSenders.
        Assert.Equal(4, tuio.SenderCount);

        // More fingers than a sender may hold is a malformed frame.
        tuio.Receive(Osc.Frame(2, Enumerable.Range(0, 9).Select(i => (i, 0.5f, 0.5f)).ToArray()), TrackerB);
        // Nine fingers against a limit of eight. TrackerB is also a new sender here, and gets in
        // because the remembered ones hold no fingers.
        host.Step();
        Assert.True(host.Log.Contains("too many fingers", LogLevel.Warning));
    }

    [Fact]
    public void A_port_that_is_taken_is_logged_and_the_game_carries_on()
    {
        // Holds a port chosen by the system for the whole test, so the bind attempted below is
        // certain to find it in use.
        using var taken = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)taken.Client.LocalEndPoint!).Port;
        using var host = Hosts.WithScene(() => { });
        var tuio = host.StartTuio(new TuioSettings { Port = port, BindAddress = "127.0.0.1" });
        Assert.False(tuio.IsListening);
        Assert.True(host.Log.Contains("TUIO: could not listen on UDP 127.0.0.1:" + port, LogLevel.Error));
        // The host still runs a frame with a source that never opened; failure shows in
        // IsListening and the log, not as an exception.
        host.Step();

        var bad = host.StartTuio(new TuioSettings { BindAddress = "not-an-address" });
        Assert.False(bad.IsListening);
        Assert.True(host.Log.Contains("bind address is not an IP address", LogLevel.Error));
    }
}
