using System.Diagnostics;

namespace PlaySurface.Acceptance.Tests.Support;

/// <summary>
/// An X display for the game's window: the one in DISPLAY when its server is there, else a private Xvfb
/// started for this test and stopped with it.
/// </summary>
public sealed class XServer : IDisposable
{
    private readonly Process? _xvfb;

    public string Display { get; }

    private XServer(string display, Process? xvfb) { Display = display; _xvfb = xvfb; }

    /// <summary>Why no display can be had, or null when one can.</summary>
    public static string? Unavailable()
    {
        if (ExistingDisplay() is not null) return null;
        if (FindXvfb() is not null) return null;
        return "no X server: DISPLAY is not set (or its server is gone) and Xvfb is not installed; run under xvfb-run -a -s \"-screen 0 1920x1080x24\"";
    }

    public static XServer Start()
    {
        if (ExistingDisplay() is { } d) return new XServer(d, null);
        return StartOwn(1920, 1080);
    }

    /// <summary>A private Xvfb whose one screen has the given size (for full-screen runs on other surfaces).</summary>
    public static XServer StartOwn(int width, int height)
    {
        var xvfb = FindXvfb() ?? throw new InvalidOperationException("Xvfb is not installed");
        // -displayfd: Xvfb picks a free display number and writes it to our pipe once it is ready.
        var p = Process.Start(new ProcessStartInfo(xvfb, $"-displayfd 1 -screen 0 {width}x{height}x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        if (line is null || !int.TryParse(line.Trim(), out var n))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("Xvfb did not report a display number");
        }
        return new XServer(":" + n, p);
    }

    public void Dispose()
    {
        if (_xvfb is null) return;
        try { if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }

    /// <summary>DISPLAY, when it names a local display whose socket exists (or a remote one we cannot check).</summary>
    private static string? ExistingDisplay()
    {
        var d = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(d)) return null;
        if (!d.StartsWith(':')) return d;
        var number = d[1..].Split('.')[0];
        // File.Exists is true for the server's socket too.
        return File.Exists("/tmp/.X11-unix/X" + number) ? d : null;
    }

    private static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            var p = Path.Combine(dir, "Xvfb");
            if (File.Exists(p)) return p;
        }
        return null;
    }
}

/// <summary>A test that needs an X display; skipped, saying why, when none can be found or started.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (XServer.Unavailable() is { } why) Skip = why;
    }
}
