using System.Net;
using System.Net.Sockets;
using System.Text;

namespace PlaySurface.Engine.Input;

/// <summary>
/// Main-thread state of one TUIO sender (a UDP endpoint, and its <c>source</c> name when it gives one):
/// the frame it is at, the sessions it says are alive and the commands of the frame being received.
/// </summary>
internal sealed class TuioSender
{
    public readonly int slot;
    public readonly byte[] address = new byte[TuioDatagram.MaxAddressBytes];
    public int addressLength;
    public readonly byte[] source = new byte[TuioDatagram.MaxSourceBytes];
    public int sourceLength = -1; // -1: no source name given
    public bool inUse;
    /// <summary>False when the endpoint is not among the allowed senders: its packets are ignored.</summary>
    public bool allowed = true;
    public string name = "";

    public long currentFrame;
    public double lastHeard;

    // Committed alive sessions and whether each already has a touch (it gets one with its first position).
    private int[] _alive, _nextAlive;
    private bool[] _down, _nextDown;
    private int _aliveCount;
    public int downCount;

    // The frame being received: alive and set commands wait here for their fseq.
    private readonly int[] _pendingAlive;
    private int _pendingAliveCount;
    private bool _hasPendingAlive;
    private readonly TuioDatagram.Set[] _pendingSets;
    private int _pendingSetCount;

    public double lastWarning = double.NegativeInfinity;
    public int suppressedWarnings;

    public TuioSender(int slot, int maxFingers)
    {
        this.slot = slot;
        _alive = new int[maxFingers]; _nextAlive = new int[maxFingers];
        _down = new bool[maxFingers]; _nextDown = new bool[maxFingers];
        _pendingAlive = new int[maxFingers];
        _pendingSets = new TuioDatagram.Set[maxFingers];
    }

    public bool Matches(ReadOnlySpan<byte> addr, ReadOnlySpan<byte> src, bool hasSource)
        => inUse && addr.SequenceEqual(address.AsSpan(0, addressLength))
           && (hasSource ? sourceLength >= 0 && src.SequenceEqual(source.AsSpan(0, sourceLength)) : sourceLength < 0);

    /// <summary>Takes the slot for a new sender. Only called when the slot holds no fingers.</summary>
    public void Assign(ReadOnlySpan<byte> addr, ReadOnlySpan<byte> src, bool hasSource, AddressFamily family, IPAddress[]? allowList, double now)
    {
        inUse = true;
        addr.CopyTo(address); addressLength = addr.Length;
        if (hasSource) { src.CopyTo(source); sourceLength = src.Length; }
        else
        {
            sourceLength = -1;
        }

        currentFrame = 0;
        lastHeard = now;
        _aliveCount = 0; downCount = 0;
        _pendingAliveCount = 0; _hasPendingAlive = false; _pendingSetCount = 0;
        lastWarning = double.NegativeInfinity; suppressedWarnings = 0;
        var endpoint = Endpoint(addr, family);
        allowed = allowList is null || (endpoint is not null && Array.IndexOf(allowList, Normal(endpoint.Address)) >= 0);
        name = Describe(endpoint, src, hasSource);
    }

    public static IPAddress Normal(IPAddress a) => a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a;

    public long Key(int session) => ((long)slot << 32) | (uint)session;

    public void PendingAlive(ReadOnlySpan<int> ids)
    {
        _hasPendingAlive = true;
        _pendingAliveCount = 0;
        foreach (int id in ids)
        {
            if (_pendingAlive.AsSpan(0, _pendingAliveCount).Contains(id)) continue; // a repeated id is one finger
            if (_pendingAliveCount == _pendingAlive.Length) break;
            _pendingAlive[_pendingAliveCount++] = id;
        }
    }

    public void PendingSet(in TuioDatagram.Set set)
    {
        for (int i = 0; i < _pendingSetCount; i++)
            if (_pendingSets[i].session == set.session) { _pendingSets[i] = set; return; }
        if (_pendingSetCount < _pendingSets.Length) _pendingSets[_pendingSetCount++] = set;
    }

    /// <summary>
    /// Ends a frame, with the reference client's rule: a frame older than the current one is late and dropped,
    /// unless the sequence jumped back by more than 100 (the tracker restarted); fseq ≤ 0 always applies and
    /// leaves the current frame as it is.
    /// </summary>
    public void Commit(int fseq, InputFeed feed, TuioCalibration calibration)
    {
        bool late = false;
        if (fseq > 0)
        {
            if (fseq >= currentFrame || currentFrame - fseq > 100) currentFrame = fseq;
            else late = true;
        }
        if (!late) Apply(feed, calibration);
        _hasPendingAlive = false;
        _pendingAliveCount = 0;
        _pendingSetCount = 0;
    }

    private void Apply(InputFeed feed, TuioCalibration calibration)
    {
        if (_hasPendingAlive)
        {
            for (int i = 0; i < _aliveCount; i++)
            {
                if (!_down[i] || _pendingAlive.AsSpan(0, _pendingAliveCount).Contains(_alive[i])) continue;
                feed.TouchUp(Key(_alive[i]));
                downCount--;
            }
            for (int i = 0; i < _pendingAliveCount; i++)
            {
                int id = _pendingAlive[i];
                int old = _alive.AsSpan(0, _aliveCount).IndexOf(id);
                _nextAlive[i] = id;
                _nextDown[i] = old >= 0 && _down[old];
            }
            (_alive, _nextAlive) = (_nextAlive, _alive);
            (_down, _nextDown) = (_nextDown, _down);
            _aliveCount = _pendingAliveCount;
        }

        for (int i = 0; i < _pendingSetCount; i++)
        {
            ref var s = ref _pendingSets[i];
            int at = _alive.AsSpan(0, _aliveCount).IndexOf(s.session);
            if (at < 0) continue; // a position for a session the sender does not say is alive
            var p = calibration.ToScreen(s.x, s.y, feed.ScreenWidth, feed.ScreenHeight);
            if (_down[at])
            {
                feed.TouchMove(Key(s.session), p);
            }
            else { feed.TouchDown(Key(s.session), p); _down[at] = true; downCount++; }
        }
    }

    /// <summary>Lifts every finger of this sender (it fell silent); returns how many.</summary>
    public int ReleaseAll(InputFeed feed)
    {
        int n = 0;
        for (int i = 0; i < _aliveCount; i++)
            if (_down[i]) { feed.TouchUp(Key(_alive[i])); n++; }
        _aliveCount = 0;
        downCount = 0;
        _hasPendingAlive = false; _pendingAliveCount = 0; _pendingSetCount = 0;
        return n;
    }

    private static IPEndPoint? Endpoint(ReadOnlySpan<byte> addr, AddressFamily family)
    {
        try
        {
            var sa = new SocketAddress(family, addr.Length);
            addr.CopyTo(sa.Buffer.Span);
            var template = family == AddressFamily.InterNetworkV6 ? new IPEndPoint(IPAddress.IPv6Any, 0) : new IPEndPoint(IPAddress.Any, 0);
            return template.Create(sa) as IPEndPoint;
        }
        catch (Exception e) when (e is ArgumentException or SocketException) { return null; }
    }

    private static string Describe(IPEndPoint? ep, ReadOnlySpan<byte> src, bool hasSource)
    {
        string endpoint = ep?.ToString() ?? "unknown endpoint";
        if (!hasSource) return endpoint;
        // The name comes off the network: keep it printable so it cannot forge log lines.
        var text = Encoding.UTF8.GetString(src);
        var sb = new StringBuilder(text.Length);
        foreach (char c in text) sb.Append(char.IsControl(c) ? '?' : c);
        return endpoint + " source \"" + sb + "\"";
    }
}
