/*
 * Runs the program headless with a Unix datagram socket standing in for its service manager, and
 * judges it by the messages that arrive there. A background thread receives them and stamps each
 * with its arrival time, while the test thread blocks in the run until the script quits. The two
 * share one list, guarded by locking the list itself. After the run the messages are checked for
 * their order and for a long gap between two of them.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using PlaySurface.Acceptance.Tests.Support;

namespace PlaySurface.Acceptance.Tests;

/// <summary>The real program under a service manager's notification socket: ready, heartbeats, and silence while the frame loop hangs.</summary>
public sealed class WatchdogTests
{
    [Fact]
    public void The_program_says_ready_beats_from_its_frame_loop_and_falls_silent_while_a_frame_hangs()
    {
        using var run = new GameRun();
        var path = Path.Combine(run.Root, "notify");
        using var listener = new Socket(AddressFamily.Unix, SocketType.Dgram, ProtocolType.Unspecified);
        // Bound before the program starts, so that its first message already has a socket to
        // arrive at.
        listener.Bind(new UnixDomainSocketEndPoint(path));
        var script = run.Script(new[] { "1.0 stall 2.5", "1.5 quit" });
        var env = new Dictionary<string, string> { ["NOTIFY_SOCKET"] = path, ["WATCHDOG_USEC"] = "400000" };

        var received = new List<(TimeSpan at, string text)>();
        var clock = Stopwatch.StartNew();
        var reader = new Thread(() =>
        {
            var buffer = new byte[4096];
            try
            {
                while (true)
                {
                    int n = listener.Receive(buffer);
                    lock (received) received.Add((clock.Elapsed, Encoding.UTF8.GetString(buffer, 0, n)));
                }
            }
            catch (ObjectDisposedException) { }
            catch (SocketException) { }
        })
        { IsBackground = true };
        reader.Start();

        int code = run.Run(new[] { "--headless", "--fixed-dt", "0.0166667", "--script", script }, null, TimeSpan.FromSeconds(90), env);
        Assert.True(code == 0, "exit code " + code + "\n" + GameRun.Tail(run.StdErr, 15));
        // Gives the reader time to take the last datagram off the socket; disposing the listener
        // then ends its blocked Receive with an exception that it swallows.
        Thread.Sleep(200);
        listener.Dispose();
        reader.Join(TimeSpan.FromSeconds(5));

        List<(TimeSpan at, string text)> got;
        lock (received) got = received.ToList();
        var texts = got.Select(g => g.text.Split('\n')[0]).ToList();
        Assert.True(texts.Count >= 3, "messages: " + string.Join(" | ", texts));
        Assert.Equal("READY=1", texts[0]);
        Assert.Equal("STOPPING=1", texts[^1]);
        // The stall holds the frame loop for 2.5 s with a 0.2 s heartbeat: no message comes for at least 2.3 s, then
        // the loop's next frame beats again.
        int gapAfter = -1;
        // Keeps the index of the message that ends the silence: arrivals at 1.1 s and 3.6 s are
        // 2.5 s apart, so the later one is taken.
        for (int i = 1; i < got.Count; i++)
            if (got[i].at - got[i - 1].at >= TimeSpan.FromSeconds(2.3)) { gapAfter = i; break; }
        Assert.True(gapAfter > 0, "no silence while the frame hung: " + string.Join(" | ", got.Select(g => g.at.TotalSeconds.ToString("0.00") + " " + g.text.Split('\n')[0])));
        Assert.Equal("WATCHDOG=1", texts[gapAfter]);
        Assert.DoesNotContain(run.LogText.Split('\n'), l => l.Contains("[error]", StringComparison.Ordinal) && l.Contains("systemd", StringComparison.Ordinal));
    }
}
