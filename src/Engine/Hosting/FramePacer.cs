using System.Diagnostics;
using System.Runtime.InteropServices;

namespace PlaySurface.Engine.Hosting;

/// <summary>
/// Keeps the window host at its frame cap with a sleep, not a spin: each frame is given a deadline one period
/// after the last one (not after the frame's own end), so frame times stay even instead of drifting by each
/// frame's jitter. On Linux it sleeps to the absolute deadline on the monotonic clock, which is what
/// <see cref="Stopwatch"/> reads; elsewhere to the millisecond with a short yield loop for the rest.
/// A host that falls more than a frame behind starts a new schedule instead of racing to catch up.
/// </summary>
public sealed class FramePacer
{
    private readonly long _origin = Stopwatch.GetTimestamp();
    private long _lastStart = -1;
    private long _deadline;

    /// <summary>Frames per second to hold; 0 or less: no cap.</summary>
    public int TargetFps { get; set; }

    /// <summary>Seconds since the previous frame began (0 for the first); call as a frame begins.</summary>
    public double BeginFrame()
    {
        long now = Stopwatch.GetTimestamp();
        double dt = _lastStart < 0 ? 0 : (double)(now - _lastStart) / Stopwatch.Frequency;
        _lastStart = now;
        return dt;
    }

    /// <summary>Sleeps until the next frame is due.</summary>
    public void WaitForNextFrame()
    {
        if (TargetFps <= 0) { _deadline = 0; return; }
        long period = Stopwatch.Frequency / TargetFps;
        long now = Stopwatch.GetTimestamp();
        _deadline = _deadline == 0 ? now + period : _deadline + period;
        if (_deadline < now - period) _deadline = now; // too far behind: begin a new schedule
        if (_deadline <= now) return;
        if (OperatingSystem.IsLinux() && Stopwatch.Frequency == 1_000_000_000 && SleepUntilLinux(_deadline)) return;
        SleepUntilPortable(_deadline);
    }

    /// <summary>Seconds since the pacer was made (for tests and benchmarks).</summary>
    public double Elapsed => (double)(Stopwatch.GetTimestamp() - _origin) / Stopwatch.Frequency;

    private static void SleepUntilPortable(long deadline)
    {
        while (true)
        {
            long left = deadline - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            int ms = (int)(left * 1000 / Stopwatch.Frequency) - 1;
            if (ms >= 1) Thread.Sleep(ms);
            else Thread.Yield();
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec { public long tv_sec; public long tv_nsec; }

    private const int ClockMonotonic = 1, TimerAbsTime = 1, EINTR = 4;

    [DllImport("libc", EntryPoint = "clock_nanosleep")]
    private static extern int ClockNanosleep(int clockId, int flags, ref Timespec request, IntPtr remain);

    private static bool SleepUntilLinux(long deadlineNanoseconds)
    {
        var ts = new Timespec { tv_sec = deadlineNanoseconds / 1_000_000_000, tv_nsec = deadlineNanoseconds % 1_000_000_000 };
        try
        {
            int r;
            // a signal wakes the sleep early; sleeping again to the same absolute deadline is exact
            do r = ClockNanosleep(ClockMonotonic, TimerAbsTime, ref ts, IntPtr.Zero); while (r == EINTR);
            return r == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }
}
