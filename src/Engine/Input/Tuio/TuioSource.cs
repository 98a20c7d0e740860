using System.Net;
using System.Net.Sockets;

namespace PlaySurface.Engine.Input;

/// <summary>
/// Receives TUIO 1.1 cursors (<c>/tuio/2Dcur</c> alive, set, fseq and the optional source) over UDP.
/// A background thread only reads packets into a bounded queue; the main thread applies them at the start of
/// each frame, so frame rules, silent-sender timeouts and warnings all run on the host's own clock.
/// Bad packets are dropped with at most one warning per sender per minute.
/// </summary>
public sealed class TuioSource : IInputSource, IDisposable
{
    private const double WarningInterval = 60.0;
    private const int MaxWarningsPerInterval = 10;
    private const int PollMicroseconds = 250_000;

    private readonly TuioSettings _settings;
    private readonly DatagramQueue _queue;
    private readonly TuioSender[] _senders;
    private readonly int _maxFingers;
    private readonly AddressFamily _family = AddressFamily.InterNetwork;
    private readonly IPAddress[]? _allowed; // null: every sender
    private Socket? _socket;
    private Thread? _thread;
    private volatile bool _stopping;
    private volatile string? _failure;
    private bool _failureLogged;
    private long _received;
    private long _queueDrops;
    private double _lastQueueWarning = double.NegativeInfinity;
    private double _lastOverflowWarning = double.NegativeInfinity;
    private int _overflowDrops;
    private double _warningWindowStart = double.NegativeInfinity;
    private int _warningsInWindow;

    /// <summary>The calibration applied to positions from the next frame on.</summary>
    public TuioCalibration Calibration { get; set; }
    /// <summary>Unscaled seconds of silence after which a sender's fingers are released.</summary>
    public double SilentTimeout { get; set; }
    public bool IsListening => _socket is not null && _failure is null && !_stopping;
    /// <summary>The UDP port actually bound (useful with port 0).</summary>
    public int LocalPort { get; }
    /// <summary>Packets taken in by the receiver so far (queued or dropped), good or bad.</summary>
    public long PacketsReceived => Interlocked.Read(ref _received);
    /// <summary>Packets waiting for the next frame.</summary>
    public int QueuedPackets => _queue.ReadyCount;
    /// <summary>Senders currently tracked.</summary>
    public int SenderCount { get { int n = 0; foreach (var s in _senders) if (s.inUse) n++; return n; } }

    public bool SupportsTouch => true;

    public TuioSource(TuioSettings settings)
    {
        _settings = settings;
        Calibration = settings.Calibration;
        SilentTimeout = double.IsFinite(settings.SilentTimeout) && settings.SilentTimeout > 0 ? settings.SilentTimeout : 1.0;
        _maxFingers = Math.Clamp(settings.MaxFingersPerSender, 1, 256);
        _queue = new DatagramQueue(Math.Clamp(settings.QueueCapacity, 1, 4096), _maxFingers);
        _senders = new TuioSender[Math.Clamp(settings.MaxSenders, 1, 256)];
        for (int i = 0; i < _senders.Length; i++) _senders[i] = new TuioSender(i, _maxFingers);
        var allowed = new List<IPAddress>();
        foreach (var a in settings.AllowedSenders)
        {
            if (IPAddress.TryParse(a, out var ip)) allowed.Add(TuioSender.Normal(ip));
            else Log.Error("TUIO: allowed sender is not an IP address, ignored: " + a);
        }
        // A list whose every entry was unreadable still means "only these": it accepts nobody rather than everybody.
        _allowed = settings.AllowedSenders.Count > 0 ? allowed.ToArray() : null;

        if (!IPAddress.TryParse(settings.BindAddress, out var bind))
        {
            Log.Error("TUIO: not listening, the bind address is not an IP address: " + settings.BindAddress);
            return;
        }
        if (settings.Port is < 0 or > 65535)
        {
            Log.Error("TUIO: not listening, the port is out of range: " + settings.Port);
            return;
        }
        _family = bind.AddressFamily;
        try
        {
            var socket = new Socket(bind.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            socket.Bind(new IPEndPoint(bind, settings.Port));
            _socket = socket;
            LocalPort = ((IPEndPoint)socket.LocalEndPoint!).Port;
        }
        catch (SocketException e)
        {
            Log.Error("TUIO: could not listen on UDP " + settings.BindAddress + ":" + settings.Port + ": " + e.Message);
            return;
        }
        _thread = new Thread(ReceiveLoop) { IsBackground = true, Name = "TUIO receiver" };
        _thread.Start();
        Log.Info("TUIO: listening on UDP " + settings.BindAddress + ":" + LocalPort);
    }

    public void Dispose()
    {
        if (_stopping) return;
        _stopping = true;
        _socket?.Dispose();
        if (_thread is not null && Thread.CurrentThread != _thread) _thread.Join(2000);
    }

    /// <summary>
    /// Takes in one packet as the receiver thread does (parse and queue), from <paramref name="from"/>.
    /// Lets tests and benchmarks feed packets without a network.
    /// </summary>
    internal void Receive(ReadOnlySpan<byte> packet, SocketAddress from)
    {
        var d = _queue.Rent();
        if (d is null)
        {
            Interlocked.Increment(ref _queueDrops);
        }
        else
        {
            var src = from.Buffer.Span[..Math.Min(from.Size, TuioDatagram.MaxAddressBytes)];
            src.CopyTo(d.address);
            d.addressLength = src.Length;
            OscTuioParser.Parse(packet, d);
            _queue.Enqueue(d);
        }
        Interlocked.Increment(ref _received);
    }

    private void ReceiveLoop()
    {
        var socket = _socket!;
        var buffer = new byte[65536];
        var from = new SocketAddress(socket.AddressFamily);
        int errors = 0;
        while (!_stopping)
        {
            int n;
            try
            {
                // Waits up to 250 ms for a packet, so the thread notices Dispose; a quiet wait throws nothing.
                if (!socket.Poll(PollMicroseconds, SelectMode.SelectRead)) continue;
                n = socket.ReceiveFrom(buffer, SocketFlags.None, from);
            }
            catch (SocketException e)
            {
                if (_stopping) break;
                // Transient errors (an ICMP "port unreachable" echo on some systems) are skipped; a socket that
                // only fails is given up on and reported once by the main thread.
                if (++errors < 1000) continue;
                _failure = e.Message;
                break;
            }
            catch (ObjectDisposedException) { break; }
            errors = 0;
            Receive(buffer.AsSpan(0, n), from);
        }
    }

    void IInputSource.Poll(InputFeed feed)
    {
        double now = feed.UnscaledTime;
        if (_failure is { } f && !_failureLogged) { _failureLogged = true; Log.Error("TUIO: receiving stopped: " + f); }

        // Everything queued so far is applied in order; packets arriving meanwhile wait for the next frame.
        int budget = _queue.ReadyCount;
        while (budget-- > 0 && _queue.TryDequeue(out var d))
        {
            try { Apply(d, feed, now); }
            finally { _queue.Return(d); }
        }

        foreach (var s in _senders)
        {
            if (!s.inUse || s.downCount == 0 || now - s.lastHeard <= SilentTimeout) continue;
            int released = s.ReleaseAll(feed);
            Log.Info("TUIO: " + s.name + " fell silent, released " + released + (released == 1 ? " finger" : " fingers"));
        }

        long drops = Interlocked.Read(ref _queueDrops);
        if (drops > 0 && now - _lastQueueWarning >= WarningInterval && TakeWarning(now))
        {
            Interlocked.Add(ref _queueDrops, -drops);
            _lastQueueWarning = now;
            Log.Warning("TUIO: input queue full, dropped " + drops + " packets");
        }
        if (_overflowDrops > 0 && now - _lastOverflowWarning >= WarningInterval && TakeWarning(now))
        {
            Log.Warning("TUIO: too many senders, dropped " + _overflowDrops + " packets from new ones");
            _overflowDrops = 0;
            _lastOverflowWarning = now;
        }
    }

    private void Apply(TuioDatagram d, InputFeed feed, double now)
    {
        var address = d.Address;
        if (d.error is not null)
        {
            var bad = Resolve(address, default, false, now, heard: false);
            if (bad is { allowed: false }) NotAllowed(bad, now);
            else Malformed(bad, d.error, now);
            return;
        }
        TuioSender? sender = null;
        bool resolved = false;
        var calibration = Calibration;
        for (int i = 0; i < d.opCount; i++)
        {
            ref var op = ref d.ops[i];
            if (op.kind == TuioOp.Source)
            {
                sender = Resolve(address, d.sourceBytes.AsSpan(op.a, op.b), true, now, heard: true);
                resolved = true;
                continue;
            }
            if (!resolved) { sender = Resolve(address, default, false, now, heard: true); resolved = true; }
            if (sender is null) continue;
            if (!sender.allowed) { NotAllowed(sender, now); sender = null; continue; }
            switch (op.kind)
            {
                case TuioOp.Alive: sender.PendingAlive(d.ids.AsSpan(op.a, op.b)); break;
                case TuioOp.Set: sender.PendingSet(d.sets[op.a]); break;
                case TuioOp.Fseq: sender.Commit(op.a, feed, calibration); break;
            }
        }
    }

    /// <summary>
    /// Finds or makes the sender of an endpoint (and source name). When every slot is taken, the longest-silent
    /// sender holding no fingers is forgotten; when all hold fingers, null (the packet is dropped).
    /// </summary>
    private TuioSender? Resolve(ReadOnlySpan<byte> address, ReadOnlySpan<byte> source, bool hasSource, double now, bool heard)
    {
        TuioSender? free = null, oldest = null;
        foreach (var s in _senders)
        {
            if (s.Matches(address, source, hasSource))
            {
                if (heard) s.lastHeard = now;
                return s;
            }
            if (!s.inUse) free ??= s;
            else if (s.downCount == 0 && (oldest is null || s.lastHeard < oldest.lastHeard)) oldest = s;
        }
        var slot = free ?? oldest;
        if (slot is null) { _overflowDrops++; return null; }
        slot.Assign(address, source, hasSource, _family, _allowed, now);
        return slot;
    }

    private void Malformed(TuioSender? sender, string why, double now)
    {
        if (sender is null) return; // counted as an overflow drop
        if (now - sender.lastWarning < WarningInterval || !TakeWarning(now)) { sender.suppressedWarnings++; return; }
        var more = sender.suppressedWarnings > 0 ? " (" + sender.suppressedWarnings + " more since the last warning)" : "";
        Log.Warning("TUIO: dropped a malformed packet from " + sender.name + ": " + why + more);
        sender.lastWarning = now;
        sender.suppressedWarnings = 0;
    }

    private void NotAllowed(TuioSender sender, double now)
    {
        if (now - sender.lastWarning < WarningInterval || !TakeWarning(now)) { sender.suppressedWarnings++; return; }
        Log.Warning("TUIO: ignoring packets from " + sender.name + ", which is not among the allowed senders");
        sender.lastWarning = now;
        sender.suppressedWarnings = 0;
    }

    /// <summary>A cap on all TUIO warnings together, so senders that keep changing address cannot flood the log.</summary>
    private bool TakeWarning(double now)
    {
        if (now - _warningWindowStart >= WarningInterval) { _warningWindowStart = now; _warningsInWindow = 0; }
        if (_warningsInWindow >= MaxWarningsPerInterval) return false;
        _warningsInWindow++;
        return true;
    }
}

/// <summary>Packets between the receiver thread and the main thread: a fixed number of reused slots under one lock.</summary>
internal sealed class DatagramQueue
{
    private readonly object _lock = new();
    private readonly Stack<TuioDatagram> _free;
    private readonly Queue<TuioDatagram> _ready;
    private readonly int _capacity, _maxFingers;
    private int _made;

    public DatagramQueue(int capacity, int maxFingers)
    {
        _capacity = capacity;
        _maxFingers = maxFingers;
        _free = new Stack<TuioDatagram>(capacity);
        _ready = new Queue<TuioDatagram>(capacity);
    }

    public int ReadyCount { get { lock (_lock) return _ready.Count; } }

    /// <summary>A free slot, or null when every slot is waiting for the main thread.</summary>
    public TuioDatagram? Rent()
    {
        lock (_lock)
        {
            if (_free.Count > 0) return _free.Pop();
            if (_made == _capacity) return null;
            _made++;
        }
        return new TuioDatagram(_maxFingers);
    }

    public void Enqueue(TuioDatagram d) { lock (_lock) _ready.Enqueue(d); }
    public bool TryDequeue(out TuioDatagram d) { lock (_lock) return _ready.TryDequeue(out d!); }
    public void Return(TuioDatagram d) { lock (_lock) _free.Push(d); }
}
