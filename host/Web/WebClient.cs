using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Zorvak.Host;

/// <summary>How a web request ended.</summary>
public enum WebResult
{
    /// <summary>Still on its way.</summary>
    InProgress,
    /// <summary>A reply with a 2xx status.</summary>
    Success,
    /// <summary>A reply with another status. The body is still there: an error status is a reply, not a failure.</summary>
    HttpStatus,
    /// <summary>No reply: no connection, a name or socket failure, the client's time-out, or cancelled by its owner.</summary>
    NetworkError,
}

/// <summary>
/// The game's GET requests, all on one shared <see cref="HttpClient"/>. A request runs on the
/// thread pool and a routine yields it; the routine resumes between frames once it is done, so
/// the frame never waits on the network.
/// </summary>
public sealed class WebClient
{
    /// <summary>Replies larger than this are not read: they count as unreadable (empty body, <see cref="WebRequest.BodyTooLarge"/>).</summary>
    public const int DefaultMaxBodyBytes = 256 * 1024;

    // One client for the whole process: sockets are pooled and DNS changes are picked up by the
    // pooled connections' lifetime. Its own time-out (100 s) is the only one a request has.
    private static readonly HttpClient SharedClient = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.All,
    });

    public static WebClient Of(GameHost host) => host.Services.GetOrAdd(() => new WebClient());

    public int MaxBodyBytes { get; set; } = DefaultMaxBodyBytes;

    /// <summary>Requests started and not yet done (what a test waits on).</summary>
    public int InFlight => _inFlight;
    private int _inFlight;

    /// <summary>Requests that went out to the network since the game began (what a test checks when nothing may be sent).</summary>
    public long SentCount => Interlocked.Read(ref _sentCount);
    private long _sentCount;

    /// <summary>Starts a GET. An unset or malformed address ends at once as a network error, without a request.</summary>
    public WebRequest Get(string url)
    {
        var request = new WebRequest(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || string.IsNullOrEmpty(uri.Host))
        {
            request.Finish(WebResult.NetworkError, 0, "", string.IsNullOrWhiteSpace(url) ? "no address is set" : $"not a web address: '{LogText.Quote(url)}'", tooLarge: false);
            return request;
        }
        Interlocked.Increment(ref _sentCount);
        Interlocked.Increment(ref _inFlight);
        _ = Run(request, uri, MaxBodyBytes);
        return request;
    }

    private async Task Run(WebRequest request, Uri uri, int maxBytes)
    {
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            // Some geolocation services answer a chunked request with nothing; ask for a plain one.
            message.Headers.TransferEncodingChunked = false;
            using var reply = await SharedClient.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, request.Token).ConfigureAwait(false);
            int status = (int)reply.StatusCode;
            var result = reply.IsSuccessStatusCode ? WebResult.Success : WebResult.HttpStatus;

            if (reply.Content.Headers.ContentLength is long announced && announced > maxBytes)
            {
                request.Finish(result, status, "", $"the reply is {announced} bytes, more than {maxBytes}", tooLarge: true);
                return;
            }
            var (bytes, tooLarge) = await ReadCapped(reply.Content, maxBytes, request.Token).ConfigureAwait(false);
            if (tooLarge)
            {
                request.Finish(result, status, "", $"the reply is more than {maxBytes} bytes", tooLarge: true);
                return;
            }
            request.Finish(result, status, Decode(bytes, reply.Content.Headers.ContentType), "", tooLarge: false);
        }
        catch (OperationCanceledException) when (request.Token.IsCancellationRequested)
        {
            request.Finish(WebResult.NetworkError, 0, "", "cancelled", tooLarge: false);
        }
        catch (OperationCanceledException)
        {
            request.Finish(WebResult.NetworkError, 0, "", "timed out", tooLarge: false);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the request must end: a routine is waiting on it.
            request.Finish(WebResult.NetworkError, 0, "", e.Message, tooLarge: false);
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }

    private static async Task<(byte[] bytes, bool tooLarge)> ReadCapped(HttpContent content, int maxBytes, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) return (buffer.ToArray(), false);
            if (buffer.Length + n > maxBytes) return (Array.Empty<byte>(), true);
            buffer.Write(chunk, 0, n);
        }
    }

    private static string Decode(byte[] bytes, MediaTypeHeaderValue? type)
    {
        var encoding = Encoding.UTF8;
        if (type?.CharSet is { Length: > 0 } charset)
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { /* an unknown charset: UTF-8 is the best guess */ }
        }
        return encoding.GetString(bytes);
    }
}

/// <summary>
/// One GET on its way. Routines yield it; the fields are final once <see cref="IsDone"/> is true.
/// Cancel it when its owner ends; a cancelled request ends as a network error.
/// </summary>
public sealed class WebRequest : IAwaitable
{
    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _done;

    internal WebRequest(string url) => Url = url;

    public string Url { get; }
    public bool IsDone => _done;
    public WebResult Result { get; private set; } = WebResult.InProgress;
    /// <summary>The HTTP status, 0 without a reply.</summary>
    public int StatusCode { get; private set; }
    /// <summary>The reply's text; empty without a reply or when the reply was too large.</summary>
    public string Body { get; private set; } = "";
    /// <summary>What went wrong, for the log; empty when nothing did.</summary>
    public string Error { get; private set; } = "";
    public bool BodyTooLarge { get; private set; }

    internal CancellationToken Token => _cancel.Token;

    /// <summary>Stops waiting for the reply. Does nothing once the request is done.</summary>
    public void Cancel()
    {
        if (_done) return;
        try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    internal void Finish(WebResult result, int status, string body, string error, bool tooLarge)
    {
        if (_done) return;
        // Fields first, then the flag: the main thread reads the flag and then the fields.
        Result = result; StatusCode = status; Body = body; Error = error; BodyTooLarge = tooLarge;
        _done = true;
    }
}
