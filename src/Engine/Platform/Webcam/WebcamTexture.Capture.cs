/*
 * Feeds a WebcamTexture in one of two ways, both handing over pictures through the front Mat it
 * passes by reference. CaptureSession opens, reads and closes its source on its own thread: it
 * fills a back buffer without the lock, swaps it with the pending one under _gate, and TryTake
 * trades pending for front on the texture's side. DirectCapture has no thread and reads straight
 * into front when TryRead finds a frame due. Unless a session's source paces itself, frame numbers
 * come from elapsed time times the rate, so a late reader skips frames, and resuming shifts the
 * start time.
 */
using System.Diagnostics;
using OpenCvSharp;

namespace PlaySurface.Engine.Platform;

/// <summary>
/// How a webcam texture gets its frames: a capture session reading the device on a thread of its own, keeping
/// only the newest frame, or a direct capture that reads a stand-in source on the game clock.
/// </summary>
public sealed partial class WebcamTexture
{
    // ---- the background capture ----

    internal sealed class CaptureSession
    {
        private readonly object _gate = new();
        private readonly WebcamSource _source;
        private readonly LogHub _log;
        private readonly string _name;
        private readonly int _reqW, _reqH, _reqFps;
        private readonly Thread _thread;
        /// <summary>
        /// The session owns these and disposes them when its thread ends; a Mat handed out by
        /// TryTake belongs to the caller. The capture thread alone fills _back, while _pending and
        /// _spare change hands on both threads and so need _gate.
        /// </summary>
        private Mat? _back, _pending, _spare;
        private long _pendingNumber = -1;
        private bool _hasPending, _paused, _exited;
        internal volatile bool stopping;
        internal volatile int width, height, rotationAngle;
        internal volatile bool verticallyMirrored;
        internal volatile string? failure;
        private bool _delivered;

        private CaptureSession(WebcamSource source, WebcamTexture owner, LogHub log, string name)
        {
            _source = source;
            _log = log;
            _name = name;
            _reqW = owner.requestedWidth;
            _reqH = owner.requestedHeight;
            _reqFps = (int)MathF.Round(owner.requestedFPS);
            _thread = new Thread(Run) { IsBackground = true, Name = "webcam capture" };
        }

        public static CaptureSession Start(WebcamSource source, WebcamTexture owner, LogHub log, string name)
        {
            var s = new CaptureSession(source, owner, log, name);
            // The owner keeps this reference after Stop clears its current session, so
            // WaitForThreads can still join the thread.
            owner.Remember(s);
            s._thread.Start();
            return s;
        }

        public bool alive => _thread.IsAlive;

        public void Pause() { lock (_gate) _paused = true; }
        public void Resume() { lock (_gate) { _paused = false; Monitor.PulseAll(_gate); } }
        /// <summary>
        /// The pulse ends a paused or timed wait at once; a ReadFrame in progress finishes first,
        /// then the loop sees stopping.
        /// </summary>
        public void RequestStop() { lock (_gate) { stopping = true; Monitor.PulseAll(_gate); } }
        public bool Join(TimeSpan timeout) => !_thread.IsAlive || _thread.Join(timeout);

        // Main thread: swaps the newest frame in; the old front goes back to the capture as a spare buffer.
        public bool TryTake(ref Mat? front, ref long number)
        {
            lock (_gate)
            {
                // Once the thread has exited the buffers are disposed, so a frame still pending is
                // dropped.
                if (!_hasPending || _exited) return false;
                // The first take has no old front to trade, so the spare fills the gap; afterwards
                // one Mat is in front and two stay here.
                if (front is null) { front = _pending; _pending = _spare; _spare = null; }
                else
                {
                    (front, _pending) = (_pending, front);
                }

                _hasPending = false;
                number = _pendingNumber;
                return true;
            }
        }

        private void Run()
        {
            try
            {
                if (!_source.Open(_reqW, _reqH, _reqFps))
                {
                    _log.Write(LogLevel.Error, "Webcam: cannot open " + _name);
                    failure = _source.failure ?? "cannot open " + _name;
                    return;
                }
                // The real size is known only after Open, and the buffers must match it; until
                // then width and height read 0.
                width = _source.width;
                height = _source.height;
                rotationAngle = _source.videoRotationAngle;
                verticallyMirrored = _source.videoVerticallyMirrored;
                lock (_gate)
                {
                    _back = new Mat(height, width, MatType.CV_8UC4);
                    _pending = new Mat(height, width, MatType.CV_8UC4);
                    _spare = new Mat(height, width, MatType.CV_8UC4);
                }
                Loop();
            }
            catch (Exception e)
            {
                _log.Write(LogLevel.Error, "Webcam: capture of " + _name + " failed: " + e.Message);
                failure = "capture of " + _name + " failed";
            }
            finally
            {
                _source.Close();
                // Disposing under the gate keeps TryTake from handing out a Mat while it is being
                // freed, and _exited turns later calls away.
                lock (_gate)
                {
                    _exited = true;
                    _back?.Dispose();
                    _pending?.Dispose();
                    _spare?.Dispose();
                    _back = _pending = _spare = null;
                }
            }
        }

        private void Loop()
        {
            // The source's rate wins, then the requested one, then 30, so fps is above zero for
            // the divisions below.
            double fps = _source.frameRate > 0 ? _source.frameRate : (_reqFps > 0 ? _reqFps : 30);
            long next = 0;
            long t0 = Stopwatch.GetTimestamp();
            bool failing = false;
            while (true)
            {
                lock (_gate)
                {
                    if (_paused && !stopping)
                    {
                        while (_paused && !stopping) Monitor.Wait(_gate);
                        // Resume where we left off instead of racing to catch up with the paused time.
                        t0 = Stopwatch.GetTimestamp() - (long)(next / fps * Stopwatch.Frequency);
                    }
                    if (stopping) return;
                }

                long number = next;
                if (!_source.selfPaced)
                {
                    // At 30 fps with next = 3, 0.0955 s elapsed gives due = 2, so the thread waits
                    // 5 ms; 0.25 s gives due = 7, so frames 3 to 6 are skipped.
                    double elapsed = (Stopwatch.GetTimestamp() - t0) / (double)Stopwatch.Frequency;
                    long due = (long)Math.Floor(elapsed * fps);
                    if (due < next)
                    {
                        int ms = (int)Math.Ceiling((next / fps - elapsed) * 1000);
                        // Testing stopping under the lock means a stop request can't slip in just
                        // before the wait and lose its pulse. After any wake-up the loop checks
                        // pause, stop and time afresh.
                        lock (_gate) { if (!stopping) Monitor.Wait(_gate, Math.Max(1, ms)); }
                        continue;
                    }
                    number = due;
                }

                // Read outside the lock, so a slow device doesn't hold up TryTake.
                if (!_source.ReadFrame(number, _back!))
                {
                    // A reason is published only if no frame has come yet. The warning is logged
                    // once per run of failures, and next stays put for a retry after about 100 ms.
                    if (!_delivered && _source.failure is { } why) failure = why;
                    if (!failing) _log.Write(LogLevel.Warning, "Webcam: " + _name + " stopped delivering frames");
                    failing = true;
                    lock (_gate) { if (!stopping) Monitor.Wait(_gate, 100); }
                    continue;
                }
                failing = false;
                _delivered = true;
                next = number + 1;
                // A pending frame nobody took becomes the back buffer and is overwritten by the
                // next read.
                lock (_gate)
                {
                    (_back, _pending) = (_pending, _back);
                    _pendingNumber = number;
                    _hasPending = true;
                }
            }
        }
    }

    // ---- stand-ins on the game clock ----

    internal sealed class DirectCapture : IDisposable
    {
        public readonly WebcamSource source;
        private readonly LogHub _log;
        private readonly string _name;
        /// <summary>
        /// Game time at which frame 0 was due, moved forward by pauses; NaN while paused, which
        /// TryRead tests for.
        /// </summary>
        private double _t0;
        private long _next;
        private bool _failing;
        private bool _delivered;
        public string? failure;

        private DirectCapture(WebcamSource source, LogHub log, string name, double now)
        {
            this.source = source; _log = log; _name = name; _t0 = now;
        }

        public static DirectCapture? Open(WebcamSource source, WebcamTexture owner, double now, LogHub log, string name)
        {
            if (!source.Open(owner.requestedWidth, owner.requestedHeight, (int)MathF.Round(owner.requestedFPS)))
            {
                log.Write(LogLevel.Error, "Webcam: cannot open " + name);
                source.Close();
                return null;
            }
            return new DirectCapture(source, log, name, now);
        }

        private double Fps => source.frameRate > 0 ? source.frameRate : 30;

        public void Pause(double now) => _t0 = double.NaN;
        /// <summary>
        /// Makes frame _next due right now: with _next = 60 at 30 fps, the start lies 2 seconds
        /// back.
        /// </summary>
        public void Resume(double now) => _t0 = now - _next / Fps;

        public bool TryRead(double now, ref Mat? front, ref long number)
        {
            if (double.IsNaN(_t0)) return false;
            // The small addend keeps rounding error from turning an exact 3 into 2.9999999999 and
            // so delaying frame 3 by a call.
            long due = (long)Math.Floor((now - _t0) * Fps + 1e-9);
            if (due < _next) return false;
            front ??= new Mat(source.height, source.width, MatType.CV_8UC4);
            if (!source.ReadFrame(due, front))
            {
                if (!_delivered && source.failure is { } why) failure = why;
                if (!_failing) _log.Write(LogLevel.Warning, "Webcam: " + _name + " stopped delivering frames");
                _failing = true;
                return false;
            }
            _failing = false;
            _delivered = true;
            _next = due + 1;
            number = due;
            return true;
        }

        public void Dispose() => source.Close();
    }
}
