using System.Net.Sockets;
using System.Text;
using PlaySurface.App;

namespace PlaySurface.App.Tests;

/// <summary>The sd_notify heartbeat: what reaches the service manager's socket, and when.</summary>
public sealed class SystemdNotifierTests : IDisposable
{
    private readonly TempFolder _dir = new("notify");
    private readonly Socket _listener;
    private readonly string _path;

    public SystemdNotifierTests()
    {
        _path = _dir["notify"];
        _listener = new Socket(AddressFamily.Unix, SocketType.Dgram, ProtocolType.Unspecified);
        _listener.Bind(new UnixDomainSocketEndPoint(_path));
    }

    public void Dispose()
    {
        _listener.Dispose();
        _dir.Dispose();
    }

    private List<string> Received()
    {
        var got = new List<string>();
        var buffer = new byte[4096];
        while (_listener.Available > 0) got.Add(Encoding.UTF8.GetString(buffer, 0, _listener.Receive(buffer)));
        return got;
    }

    [Fact]
    public void Ready_once_then_a_heartbeat_per_interval_of_frames_and_none_while_no_frame_runs()
    {
        var now = TimeSpan.Zero;
        using var n = new SystemdNotifier(_path, TimeSpan.FromSeconds(2), () => now);
        n.Frame();
        Assert.Empty(Received()); // nothing before the menu is up

        n.Ready();
        n.Ready();
        var ready = Received();
        Assert.Single(ready);
        Assert.StartsWith("READY=1\n", ready[0]);

        // Frames every 0.5 s for 5 s: a beat at 2 s and at 4 s.
        for (int i = 0; i < 10; i++) { now += TimeSpan.FromSeconds(0.5); n.Frame(); }
        Assert.Equal(new[] { "WATCHDOG=1", "WATCHDOG=1" }, Received());

        // A hung frame loop calls nothing, so nothing is sent however long it hangs; the next frame beats at once.
        now += TimeSpan.FromSeconds(30);
        Assert.Empty(Received());
        n.Frame();
        Assert.Equal(new[] { "WATCHDOG=1" }, Received());
    }

    [Theory]
    [InlineData(null, null, null, 0)]              // not started by systemd: no notifier
    [InlineData("SOCK", null, null, 5000)]         // no watchdog asked: the default interval
    [InlineData("SOCK", "8000000", null, 4000)]    // half of WATCHDOG_USEC
    [InlineData("SOCK", "8000000", "42", 4000)]    // the watchdog is for this process
    [InlineData("SOCK", "8000000", "43", 5000)]    // the watchdog is for another process
    public void The_environment_names_the_socket_and_the_watchdog_interval(string? socket, string? usec, string? pid, int expectedMs)
    {
        var env = new Dictionary<string, string?> { ["NOTIFY_SOCKET"] = socket is null ? null : _path, ["WATCHDOG_USEC"] = usec, ["WATCHDOG_PID"] = pid };
        using var n = SystemdNotifier.FromEnvironment(k => env.GetValueOrDefault(k), pid: 42);
        if (expectedMs == 0) { Assert.Null(n); return; }
        Assert.NotNull(n);
        Assert.Equal(TimeSpan.FromMilliseconds(expectedMs), n!.Interval);
    }

    [Fact]
    public void A_socket_that_does_not_exist_does_not_stop_the_game()
    {
        var now = TimeSpan.Zero;
        using var n = new SystemdNotifier(_dir["missing"], TimeSpan.FromSeconds(1), () => now);
        n.Ready();
        now += TimeSpan.FromSeconds(5);
        n.Frame();
        n.Stopping();
        Assert.True(n.IsReady);
    }
}
