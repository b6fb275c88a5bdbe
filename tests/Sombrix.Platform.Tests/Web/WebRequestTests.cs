/*
 * Tests web requests for local files and for HTTP without leaving the machine. A small server on a
 * loopback port answers in the background, while the test thread runs frames until the request is
 * done, because completion is delivered on the frame loop. The failure cases share one test, which
 * expects the same from each of them: no data and an error text.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Sombrix.Platform.Testing;
using Sombrix.Platform.Web;

namespace Sombrix.Platform.Tests.Web;

public sealed class WebRequestTests
{
    /// <summary>
    /// Upper limit for each wait; a request that never completes fails the test instead of hanging
    /// it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>A one-route HTTP server on a loopback port of its own: "/legal.txt" answers, anything else is 404.</summary>
    private sealed class LoopbackServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, which Url reads back from the listener.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();

        public LoopbackServer(string body)
        {
            // Listening starts before the constructor returns, so the port is known and a client
            // can connect even if the loop has not accepted yet.
            _listener.Start();
            _ = ServeAsync(body);
        }

        public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

        private async Task ServeAsync(string body)
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await _listener.AcceptTcpClientAsync(_stop.Token);
                }
                catch (Exception)
                {
                    // Cancelling or stopping the listener makes the pending accept throw, which is
                    // the normal way out of this loop.
                    return;
                }
                using (client)
                {
                    var stream = client.GetStream();
                    var reader = new StreamReader(stream, Encoding.ASCII);
                    var requestLine = await reader.ReadLineAsync() ?? "";
                    // The headers are read up to the blank line that ends them, so the request is
                    // consumed before the answer goes out.
                    while (!string.IsNullOrEmpty(await reader.ReadLineAsync()))
                    {
                    }
                    // The space after the path makes the match exact; "/legal.txt2" gets a 404.
                    var found = requestLine.StartsWith("GET /legal.txt ", StringComparison.Ordinal);
                    // The length sent below has to count bytes, not characters: "ü" is one
                    // character but two bytes in UTF-8.
                    var content = Encoding.UTF8.GetBytes(found ? body : "missing");
                    var head = $"HTTP/1.1 {(found ? "200 OK" : "404 Not Found")}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {content.Length}\r\nConnection: close\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                    await stream.WriteAsync(content);
                }
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
        }
    }

    [Fact]
    public void A_local_file_is_read_by_its_file_url_and_completes_on_the_frame_loop()
    {
        using var host = new HeadlessHost();
        // The folder name has a space so that the URL must escape it as %20.
        var path = Path.Combine(host.TempFolder, "a b", "voice.ogg");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [1, 2, 3, 4]);
        var url = WebRequests.FileUrl(path);
        Assert.StartsWith("file:///", url, StringComparison.Ordinal);
        Assert.Contains("a%20b", url, StringComparison.Ordinal);

        var request = host.Engine.Web.Get(url);
        var completedOnFrameThread = false;
        // Records whether the callback ran on the frame thread and inside a tick, not on the
        // thread that did the reading.
        request.Completed += _ => completedOnFrameThread = host.Engine.IsFrameThread && host.Engine.IsTicking;
        Assert.False(request.IsDone);

        Assert.True(host.RunUntilBackground(() => request.IsDone, Patience));
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal([1, 2, 3, 4], request.Bytes);
        Assert.True(completedOnFrameThread);
    }

    [Theory]
    [InlineData("missing file")]
    [InlineData("not found")]
    [InlineData("refused")]
    [InlineData("garbage")]
    public void A_failed_request_reports_failure_and_returns_no_data(string kind)
    {
        using var server = new LoopbackServer("x");
        using var host = new HeadlessHost();
        string url;
        if (kind == "missing file")
            url = WebRequests.FileUrl(Path.Combine(host.TempFolder, "nothing.ogg"));
        else if (kind == "not found")
            url = server.Url("/elsewhere");
        else if (kind == "refused")
        {
            // Binding a port and releasing it again yields a port number on which nothing is
            // expected to listen, so the connection is refused.
            var closed = new TcpListener(IPAddress.Loopback, 0);
            closed.Start();
            var port = ((IPEndPoint)closed.LocalEndpoint).Port;
            closed.Stop();
            url = $"http://127.0.0.1:{port}/legal.txt";
        }
        else
            url = "::not a url::";

        var request = host.Engine.Web.Get(url);
        Assert.True(host.RunUntilBackground(() => request.IsDone, Patience));

        // The kinds fail in different ways, so only success is ruled out here; the exact result is
        // checked for the 404 alone.
        Assert.NotEqual(WebRequestResult.Success, request.Result);
        Assert.Null(request.Bytes);
        Assert.Null(request.Text);
        Assert.False(string.IsNullOrEmpty(request.Error));
        if (kind == "not found")
        {
            Assert.Equal(WebRequestResult.ProtocolError, request.Result);
            Assert.Equal(404, request.ResponseCode);
        }
    }

    [Fact]
    public void A_text_is_downloaded_over_http_from_loopback()
    {
        using var server = new LoopbackServer("Impressum – ünïcode");
        using var host = new HeadlessHost();
        var request = host.Engine.Web.Get(server.Url("/legal.txt"));
        Assert.True(host.RunUntilBackground(() => request.IsDone, Patience));
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        // The dash and the accented letters take several bytes each, so they survive only if the
        // body is decoded as UTF-8.
        Assert.Equal("Impressum – ünïcode", request.Text);
    }
}
