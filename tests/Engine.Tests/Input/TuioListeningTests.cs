/*
 * Checks where the TUIO receiver listens according to the operator's settings file, and that an
 * idle receiver waits without raising exceptions. The first test goes from a JSON file through a
 * host's platform settings to TuioSettings; the second watches the receiver's thread while no
 * packets arrive.
 */
using System.Net.Sockets;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Input;
using PlaySurface.Engine.Platform;
using PlaySurface.Engine.Tests.Core;
using PlaySurface.Engine.Tests.Platform;

namespace PlaySurface.Engine.Tests.Input;

public class TuioListeningTests
{
    [Theory]
    // Nothing set: this machine only, every local sender.
    [InlineData("{}", "127.0.0.1", "", 0)]
    // The operator opens the port to the network and names the tracker.
    [InlineData("{ \"tuio\": { \"address\": \"0.0.0.0\", \"trackers\": [\"10.0.0.5\", \"10.0.0.6\"] } }", "0.0.0.0", "10.0.0.5,10.0.0.6", 0)]
    [InlineData("{ \"tuio.address\": \"192.168.1.20\", \"tuio.trackers\": \"10.0.0.5, 10.0.0.7\" }", "192.168.1.20", "10.0.0.5,10.0.0.7", 0)]
    // Values that are not addresses fall back to the safe defaults, each with one warning.
    [InlineData("{ \"tuio\": { \"address\": \"everywhere\", \"trackers\": [\"10.0.0.5\", \"the projector\"] } }", "127.0.0.1", "", 2)]
    public void The_receiver_listens_where_the_operator_says_and_on_loopback_otherwise(string file, string address, string trackers, int warnings)
    {
        using var dir = new TempFolder();
        // Written before the host is created on this folder, so that the settings are there
        // whenever the host loads them.
        File.WriteAllText(dir[OperatorSettings.FileName], file);
        using var host = HeadlessHost.Create(Array.Empty<SceneDescription>(), dataDir: dir.Path);
        var settings = TuioSettings.FromOperatorSettings(host.Context.Platform.Settings)!;
        Assert.Equal((address, trackers), (settings.BindAddress, string.Join(",", settings.AllowedSenders)));
        Assert.Equal(warnings, host.Log.Messages(LogLevel.Warning).Count(m => m.StartsWith("Setting 'tuio.", StringComparison.Ordinal)));
        Assert.Equal("127.0.0.1", new TuioSettings().BindAddress);
    }

    [Fact]
    public void Waiting_for_packets_throws_nothing()
    {
        int timeouts = 0;
        void Count(object? sender, System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs e)
        {
            // First-chance events fire for the whole process, even for exceptions that are caught,
            // so the thread name narrows them to the receiver. The handler runs on that thread,
            // hence the interlocked count.
            if (e.Exception is SocketException && Thread.CurrentThread.Name == "TUIO receiver") Interlocked.Increment(ref timeouts);
        }
        AppDomain.CurrentDomain.FirstChanceException += Count;
        try
        {
            using var host = Hosts.WithScene(() => { });
            var tuio = host.StartTuio(new TuioSettings { Port = 0 });
            Assert.True(tuio.IsListening);
            // Three or more quarter-second waits with nobody sending.
            Thread.Sleep(900);
            host.Step();
            // The host is disposed on leaving the try block, before the handler is removed, so
            // closing is watched as well.
            Assert.True(tuio.IsListening);
        }
        finally { AppDomain.CurrentDomain.FirstChanceException -= Count; }
        Assert.Equal(0, timeouts);
    }
}
