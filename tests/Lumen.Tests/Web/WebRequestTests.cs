/*
 * Tests web requests from end to end against a local web server and, for file URLs, against files
 * on disk. The server is shared by the tests of the class, while each test has its own engine and
 * scratch folder. Network work runs beside the engine, but its results are applied only while
 * frames are stepped. Tests therefore send a request, step the engine until it is done or for a
 * set time, and then read the outcome. Request timeouts count engine time, whereas the server's
 * delays are real time.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Lumen.Tests.Support;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Lumen.Tests.Web;

/// <summary>
/// Holds one server with a route for each behaviour the tests need: plain answers, an error status,
/// silence, a broken connection, long bodies and a redirect.
/// </summary>
public sealed class WebServerFixture : IAsyncDisposable
{
    /// <summary>
    /// Mixes characters of one, two, three and four UTF-8 bytes, so a wrong decoding, or a
    /// character count taken for a byte count, would show.
    /// </summary>
    public const string Hello = "héllo wörld 你好 🎈";

    public WebServerFixture()
    {
        Server = TestWebServer.Start(app =>
        {
            app.MapGet("/hello", (HttpContext ctx) =>
            {
                ctx.Response.Headers["X-Lumen-Test"] = "abc";
                // Two header lines with one name, which the client has to join as "one, two".
                ctx.Response.Headers.Append("X-Multi", "one");
                ctx.Response.Headers.Append("X-Multi", "two");
                return Results.Text(Hello, "text/plain; charset=utf-8");
            });
            // The three bytes of the UTF-8 byte order mark come before "hi", so the body has five
            // bytes but the text only two characters.
            app.MapGet("/bom", () => Results.Bytes([0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i'], "text/plain"));
            app.MapGet("/missing", () => Results.Text("no such thing", statusCode: 404));
            app.MapGet("/never", async (HttpContext ctx) =>
            {
                // The wait ends when the client disconnects. The cancellation is swallowed because
                // it is the expected end of this route.
                try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted); }
                catch (OperationCanceledException) { }
            });
            app.MapGet("/reset", async (HttpContext ctx) =>
            {
                // States 100,000 bytes but sends 1,000 before cutting the connection, so the
                // client sees a valid head and then a broken body.
                ctx.Response.ContentLength = 100_000;
                await ctx.Response.Body.WriteAsync(new byte[1000]);
                // The flush pushes out the head and the first bytes, and the pause gives them time
                // to arrive. Without them the client could fail before it has read status 200.
                await ctx.Response.Body.FlushAsync();
                await Task.Delay(50);
                ctx.Abort();
            });
            app.MapGet("/stream", (HttpContext ctx) => TestWebServer.WritePattern(ctx, StreamSize, 10_000));
            app.MapGet("/big", (HttpContext ctx) => TestWebServer.WritePattern(ctx, BigSize, 256 * 1024));
            app.MapGet("/stall", async (HttpContext ctx) =>
            {
                // Sends 5,000 of the stated 1,000,000 bytes, then stays silent with the connection
                // open until the client leaves.
                ctx.Response.ContentLength = 1_000_000;
                await ctx.Response.Body.WriteAsync(new byte[5000]);
                await ctx.Response.Body.FlushAsync();
                try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted); }
                catch (OperationCanceledException) { }
            });
            app.MapGet("/slow", async () =>
            {
                await Task.Delay(300);
                return Results.Text("late");
            });
            app.MapGet("/moved", () => Results.Redirect("/hello"));
            // The bar between the two values makes a missing header show up as an empty side.
            app.MapGet("/echo-header", (HttpContext ctx) => Results.Text(ctx.Request.Headers.AcceptEncoding.ToString() + "|" + ctx.Request.Headers["X-Asked"]));
        });
    }

    /// <summary>
    /// Three times the 100,000 byte limit of the size test, so the stated length alone already
    /// exceeds it.
    /// </summary>
    public const int StreamSize = 300_000;
    /// <summary>
    /// 16 MiB is four times the 64 * 64 KiB that one frame may deliver, so the queue can fill long
    /// before the body ends.
    /// </summary>
    public const int BigSize = 16 * 1024 * 1024;

    public TestWebServer Server { get; }

    public ValueTask DisposeAsync() => Server.DisposeAsync();
}

public sealed class WebRequestTests : IClassFixture<WebServerFixture>, IDisposable
{
    private readonly Engine _engine = new();
    private readonly TestWebServer _server;
    private readonly ScratchFolder _dir = new();

    public WebRequestTests(WebServerFixture fixture) => _server = fixture.Server;

    public void Dispose()
    {
        _engine.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void Get_gives_status_headers_text_and_bytes()
    {
        var r = WebRequest.Get(_server.Url("/hello"));
        Assert.False(r.IsDone); // nothing is applied outside a frame
        _engine.StepUntil(() => r.IsDone);
        Assert.Equal(WebOutcome.Succeeded, r.Outcome);
        Assert.Null(r.Error);
        Assert.Equal(200, r.StatusCode);
        Assert.Equal(WebServerFixture.Hello, r.Text);
        Assert.Equal(Encoding.UTF8.GetBytes(WebServerFixture.Hello), r.Bytes);
        // Header names are looked up without regard to case.
        Assert.Equal("abc", r.ResponseHeader("x-lumen-TEST"));
        Assert.Equal("one, two", r.ResponseHeader("X-Multi"));
        Assert.StartsWith("text/plain", r.ResponseHeaders["CONTENT-TYPE"]);
        Assert.Equal(r.Bytes.Length, r.ContentLength);
        Assert.Equal(1f, r.Progress);
    }

    [Fact]
    public void Text_drops_a_byte_order_mark_and_request_headers_are_sent()
    {
        var bom = WebRequest.Get(_server.Url("/bom"));
        var echo = new WebRequest(_server.Url("/echo-header"));
        echo.SetHeader("Accept-Encoding", "");
        echo.SetHeader("X-Asked", "yes");
        echo.Send();
        _engine.StepUntil(() => bom.IsDone && echo.IsDone);
        Assert.Equal("hi", bom.Text);
        Assert.Equal(5, bom.Bytes.Length);
        Assert.Equal("|yes", echo.Text); // an empty value sends no header at all
        // A line break inside a value would begin a new header line, so the value is refused as
        // soon as it is set.
        Assert.Throws<ArgumentException>(() => new WebRequest(_server.Url("/x")).SetHeader("X", "a\r\nInjected: 1"));
    }

    [Fact]
    public void An_error_status_is_an_http_error_not_a_network_error()
    {
        var r = WebRequest.Get(_server.Url("/missing"));
        _engine.StepUntil(() => r.IsDone);
        // The exchange itself worked, so the status and the body stay readable next to the error.
        Assert.Equal(WebOutcome.ErrorStatus, r.Outcome);
        Assert.True(r.HasErrorStatus);
        Assert.False(r.HasNetworkError);
        Assert.Equal(WebErrorKind.HttpStatus, r.ErrorKind);
        Assert.Equal(404, r.StatusCode);
        Assert.Equal("HTTP/1.1 404 Not Found", r.Error);
        Assert.Equal("no such thing", r.Text);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_on_engine_time()
    {
        var r = WebRequest.Get(_server.Url("/never"), timeoutSeconds: 5);
        // Engine time stands at 4.9 of the 5 seconds here, and the next step brings it to the
        // limit.
        _engine.StepSeconds(4.9);
        Assert.False(r.IsDone);
        _engine.StepSeconds(0.1);
        Assert.True(r.IsDone);
        Assert.True(r.HasNetworkError);
        Assert.Equal(WebErrorKind.Timeout, r.ErrorKind);
        Assert.Equal("Request timeout", r.Error);
        // No head arrived, so there is no status to report.
        Assert.Equal(0, r.StatusCode);
    }

    [Theory]
    [InlineData("/never")] // not even a head
    [InlineData("/stall")] // a head and a few bytes, then nothing
    public void A_request_that_receives_nothing_for_the_stall_limit_fails_as_stalled(string path)
    {
        var r = new WebRequest(_server.Url(path)) { StallSeconds = 3 }.Send();
        // Silence counts from the last bytes received, so this waits for the first ones before
        // measuring. 2.9 seconds then stay under the limit of 3, and 3.1 exceed it.
        if (path == "/stall") _engine.StepUntil(() => r.ReceivedBytes > 0);
        _engine.StepSeconds(2.9);
        Assert.False(r.IsDone);
        _engine.StepSeconds(0.2);
        Assert.True(r.HasNetworkError);
        Assert.Equal(WebErrorKind.Stalled, r.ErrorKind);
        Assert.StartsWith("Request stalled", r.Error);
    }

    [Theory]
    [InlineData("/stream", false)] // 300,000 bytes stated, more than the limit
    [InlineData("/big", false)]
    [InlineData("/hello", true)]
    public void A_body_beyond_the_size_limit_fails_the_request_and_is_not_kept(string path, bool fits)
    {
        var r = new WebRequest(_server.Url(path)) { MaxBodyBytes = 100_000 }.Send();
        _engine.StepUntil(() => r.IsDone);
        if (fits)
        {
            Assert.Equal(WebOutcome.Succeeded, r.Outcome);
            return;
        }
        Assert.Equal(WebErrorKind.TooLarge, r.ErrorKind);
        Assert.StartsWith("Body too large", r.Error);
        Assert.Empty(r.Bytes);
        // Some bytes past the limit may be read before the request stops, but fewer than the
        // 300,000 or 16 MiB on offer.
        Assert.True(r.ReceivedBytes <= 200_000, "read far past the limit: " + r.ReceivedBytes);
    }

    [Fact]
    public void Settled_frames_wait_for_a_slow_answer_that_plain_frames_would_time_out()
    {
        var settled = WebRequest.Get(_server.Url("/slow"), timeoutSeconds: 1);
        // Twenty frames of 0.2 seconds make 4 seconds of engine time, well over the 1 second
        // timeout. Success therefore depends on settled frames waiting for the network instead of
        // running on.
        for (var i = 0; i < 20 && !settled.IsDone; i++) _engine.StepSettled(0.2f, TimeSpan.Zero, TimeSpan.FromSeconds(20));
        Assert.Equal(WebOutcome.Succeeded, settled.Outcome);
        Assert.Equal("late", settled.Text);

        var plain = WebRequest.Get(_server.Url("/slow"), timeoutSeconds: 1);
        // Ten frames move engine time on by 2 seconds, normally long before the server's real 300
        // ms are over, so the timeout strikes first.
        _engine.StepFrames(10, 0.2f);
        Assert.Equal(WebErrorKind.Timeout, plain.ErrorKind);
    }

    [Fact]
    public void A_connection_reset_mid_body_is_a_network_error()
    {
        var r = WebRequest.Get(_server.Url("/reset"));
        _engine.StepUntil(() => r.IsDone);
        Assert.True(r.HasNetworkError);
        Assert.Equal(WebErrorKind.ConnectionReset, r.ErrorKind);
        Assert.False(string.IsNullOrEmpty(r.Error));
        // The head had arrived, so its status is kept, while the 1,000 bytes of the partial body
        // are dropped.
        Assert.Equal(200, r.StatusCode);
        Assert.Empty(r.Bytes);
    }

    [Fact]
    public void A_refused_connection_is_a_network_error()
    {
        // Port 0 lets the system pick a free port. Stopping the listener then leaves a port number
        // on which nothing listens.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var r = WebRequest.Get($"http://127.0.0.1:{port}/x");
        _engine.StepUntil(() => r.IsDone);
        Assert.True(r.HasNetworkError);
        Assert.Equal(WebErrorKind.Connect, r.ErrorKind);
        Assert.StartsWith("Cannot connect to destination host", r.Error);
    }

    [Fact]
    public async Task A_server_with_an_untrusted_certificate_is_refused()
    {
        // Needs a server of its own, because the shared one is started without a certificate.
        await using var tls = TestWebServer.Start(app => app.MapGet("/secret", () => "should not be read"), TestWebServer.SelfSignedCertificate());
        // Makes sure that the request below really goes over TLS; over plain HTTP the test would
        // prove nothing about certificates.
        Assert.StartsWith("https://", tls.BaseUrl);
        var r = WebRequest.Get(tls.Url("/secret"));
        _engine.StepUntil(() => r.IsDone);
        Assert.True(r.HasNetworkError);
        Assert.Equal(WebErrorKind.Tls, r.ErrorKind);
        Assert.StartsWith("Unable to complete TLS connection", r.Error);
        Assert.Empty(r.Bytes);
    }

    [Fact]
    public void An_unknown_host_is_a_name_resolution_error()
    {
        var r = WebRequest.Get("http://lumen-test.invalid/x"); // the .invalid domain never resolves
        _engine.StepUntil(() => r.IsDone);
        Assert.True(r.HasNetworkError);
        Assert.Equal(WebErrorKind.NameResolution, r.ErrorKind);
        Assert.StartsWith("Cannot resolve destination host", r.Error);
    }

    /// <summary>
    /// Notes which calls a stream handler gets and in what order, collects the body, and checks the
    /// thread and the frame on each call.
    /// </summary>
    private sealed class RecordingHandler(Engine engine) : IWebStreamHandler
    {
        public readonly List<string> Calls = [];
        public readonly MemoryStream Body = new();
        /// <summary>
        /// Taken when the handler is built, so it has to be built on the thread that steps the
        /// engine.
        /// </summary>
        public readonly int MainThread = Environment.CurrentManagedThreadId;
        /// <summary>
        /// Starts true and is only ever narrowed by Check, so a single call from the wrong place
        /// keeps it false to the end.
        /// </summary>
        public bool AllOnMainThreadInFrame = true;

        public void ReceiveContentLength(long contentLength)
        {
            Check();
            Calls.Add($"length {contentLength}");
        }

        public bool ReceiveData(byte[] data, int length)
        {
            Check();
            // A run of chunks is noted once, because how the body is split depends on the network:
            // three chunks in a row still give one "data".
            if (Calls.Count == 0 || Calls[^1] != "data") Calls.Add("data");
            // Only the first length bytes belong to the chunk, so the array's own size must not be
            // used.
            Body.Write(data, 0, length);
            return true;
        }

        public void CompleteContent()
        {
            Check();
            Calls.Add("complete");
        }

        private void Check() => AllOnMainThreadInFrame &= Environment.CurrentManagedThreadId == MainThread && engine.InFrame;
    }

    [Fact]
    public void Streaming_hands_length_and_ordered_chunks_to_the_handler_on_the_main_thread()
    {
        var handler = new RecordingHandler(_engine);
        var r = WebRequest.GetStreaming(_server.Url("/stream"), handler);
        _engine.StepUntil(() => r.IsDone);
        Assert.Equal(WebOutcome.Succeeded, r.Outcome);
        // A single "data" between the other two shows that no chunk came before the length or
        // after completion.
        Assert.Equal([$"length {WebServerFixture.StreamSize}", "data", "complete"], handler.Calls);
        Assert.Equal(TestWebServer.Pattern(WebServerFixture.StreamSize), handler.Body.ToArray());
        Assert.True(handler.AllOnMainThreadInFrame);
        // Streamed bytes go to the handler and are not kept on the request, though they still
        // count as received.
        Assert.Empty(r.Bytes);
        Assert.Equal(WebServerFixture.StreamSize, r.ReceivedBytes);
    }

    [Fact]
    public void A_stream_nobody_consumes_does_not_pile_up_in_memory()
    {
        var handler = new RecordingHandler(_engine);
        var r = WebRequest.GetStreaming(_server.Url("/big"), handler);
        _engine.Step(0.01f);
        // The network thread runs ahead while no frame drains its chunks, until the queue is full and it has to wait.
        Assert.True(SpinWait.SpinUntil(() => r.StreamQueueFull, TimeSpan.FromSeconds(20)), "the network thread never filled the queue");
        _engine.Step(0.01f);
        // The upper bound is 4 MiB, a quarter of the body, so handing over the whole body in one
        // frame would fail here.
        Assert.InRange(handler.Body.Length, 1, 64 * 64 * 1024); // at most the queued chunks arrive in one frame
        _engine.StepUntil(() => r.IsDone);
        Assert.Equal(WebOutcome.Succeeded, r.Outcome);
        // Having to wait must not lose or reorder chunks, so the complete pattern is compared.
        Assert.Equal(TestWebServer.Pattern(WebServerFixture.BigSize), handler.Body.ToArray());
    }

    [Fact]
    public void A_streaming_request_does_not_stream_an_error_answer_and_times_out_mid_body()
    {
        var notFoundHandler = new RecordingHandler(_engine);
        var notFound = WebRequest.GetStreaming(_server.Url("/missing"), notFoundHandler);
        var stalledHandler = new RecordingHandler(_engine);
        var stalled = WebRequest.GetStreaming(_server.Url("/stall"), stalledHandler, timeoutSeconds: 10);
        // Steps of 1 ms keep engine time low while real bytes arrive. Larger ones could use up the
        // 10 second timeout before the checks below.
        _engine.StepUntil(() => notFound.IsDone && stalledHandler.Body.Length == 5000, dt: 0.001f);
        Assert.Empty(notFoundHandler.Calls);
        Assert.True(notFound.HasErrorStatus);
        // The body of the 404 answer ends up in the request's text instead of going to the
        // handler.
        Assert.Equal("no such thing", notFound.Text);
        Assert.False(stalled.IsDone);
        _engine.StepSeconds(10);
        Assert.Equal(WebErrorKind.Timeout, stalled.ErrorKind);
        // There is no "complete", since a body cut short by the timeout is not reported as
        // finished.
        Assert.Equal(["length 1000000", "data"], stalledHandler.Calls);
    }

    [Fact]
    public void Redirects_are_followed()
    {
        var r = WebRequest.Get(_server.Url("/moved"));
        _engine.StepUntil(() => r.IsDone);
        Assert.Equal(200, r.StatusCode);
        Assert.Equal(WebServerFixture.Hello, r.Text);
    }

    /// <summary>
    /// Refuses the stream at its first chunk: Chunks goes from 0 to 1, 1 &lt; 1 is false, and
    /// returning false asks the request to stop.
    /// </summary>
    private sealed class StopAfterFirst : IWebStreamHandler
    {
        public int Chunks;
        public void ReceiveContentLength(long contentLength) { }
        public bool ReceiveData(byte[] data, int length) => ++Chunks < 1;
        public void CompleteContent() => throw new InvalidOperationException("must not complete");
    }

    [Fact]
    public void Abort_by_call_by_chain_stop_and_by_the_handler()
    {
        var direct = WebRequest.Get(_server.Url("/never"));
        var chained = WebRequest.Get(_server.Url("/never"));
        var stopper = new StopAfterFirst();
        var byHandler = WebRequest.GetStreaming(_server.Url("/stall"), stopper);
        var task = _engine.StartTask(Wait(chained));
        // A few frames let the task run to its yield, so that it is waiting on the request when it
        // is stopped.
        _engine.StepFrames(3);
        direct.Abort();
        // Stopping with chain also ends what the task is waiting on, here the request, with the
        // same result as calling Abort on it.
        task.Stop(chain: true);
        Assert.True(direct.IsDone && chained.IsDone);
        Assert.All([direct, chained], r => Assert.Equal(("Request aborted", WebErrorKind.Aborted), (r.Error, r.ErrorKind)));
        // This one has to wait for real bytes, as the handler can refuse a chunk only once it has
        // arrived.
        _engine.StepUntil(() => byHandler.IsDone);
        Assert.Equal(1, stopper.Chunks);
        Assert.Equal(WebErrorKind.Aborted, byHandler.ErrorKind);
        direct.Dispose();
        Assert.Throws<ObjectDisposedException>(() => direct.Text);
        // Ended requests leave the pump at its next frame; the stream may have ended before the aborts above, in which
        // case the wait stepped no frame at all.
        _engine.Step(1f / 60f);
        Assert.Equal(0, _engine.FindService<WebRequestPump>()!.ActiveCount);
    }

    /// <summary>
    /// Yields the request itself, which makes an engine task wait until the request is done.
    /// </summary>
    private static IEnumerator Wait(WebRequest r)
    {
        yield return r;
    }

    [Fact]
    public void File_urls_read_existing_files_and_report_missing_ones()
    {
        // The space and the non-ASCII letters make the plain path differ from its percent-encoded
        // form.
        var name = "a file 你好.bytes";
        var path = _dir.File(name);
        File.WriteAllBytes(path, TestWebServer.Pattern(200_000));
        // For a path that begins with a slash this gives three slashes in a row, and the next
        // request has four.
        var plain = WebRequest.Get("file://" + path);
        var fourSlashes = WebRequest.Get("file:///" + path); // "file:///" + an absolute path, as path helpers build it
        // The Uri class percent-encodes the path, so the client has to decode it before it can
        // open the file.
        var encoded = WebRequest.Get(new Uri(path).AbsoluteUri);
        var missing = WebRequest.Get("file://" + _dir.File("nope.txt"));
        _engine.StepUntil(() => plain.IsDone && fourSlashes.IsDone && encoded.IsDone && missing.IsDone);
        foreach (var r in new[] { plain, fourSlashes, encoded })
        {
            Assert.Equal(WebOutcome.Succeeded, r.Outcome);
            // A file that was read reports status 200 and a content length, so callers can treat
            // it like a web answer.
            Assert.Equal(200, r.StatusCode);
            Assert.Equal(200_000, r.ContentLength);
            Assert.Equal(TestWebServer.Pattern(200_000), r.Bytes);
        }
        Assert.True(missing.HasNetworkError);
        Assert.Equal(WebErrorKind.File, missing.ErrorKind);
        Assert.Contains("not found", missing.Error);
    }

    [Fact]
    public void Requests_are_checked_before_they_run()
    {
        // Assert.Throws accepts exactly this type, so a subclass of ArgumentException would fail
        // the test. Both URLs are refused in the constructor, before anything is sent.
        Assert.Throws<ArgumentException>(() => new WebRequest("ftp://example.org/x"));
        Assert.Throws<ArgumentException>(() => new WebRequest("not a url"));
        var unsent = new WebRequest(_server.Url("/hello"));
        // Nothing has called Send, so waiting could not end by itself. The task fails within its
        // first frame instead of hanging.
        var task = _engine.StartTask(Wait(unsent));
        _engine.Step(0.1f);
        Assert.True(task.IsDone);
        Assert.IsType<InvalidOperationException>(task.Error);
    }
}
