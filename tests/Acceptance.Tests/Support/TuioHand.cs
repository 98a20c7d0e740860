using System.Net;
using System.Net.Sockets;

namespace PlaySurface.Acceptance.Tests.Support;

/// <summary>
/// A TUIO 1.1 tracker with at most one finger that moves: every 15 ms a bundle with the finger (or none)
/// goes to a UDP port on this machine. Positions are screen pixels of a 1920 × 1080 window, origin bottom left.
/// </summary>
public sealed class TuioHand : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private readonly object _lock = new();
    private int _session = 100;
    private bool _down;
    private float _x, _y;

    public TuioHand(int port)
    {
        _loop = Task.Run(async () =>
        {
            using var udp = new UdpClient();
            var to = new IPEndPoint(IPAddress.Loopback, port);
            int fseq = 1;
            while (!_stop.IsCancellationRequested)
            {
                byte[] packet;
                lock (_lock)
                {
                    packet = _down
                        ? TuioFinger.Bundle(TuioFinger.Message("source", "accept@127.0.0.1"), TuioFinger.Message("alive", _session),
                            TuioFinger.Message("set", _session, _x / 1920f, 1f - _y / 1080f, 0f, 0f, 0f), TuioFinger.Message("fseq", fseq++))
                        : TuioFinger.Bundle(TuioFinger.Message("source", "accept@127.0.0.1"), TuioFinger.Message("alive"), TuioFinger.Message("fseq", fseq++));
                }
                try { await udp.SendAsync(packet, to); }
                catch (SocketException) { }
                try { await Task.Delay(15, _stop.Token); } catch (OperationCanceledException) { }
            }
        });
    }

    public void Down(float x, float y) { lock (_lock) { _session++; _x = x; _y = y; _down = true; } }
    public void Move(float x, float y) { lock (_lock) { _x = x; _y = y; } }
    public void Up() { lock (_lock) _down = false; }

    /// <summary>
    /// Presses at <paramref name="from"/>, slides to <paramref name="to"/> no faster than <paramref name="speedX"/> and
    /// <paramref name="speedY"/> pixels a second along each axis, holds, lets go.
    /// </summary>
    public void Drag((float x, float y) from, (float x, float y) to, float speedX, float speedY, int holdMs = 250)
    {
        Down(from.x, from.y);
        // Two frames pass before the piece follows (the first touch only starts the grab): wait them out.
        Thread.Sleep(500);
        Slide(from, to, speedX, speedY);
        Thread.Sleep(holdMs);
        Up();
        Thread.Sleep(150);
    }

    /// <summary>Moves the finger that is down from one point to another at the given speeds, a step every 15 ms.</summary>
    public void Slide((float x, float y) from, (float x, float y) to, float speedX, float speedY)
    {
        float seconds = MathF.Max(MathF.Abs(to.x - from.x) / speedX, MathF.Abs(to.y - from.y) / speedY);
        int steps = Math.Max(1, (int)(seconds * 1000 / 15));
        for (int i = 1; i <= steps; i++)
        {
            float t = i / (float)steps;
            Move(from.x + (to.x - from.x) * t, from.y + (to.y - from.y) * t);
            Thread.Sleep(15);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _loop.Wait(TimeSpan.FromSeconds(5));
        _stop.Dispose();
    }
}
