/*
 * Gives request tests canned answers over real loopback sockets. The constructor starts listening
 * and launches AcceptLoop, which passes each connection to its own Serve task; Serve reads the
 * request, records it in Received and then asks the handler for the answer. These tasks can run on
 * pool threads beside the test, so the shared collections are concurrent ones. Dispose cancels the
 * token that the waits observe, then closes the listener and the connections.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace PlaySurface.Engine.Tests.Platform;

/// <summary>What the stub received.</summary>
internal sealed record StubRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, string Body);

/// <summary>What the stub answers; a null answer means "hold the connection and never answer".</summary>
internal sealed record StubResponse(int Code, string Reason, string Body);

/// <summary>
/// A tiny real HTTP/1.1 server on a loopback port for request tests: reads one request per connection,
/// answers from a handler, closes. Enough to see real sockets, status lines and bodies.
/// </summary>
internal sealed class LoopbackHttpStub : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so tests running side by side don't collide; Port
    /// reads back the number chosen.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<StubRequest, StubResponse?> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentBag<TcpClient> _clients = new();
    public ConcurrentQueue<StubRequest> Received { get; } = new();

    public LoopbackHttpStub(Func<StubRequest, StubResponse?> handler)
    {
        _handler = handler;
        // Start has to come first: until the listener is bound, LocalEndpoint still reports port 0
        // and accepting fails.
        _listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string Url(string path) => "http://127.0.0.1:" + Port + path;

    /// <summary>A loopback port with nothing listening on it.</summary>
    public static int ClosedPort()
    {
        // Binding to port 0 yields a number that was free, and stopping the listener releases it
        // again, so a connection there is refused.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                _clients.Add(client);
                // Not awaited, so a connection that is being held open doesn't keep the next one
                // from being accepted.
                _ = Serve(client);
            }
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
        catch (SocketException) { }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var head = new List<byte>();
            // Reading one byte at a time stops exactly after the blank line, which leaves the body
            // untouched in the stream for the exact read below.
            var one = new byte[1];
            while (!EndsWithBlankLine(head))
            {
                // Zero bytes means the client closed before the head was complete; nothing is
                // recorded in that case.
                if (await stream.ReadAsync(one, _stop.Token) == 0) return;
                head.Add(one[0]);
            }
            var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
            var first = lines[0].Split(' ');
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in lines.Skip(1))
            {
                int colon = line.IndexOf(':');
                if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
            var body = new byte[headers.TryGetValue("Content-Length", out var len) ? int.Parse(len) : 0];
            await stream.ReadExactlyAsync(body, _stop.Token);

            var request = new StubRequest(first[0], first[1], headers, Encoding.UTF8.GetString(body));
            // Recorded before the handler runs, so a test can wait on Received even for a request
            // that is never answered.
            Received.Enqueue(request);
            var answer = _handler(request);
            if (answer is null)
            {
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            // Content-Length must count encoded bytes, not characters: "é" is one character but
            // two bytes.
            var payload = Encoding.UTF8.GetBytes(answer.Body);
            var response = $"HTTP/1.1 {answer.Code} {answer.Reason}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(response), _stop.Token);
            await stream.WriteAsync(payload, _stop.Token);
            await stream.FlushAsync(_stop.Token);
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
        finally
        {
            client.Dispose();
        }
    }

    private static bool EndsWithBlankLine(List<byte> b)
        => b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var c in _clients) c.Dispose();
    }
}
