using System.Globalization;
using System.Net.Http;

namespace PlaySurface.Engine.Platform;

/// <summary>
/// One HTTP request that game code starts with <see cref="Send"/> and then polls from the main thread
/// (<see cref="isDone"/>, or <c>yield return request</c> in a routine). The transfer runs on the host's
/// shared HttpClient in the background; it only ever fills in this object's own result fields, so no
/// game state is touched off the main thread.
/// </summary>
public sealed class WebRequest : IAsyncWork, IDisposable
{
    /// <summary>How a request ended.</summary>
    public enum Result { InProgress, Success, ProtocolError, ConnectionError, TimedOut, Aborted }

    private const int Running = 0, Finished = 1;

    private readonly IReadOnlyList<KeyValuePair<string, string>>? _form;
    private readonly object _gate = new();
    private CancellationTokenSource? _cts;
    private int _state = Running;
    private bool _sent;
    private string? _error;
    private long _responseCode;
    private string _text = "";
    private Result _result = Result.InProgress;

    public string url { get; }
    public string method { get; }
    /// <summary>Time limit of the whole transfer in seconds; running past it counts as a failure. 0 means the host's default limit.</summary>
    public float timeout { get; set; }

    private WebRequest(string url, string method, IReadOnlyList<KeyValuePair<string, string>>? form)
    {
        ArgumentNullException.ThrowIfNull(url);
        this.url = url;
        this.method = method;
        _form = form;
    }

    /// <summary>A GET of <paramref name="url"/>.</summary>
    public static WebRequest Get(string url) => new(url, "GET", null);

    /// <summary>
    /// A POST of <paramref name="fields"/> as an application/x-www-form-urlencoded body, the fields in the
    /// order the collection gives them.
    /// </summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        return new(url, "POST", fields.ToList());
    }

    /// <summary>True once the request has finished: answered, failed, timed out or aborted.</summary>
    public bool isDone => Volatile.Read(ref _state) == Finished;
    /// <summary>Null on success; otherwise why it failed. An HTTP failure reads like "HTTP/1.1 409 Conflict".</summary>
    public string? error { get { lock (_gate) return _error; } }
    /// <summary>The HTTP status code of the answer, 0 while none has come.</summary>
    public long responseCode { get { lock (_gate) return _responseCode; } }
    /// <summary>The body of the answer as text (also for HTTP failures); empty while none has come.</summary>
    public string text { get { lock (_gate) return _text; } }
    public Result result { get { lock (_gate) return _result; } }

    /// <summary>Starts the transfer on the current host's HttpClient. Returns this request, so it can be yielded at once.</summary>
    public WebRequest Send() => Send(EngineContext.Current.Platform);

    internal WebRequest Send(PlatformServices platform)
    {
        lock (_gate)
        {
            if (_sent) throw new InvalidOperationException("This request was sent already.");
            _sent = true;
            if (_state == Finished) return this; // aborted before it was sent
        }

        Uri uri;
        HttpClient client;
        try
        {
            uri = new Uri(url, UriKind.Absolute);
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
                throw new UriFormatException("Only http and https addresses can be requested: " + url);
            client = platform.Http;
        }
        catch (UriFormatException e)
        {
            Complete(Result.ConnectionError, e.Message, 0, "");
            return this;
        }
        catch (ObjectDisposedException)
        {
            Complete(Result.ConnectionError, "The host has quit; no more requests are sent.", 0, "");
            return this;
        }

        var limit = timeout > 0 ? TimeSpan.FromSeconds(timeout) : platform.DefaultHttpTimeout;
        var cts = new CancellationTokenSource();
        lock (_gate) _cts = cts;
        cts.CancelAfter(limit);
        // On the thread pool from the start: encoding a large form (a picture) must not hold up the frame that sends it.
        Transfer = Task.Run(() => RunAsync(client, uri, limit, cts));
        return this;
    }

    /// <summary>The background transfer, once sent; it ends after its outcome (first or late) has been offered.</summary>
    internal Task? Transfer { get; private set; }

    /// <summary>Abandons the request: the transfer is cancelled, <see cref="isDone"/> is true and <see cref="error"/> is "aborted".</summary>
    public void Abort()
    {
        CancellationTokenSource? cts;
        lock (_gate)
        {
            cts = _cts;
            Complete(Result.Aborted, "aborted", _responseCode, _text);
        }
        try { cts?.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        if (!isDone) Abort();
    }

    private async Task RunAsync(HttpClient client, Uri uri, TimeSpan limit, CancellationTokenSource cts)
    {
        try
        {
            using var message = new HttpRequestMessage(method == "POST" ? HttpMethod.Post : HttpMethod.Get, uri);
            if (_form is not null) message.Content = new FormUrlEncodedContent(_form);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            if (response.IsSuccessStatusCode)
                Complete(Result.Success, null, code, body);
            else
                Complete(Result.ProtocolError, StatusLine(response), code, body);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            // Either our own limit ran out or Abort() cancelled; Abort has already filled in the result.
            Complete(Result.TimedOut, "Request timed out after " + limit.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s", 0, "");
        }
        catch (OperationCanceledException)
        {
            // The host's client was disposed at quit under this transfer.
            Complete(Result.Aborted, "aborted", 0, "");
        }
        catch (Exception e)
        {
            // Connection refused, DNS failure, a client disposed at quit, an oversized body, …
            var msg = e is HttpRequestException { InnerException: { } inner } && !e.Message.Contains(inner.Message, StringComparison.Ordinal)
                ? e.Message + " (" + inner.Message + ")"
                : e.Message;
            Complete(Result.ConnectionError, msg, 0, "");
        }
        finally
        {
            lock (_gate) _cts = null;
            cts.Dispose();
        }
    }

    private static string StatusLine(HttpResponseMessage response)
        => "HTTP/" + response.Version.Major.ToString(CultureInfo.InvariantCulture) + "." + response.Version.Minor.ToString(CultureInfo.InvariantCulture)
           + " " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture)
           + (string.IsNullOrEmpty(response.ReasonPhrase) ? "" : " " + response.ReasonPhrase);

    // The first outcome wins: a late answer after Abort() or a timeout changes nothing.
    private void Complete(Result result, string? error, long code, string body)
    {
        lock (_gate)
        {
            if (_state == Finished) return;
            _result = result;
            _error = error;
            _responseCode = code;
            _text = body;
            Volatile.Write(ref _state, Finished);
        }
    }
}
