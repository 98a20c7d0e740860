using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using PlaySurface.Engine;

namespace PlaySurface.App;

/// <summary>
/// Tells a systemd service manager that the game is up and alive (the sd_notify datagram protocol): "READY=1"
/// once the menu is on screen, then "WATCHDOG=1" from the frame loop, so a frame loop that hangs stops the
/// heartbeat and systemd restarts the game. Without NOTIFY_SOCKET it does nothing; a socket that cannot be
/// reached is said once and the game runs on.
/// </summary>
public sealed class SystemdNotifier : IDisposable
{
    /// <summary>How often the frame loop says it is alive when systemd names no watchdog interval.</summary>
    public static readonly TimeSpan DefaultInterval = TimeSpan.FromSeconds(5);

    private readonly UnixDomainSocketEndPoint _endPoint;
    private readonly Socket _socket;
    private readonly TimeSpan _interval;
    private readonly Func<TimeSpan> _now;
    private TimeSpan _lastBeat;
    private bool _ready, _broken;

    public SystemdNotifier(string socketPath, TimeSpan interval, Func<TimeSpan>? now = null)
    {
        // A leading '@' names a socket in the abstract namespace, which the socket address spells with a NUL.
        _endPoint = new UnixDomainSocketEndPoint(socketPath.StartsWith('@') ? "\0" + socketPath[1..] : socketPath);
        _socket = new Socket(AddressFamily.Unix, SocketType.Dgram, ProtocolType.Unspecified);
        _interval = interval;
        if (now is null)
        {
            var clock = Stopwatch.StartNew();
            now = () => clock.Elapsed;
        }
        _now = now;
        SocketPath = socketPath;
    }

    public string SocketPath { get; }
    public TimeSpan Interval => _interval;
    public bool IsReady => _ready;

    /// <summary>
    /// The notifier the environment asks for: NOTIFY_SOCKET names the socket; WATCHDOG_USEC (for this process, when
    /// WATCHDOG_PID says so) the watchdog's limit, of which the heartbeat comes at half. Null when systemd did not start us.
    /// </summary>
    public static SystemdNotifier? FromEnvironment(Func<string, string?>? env = null, int? pid = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var socket = env("NOTIFY_SOCKET");
        if (string.IsNullOrEmpty(socket)) return null;
        var interval = DefaultInterval;
        bool forUs = !int.TryParse(env("WATCHDOG_PID"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var wpid) || wpid == (pid ?? Environment.ProcessId);
        if (forUs && long.TryParse(env("WATCHDOG_USEC"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var usec) && usec > 0)
            interval = TimeSpan.FromTicks(Math.Max(TimeSpan.TicksPerMillisecond * 100, usec * 10 / 2));
        return new SystemdNotifier(socket, interval);
    }

    /// <summary>Says once that the game is up (the menu has drawn).</summary>
    public void Ready()
    {
        if (_ready) return;
        _ready = true;
        _lastBeat = _now();
        Send("READY=1\nSTATUS=The menu is up\nMAINPID=" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Called once a frame: a heartbeat whenever the interval has passed since the last one.</summary>
    public void Frame()
    {
        if (!_ready || _broken) return;
        var now = _now();
        if (now - _lastBeat < _interval) return;
        _lastBeat = now;
        Send("WATCHDOG=1");
    }

    /// <summary>Says the game is shutting down on purpose, so a slow quit is not taken for a hang.</summary>
    public void Stopping() => Send("STOPPING=1");

    private void Send(string message)
    {
        if (_broken) return;
        try { _socket.SendTo(Encoding.UTF8.GetBytes(message), SocketFlags.None, _endPoint); }
        catch (SocketException e)
        {
            _broken = true;
            Log.Warning("systemd notification socket " + SocketPath + " cannot be reached (" + e.SocketErrorCode + "); running on without it");
        }
    }

    public void Dispose() => _socket.Dispose();
}
