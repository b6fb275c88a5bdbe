using System.Net;
using System.Text;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Tasks;

namespace Sombrix.Platform.Web;

/// <summary>The outcome of a web request.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>No answer: no connection, a missing file, a time-out, an unsupported address.</summary>
    ConnectionError,

    /// <summary>The server answered with an error status.</summary>
    ProtocolError,

    /// <summary>Aborted by the caller.</summary>
    Aborted,
}

/// <summary>The answer to one fetch.</summary>
public readonly record struct WebResponse(int StatusCode, byte[] Body);

/// <summary>Fetches the bytes of an address; the real handler reads files and HTTP(S), tests may script one.</summary>
/// <remarks>Called on a worker thread; must be thread-safe.</remarks>
public interface IWebRequestHandler
{
    /// <summary>Fetches <paramref name="url"/>; throws on a failure without an answer.</summary>
    Task<WebResponse> FetchAsync(Uri url, CancellationToken cancellation);
}

/// <summary>
/// Reads file URLs from disk and downloads http and https URLs with one shared HttpClient.
/// </summary>
public sealed class DefaultWebRequestHandler : IWebRequestHandler, IDisposable
{
    private readonly HttpClient _http;

    public DefaultWebRequestHandler(TimeSpan? timeout = null)
    {
        _http = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All })
        {
            Timeout = timeout ?? TimeSpan.FromSeconds(60),
        };
    }

    public async Task<WebResponse> FetchAsync(Uri url, CancellationToken cancellation)
    {
        if (url.IsFile)
            return new WebResponse(200, await File.ReadAllBytesAsync(url.LocalPath, cancellation).ConfigureAwait(false));
        if (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps)
            throw new NotSupportedException($"Addresses of the scheme '{url.Scheme}' are not supported.");
        using var response = await _http.GetAsync(url, HttpCompletionOption.ResponseContentRead, cancellation).ConfigureAwait(false);
        var body = response.IsSuccessStatusCode ? await response.Content.ReadAsByteArrayAsync(cancellation).ConfigureAwait(false) : [];
        return new WebResponse((int)response.StatusCode, body);
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>
/// Starts web requests: a local file by file URL, or a text or bytes over HTTP(S). Each request
/// runs off the frame thread and completes on the frame loop.
/// </summary>
/// <remarks>Frame thread for starting requests.</remarks>
public sealed class WebRequests : IDisposable
{
    private readonly FrameDispatcher _dispatcher;
    private readonly IWebRequestHandler _handler;
    private readonly bool _ownsHandler;

    internal WebRequests(FrameDispatcher dispatcher, IWebRequestHandler? handler)
    {
        _dispatcher = dispatcher;
        _ownsHandler = handler == null;
        _handler = handler ?? new DefaultWebRequestHandler();
    }

    /// <summary>The absolute file URL of a local path ("file:///home/me/a%20b.ogg").</summary>
    public static string FileUrl(string path) => new Uri(Path.GetFullPath(path)).AbsoluteUri;

    /// <summary>Starts fetching <paramref name="url"/>; a routine can wait for the request.</summary>
    public WebRequest Get(string url)
    {
        var request = new WebRequest(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            request.Complete(WebRequestResult.ConnectionError, "Invalid address: " + url, 0, null);
            return request;
        }
        _ = RunAsync(request, uri);
        return request;
    }

    public void Dispose()
    {
        if (_ownsHandler)
            ((IDisposable)_handler).Dispose();
    }

    private async Task RunAsync(WebRequest request, Uri uri)
    {
        WebRequestResult result;
        string? error = null;
        var status = 0;
        byte[]? body = null;
        try
        {
            await BackgroundTasks.SwitchToWorker();
            var response = await _handler.FetchAsync(uri, request.Cancellation).ConfigureAwait(false);
            status = response.StatusCode;
            if (status is >= 200 and < 300)
            {
                result = WebRequestResult.Success;
                body = response.Body;
            }
            else
            {
                result = WebRequestResult.ProtocolError;
                error = $"HTTP/1.1 {status} {ReasonPhrase(status)}".TrimEnd();
            }
        }
        catch (OperationCanceledException) when (request.Cancellation.IsCancellationRequested)
        {
            result = WebRequestResult.Aborted;
            error = "Request aborted";
        }
        catch (Exception e)
        {
            result = WebRequestResult.ConnectionError;
            error = e is TaskCanceledException ? "Request timed out" : e.Message;
        }
        _dispatcher.Invoke(() => request.Complete(result, error, status, body));
    }

    private static string ReasonPhrase(int status) =>
        Enum.IsDefined(typeof(HttpStatusCode), status) ? SplitWords(((HttpStatusCode)status).ToString()) : "";

    private static string SplitWords(string pascal)
    {
        var sb = new StringBuilder();
        foreach (var c in pascal)
        {
            if (char.IsUpper(c) && sb.Length > 0)
                sb.Append(' ');
            sb.Append(c);
        }
        return sb.ToString();
    }
}

/// <summary>One request; done on the frame loop, with its data on success and none on failure.</summary>
/// <remarks>Its state changes only on the frame thread.</remarks>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private byte[]? _bytes;
    private string? _text;

    internal WebRequest(string url) => Url = url;

    public string Url { get; }

    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>A short English description of the failure; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status (200 for a file that was read); 0 without an answer.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>The received bytes on success; null otherwise.</summary>
    public byte[]? Bytes => _bytes;

    /// <summary>The received bytes as UTF-8 text on success; null otherwise.</summary>
    public string? Text => _bytes == null ? null : _text ??= DecodeText(_bytes);

    /// <summary>Raised on the frame thread when the request is done.</summary>
    public event Action<WebRequest>? Completed;

    internal CancellationToken Cancellation => _cancel.Token;

    /// <summary>Stops the request; it completes as <see cref="WebRequestResult.Aborted"/>.</summary>
    public void Abort()
    {
        if (!IsDone)
            _cancel.Cancel();
    }

    /// <summary>Aborts the request if it still runs.</summary>
    public void Dispose() => Abort();

    internal void Complete(WebRequestResult result, string? error, int status, byte[]? body)
    {
        if (IsDone)
            return;
        Result = result;
        Error = error;
        ResponseCode = status;
        _bytes = result == WebRequestResult.Success ? body ?? [] : null;
        IsDone = true;
        if (result != WebRequestResult.Success)
            Log.Debug($"Web request for {Url} failed: {error}");
        try
        {
            Completed?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Error($"{e.GetType().Name} in a web request's completion handler: {e.Message}");
        }
    }

    private static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
