/*
 * Drives the engine's web client against loopback servers and checks results, codes, errors,
 * callbacks and logs. Most tests start a server with a fixed reply, issue a request, call
 * StepUntilDone and then look at the request and at what the server received. Network work goes on
 * in the background, but its outcome reaches the request in a stepped frame. Tests about that
 * boundary call WaitForHandBack first, so the outcome has arrived, and then step by hand. xUnit
 * creates the class anew for each test, so engine, client counters and captured logs start fresh.
 */
using System.Collections;
using System.Text;
using Sumora.Platform.Headless;
using Sumora.Platform.Net;

namespace Sumora.Platform.Tests.Net;

public sealed class WebClientTests : IDisposable
{
    /// <summary>
    /// Longer than the 8 s time-out of the endless-answer test, so a request that ended only by
    /// timing out would still complete there and fail on its result.
    /// </summary>
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(10);
    private readonly CapturingLogs _logs = new();
    private readonly HeadlessDriver _driver;

    public WebClientTests() => _driver = new HeadlessDriver(logging: _logs);

    private WebClient Http => _driver.Engine.Http;

    public void Dispose() => _driver.Dispose();

    /// <summary>Steps frames, with short real pauses for the network, until the request is done.</summary>
    private void StepUntilDone(WebRequest request)
    {
        var end = DateTime.UtcNow + Deadline;
        while (!request.IsDone && DateTime.UtcNow < end)
        {
            // Background work alone never sets IsDone for an ordinary answer; the frame step does,
            // so this loop must keep stepping.
            _driver.Step();
            if (!request.IsDone) Thread.Sleep(2);
        }
        Assert.True(request.IsDone, $"{request.Method} {request.SafeUrl} did not complete within {Deadline}.");
    }

    /// <summary>Waits, without stepping, until the client has handed back <paramref name="count"/> outcomes.</summary>
    private void WaitForHandBack(int count)
    {
        // HandedBack rises without frames, unlike IsDone, so a test can know that the answer is in
        // while the request is still pending. The count runs over the client's whole life and must
        // match exactly.
        var end = DateTime.UtcNow + Deadline;
        while (Http.HandedBack < count && DateTime.UtcNow < end) Thread.Sleep(2);
        Assert.Equal(count, Http.HandedBack);
    }

    [Fact]
    public void Get_of_a_text_answer_succeeds_with_the_body_and_code()
    {
        // The dash and the umlaut take more than one byte in UTF-8, so a wrong decoding would show
        // in the text.
        using var server = new LoopbackServer(_ => ServerReply.Text(200, "OK", "{\"version\":\"1.2\"} – ü"));
        var request = Http.Get(server.Url("/.netlify/functions/getVersions"));

        StepUntilDone(request);

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("{\"version\":\"1.2\"} – ü", request.Text);
        Assert.Equal("", request.Error);
        Assert.Equal("GET", Assert.Single(server.Received).Method);
        Assert.Equal(0, Http.InFlight);
    }

    /// <summary>
    /// An error status is still a complete answer: unlike a connection error, it keeps the server's
    /// code and body for the caller.
    /// </summary>
    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(500, "Internal Server Error")]
    [InlineData(401, "Unauthorized")]
    public void An_error_status_is_a_protocol_error_that_keeps_code_and_body(int status, string reason)
    {
        using var server = new LoopbackServer(_ => ServerReply.Text(status, reason, "{\"error\":\"x\"}"));
        var request = Http.Get(server.Url("/missing"));

        StepUntilDone(request);

        Assert.Equal(WebResult.ProtocolError, request.Result);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal("{\"error\":\"x\"}", request.Text);
        Assert.Contains(status.ToString(), request.Error);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error_without_a_code()
    {
        var request = Http.Get(LoopbackServer.RefusingUrl());

        StepUntilDone(request);

        Assert.Equal(WebResult.ConnectionError, request.Result);
        // Zero means that no status line was ever received.
        Assert.Equal(0, request.ResponseCode);
        Assert.NotEqual("", request.Error);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("/relative/path")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    public void An_address_that_is_not_http_fails_in_the_next_frame_and_calls_back(string url)
    {
        WebRequest? seen = null;
        var request = Http.Get(url).OnComplete(r => seen = r);
        // Even an address that can be rejected at once is not done on return, which leaves the
        // caller a chance to attach a callback before the outcome is delivered.
        Assert.False(request.IsDone);

        _driver.Step();

        Assert.Same(request, seen);
        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.Contains("http", request.Error);
    }

    [Fact]
    public void Head_is_sent_as_head_and_reports_the_code()
    {
        // For HEAD the server declares the length of "ignored" but sends no body, so the client
        // must finish without waiting for those 7 bytes.
        using var server = new LoopbackServer(_ => ServerReply.Text(200, "OK", "ignored"));
        var request = Http.Head(server.Url("/probe"), TimeSpan.FromSeconds(10));

        StepUntilDone(request);

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("", request.Text);
        Assert.Equal("HEAD", Assert.Single(server.Received).Method);
    }

    [Fact]
    public void Head_that_gets_no_answer_is_a_connection_error_after_its_time_out()
    {
        // The server reads the request and then stays silent with the connection open, so only the
        // client's time-out can end it.
        using var server = new LoopbackServer(_ => ServerReply.Hang);
        var timeout = TimeSpan.FromMilliseconds(300);
        var started = DateTime.UtcNow;
        var request = Http.Head(server.Url("/probe"), timeout);

        StepUntilDone(request);

        // The time-out timer may fire a tick early; it must not fire long before its time.
        Assert.True(DateTime.UtcNow - started >= timeout - TimeSpan.FromMilliseconds(50));
        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        // The message gives the limit in seconds: 300 ms reads as 0.3 s.
        Assert.Contains("No answer within 0.3 s", request.Error);
    }

    [Fact]
    public void Get_uses_the_default_time_out()
    {
        using var server = new LoopbackServer(_ => ServerReply.Hang);
        // Get is called without a time-out of its own, so this value applies; it must be set
        // before the request is made.
        Http.DefaultTimeout = TimeSpan.FromMilliseconds(200);
        var request = Http.Get(server.Url("/slow"));

        StepUntilDone(request);

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Contains("No answer within 0.2 s", request.Error);
    }

    [Fact]
    public void A_picture_is_decoded_into_a_texture_also_behind_a_redirect()
    {
        var png = TestPng.Solid(3, 2, 10, 200, 30, 255);
        // The Location is a relative path, so the client has to resolve it against the first
        // address. The request then reports the final 200, not the 302.
        using var server = new LoopbackServer(r => r.Target.StartsWith("/user/picture")
            ? new ServerReply(302, "Found", [], Headers: new Dictionary<string, string> { ["Location"] = "/cdn/p.png" })
            : new ServerReply(200, "OK", png, "image/png"));
        var request = Http.GetTexture(server.Url("/user/picture?type=square"));

        StepUntilDone(request);

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        var texture = Assert.IsType<Sumora.Platform.Rendering.Texture>(request.Texture);
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // The last four bytes are the last pixel, so this also shows that the colour channels keep
        // their order.
        Assert.Equal(new byte[] { 10, 200, 30, 255 }, texture.Rgba[^4..]);
        // The finished texture belongs to the caller, who has to dispose it.
        texture.Dispose();
    }

    /// <summary>
    /// One case has the wrong type and content, the other a picture type with an empty body. Both
    /// arrive with status 200, so the failure lies in decoding and the code is kept.
    /// </summary>
    [Theory]
    [InlineData("<html>not a picture</html>", "text/html")]
    [InlineData("", "image/png")]
    public void A_body_that_is_not_a_picture_is_a_data_processing_error(string body, string type)
    {
        using var server = new LoopbackServer(_ => new ServerReply(200, "OK", Encoding.UTF8.GetBytes(body), type));
        var request = Http.GetTexture(server.Url("/p.png"));

        StepUntilDone(request);

        Assert.Equal(WebResult.DataProcessingError, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Texture);
        Assert.Contains("not a picture", request.Error);
        Assert.Contains(type, request.Error);
    }

    [Fact]
    public void A_picture_request_with_an_error_status_is_a_protocol_error()
    {
        // The body is a valid picture, so a null texture shows that the status is judged first and
        // an error's body is not turned into one.
        using var server = new LoopbackServer(_ => new ServerReply(404, "Not Found", TestPng.Solid(1, 1, 0, 0, 0, 255), "image/png"));
        var request = Http.GetTexture(server.Url("/gone.png"));

        StepUntilDone(request);

        Assert.Equal(WebResult.ProtocolError, request.Result);
        Assert.Equal(404, request.ResponseCode);
        Assert.Null(request.Texture);
    }

    [Fact]
    public void Post_sends_json_with_the_given_headers_and_returns_the_answer()
    {
        using var server = new LoopbackServer(r => ServerReply.Text(200, "OK", "{\"code\":200}"));
        var request = Http.Post(server.Url("/Client/GetPlayerStatistics"), "{\"StatisticNames\":[]}",
            new Dictionary<string, string> { ["X-Authorization"] = "ticket-1" });

        StepUntilDone(request);

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal("{\"code\":200}", request.Text);
        var seen = Assert.Single(server.Received);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("/Client/GetPlayerStatistics", seen.Target);
        // Only the start is compared, since a charset may follow the media type.
        Assert.StartsWith("application/json", seen.Headers["Content-Type"]);
        Assert.Equal("ticket-1", seen.Headers["X-Authorization"]);
        Assert.Equal("{\"StatisticNames\":[]}", seen.Body);
    }

    [Fact]
    public void A_header_that_cannot_be_sent_fails_the_request_instead_of_dropping_it()
    {
        using var server = new LoopbackServer(_ => ServerReply.Text(200, "OK", ""));
        // A space is not allowed in a header name. The request must fail before it is sent, which
        // the empty Received queue below confirms.
        var request = Http.Post(server.Url("/Client/X"), "{}", new Dictionary<string, string> { ["Bad Name"] = "v" });

        StepUntilDone(request);

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Contains("Bad Name", request.Error);
        Assert.Empty(server.Received);
    }

    [Fact]
    public void Completion_waits_for_a_frame_and_runs_on_the_main_thread()
    {
        using var server = new LoopbackServer(_ => ServerReply.Text(200, "OK", "hi"));
        // The thread that steps the driver is the main thread here, so callbacks must run on this
        // one.
        var mainThread = Environment.CurrentManagedThreadId;
        int? callbackThread = null;
        long callbackFrame = -1;
        var request = Http.Get(server.Url("/")).OnComplete(_ =>
        {
            callbackThread = Environment.CurrentManagedThreadId;
            callbackFrame = _driver.Engine.Time.FrameCount;
        });

        WaitForHandBack(1);
        // The answer has already been handed back, so a pending request here shows that completion
        // is held for the next frame.
        Assert.False(request.IsDone);
        Assert.Null(callbackThread);

        var frameBefore = _driver.Engine.Time.FrameCount;
        _driver.Step();

        Assert.True(request.IsDone);
        Assert.Equal(mainThread, callbackThread);
        // The frame count has already gone up when callbacks run, so they see the number of the
        // frame being stepped.
        Assert.Equal(frameBefore + 1, callbackFrame);
    }

    [Fact]
    public void A_callback_added_after_completion_runs_at_once_and_a_failing_one_is_logged()
    {
        using var server = new LoopbackServer(_ => ServerReply.Text(200, "OK", "hi"));
        // The exception must not escape from Step, or StepUntilDone would throw; it ends up in the
        // log instead.
        var request = Http.Get(server.Url("/")).OnComplete(_ => throw new InvalidOperationException("boom"));
        StepUntilDone(request);

        var late = false;
        // The request is already done, so the callback runs inside this call, with no frame in
        // between.
        request.OnComplete(_ => late = true);

        Assert.True(late);
        Assert.Contains("boom", _logs.All);
    }

    /// <summary>
    /// Records what a routine sees right after waiting on a request, so that a test can check it
    /// from outside.
    /// </summary>
    private sealed class Waiter : Component
    {
        public string? Url;
        public WebRequest? Request;
        public string? TextAfterWait;
        public bool DoneAfterWait;
        public bool Resumed;
        public bool CalledBack;

        public IEnumerator Fetch()
        {
            // Passing this component as the owner ties the request to its lifetime: once the
            // object is destroyed, the callback stays silent.
            Request = Engine.Http.Get(Url!, this).OnComplete(_ => CalledBack = true);
            // Nothing below runs until the engine resumes the routine, so Resumed stays false if
            // the wait never ends.
            yield return Request;
            Resumed = true;
            DoneAfterWait = Request.IsDone;
            TextAfterWait = Request.Text;
        }
    }

    private Waiter AddWaiter(string url)
    {
        var go = _driver.Engine.CreateObject("waiter");
        var w = go.AddComponent<Waiter>();
        // Fetch reads Url when it starts, so it has to be set before the routine is started.
        w.Url = url;
        return w;
    }

    [Fact]
    public void A_routine_that_yields_a_request_resumes_after_it_completes()
    {
        using var server = new LoopbackServer(_ => ServerReply.Text(200, "OK", "body"));
        var waiter = AddWaiter(server.Url("/"));
        waiter.StartRoutine(waiter.Fetch());
        Assert.False(waiter.Resumed);

        // Request is already set because StartRoutine runs Fetch up to its first yield before it
        // returns.
        StepUntilDone(waiter.Request!);
        // Allows one more frame for the routine to resume after the one that completed the
        // request.
        _driver.Step();

        Assert.True(waiter.Resumed);
        Assert.True(waiter.DoneAfterWait);
        Assert.Equal("body", waiter.TextAfterWait);
    }

    [Fact]
    public void A_request_whose_owner_is_destroyed_never_calls_back_and_drops_its_picture()
    {
        // Holds back both answers until the owner is gone, so they are certain to arrive after the
        // destruction.
        var gate = new TaskCompletionSource();
        using var server = new LoopbackServer(async _ =>
        {
            await gate.Task;
            return new ServerReply(200, "OK", TestPng.Solid(1, 1, 1, 2, 3, 255), "image/png");
        });
        var waiter = AddWaiter(server.Url("/"));
        var called = false;
        var request = Http.GetTexture(server.Url("/p.png"), waiter).OnComplete(_ => called = true);
        // Starts a second request under the same owner, this one with a routine waiting on it.
        // That is why two outcomes are awaited below.
        waiter.StartRoutine(waiter.Fetch());

        _driver.Engine.Destroy(waiter.GameObject);
        // The destruction gets a frame to take effect before the gate opens.
        _driver.Step();
        gate.SetResult();
        WaitForHandBack(2);
        // Several frames give a late callback or a resumed routine the chance to show itself
        // before the checks.
        _driver.Step(3);

        Assert.False(called);
        Assert.False(waiter.CalledBack);
        Assert.False(waiter.Resumed);
        Assert.True(request.IsDone);
        Assert.True(request.IsCancelled);
        Assert.Null(request.Texture);
        Assert.Equal(0, Http.InFlight);
    }

    [Fact]
    public void A_cancelled_request_is_done_at_once_never_calls_back_and_is_released()
    {
        using var server = new LoopbackServer(_ => ServerReply.Hang);
        var called = false;
        var request = Http.Get(server.Url("/slow")).OnComplete(_ => called = true);
        Assert.Equal(1, Http.InFlight);

        // Disposing cancels the request, and IsDone is true straight away, without a frame.
        request.Dispose();

        Assert.True(request.IsDone);
        Assert.Equal(WebResult.ConnectionError, request.Result);
        // The background work still hands back an outcome after a cancel. The step that follows
        // takes it in and lowers InFlight without calling back.
        WaitForHandBack(1);
        _driver.Step();
        Assert.False(called);
        Assert.Equal(0, Http.InFlight);
    }

    // kind of request, status, declared length (null: none), what the error says
    [Theory]
    [InlineData("get", 200, null, "runs past")]
    [InlineData("get", 200, 10_000_000_000L, "declares 10000000000 bytes")]
    [InlineData("get", 500, null, "runs past")]
    [InlineData("post", 200, null, "runs past")]
    [InlineData("picture", 200, null, "runs past")]
    [InlineData("picture", 200, 50_000_000L, "declares")]
    public void An_endless_or_oversized_answer_is_given_up_at_the_limit_with_one_log_line(string kind, int status, long? declared, string error)
    {
        // The 8192-byte chunk is sent again and again until the client closes the connection, so
        // only the client can end the exchange.
        using var server = new LoopbackServer(_ => ServerReply.EndlessText(status, new string('x', 8192), declaredLength: declared));
        // Without the limit the read would run until the time-out.
        Http.DefaultTimeout = TimeSpan.FromSeconds(8);
        var request = kind switch
        {
            "get" => Http.Get(server.Url("/answer")),
            "post" => Http.Post(server.Url("/answer"), "{}"),
            _ => Http.GetTexture(server.Url("/answer")),
        };

        StepUntilDone(request);

        Assert.Equal(WebResult.DataProcessingError, request.Result);
        // The status line came before the limit was hit, so the code is kept, while the partial
        // body is dropped. This holds for a 500 as well: the size failure takes precedence over
        // the protocol error.
        Assert.Equal(status, request.ResponseCode);
        Assert.Contains(error, request.Error);
        Assert.Equal("", request.Text);
        Assert.Null(request.Texture);
        Assert.Single(_logs.Lines, l => l.Contains("/answer"));
        var limit = kind == "picture" ? BodyLimits.Picture : BodyLimits.Default;
        // Without a declared length the client has to count what it reads, and the error names the
        // limit. With one, it should give up on the headers alone. Some bytes may already be on
        // their way, so up to a tenth is accepted: 5,000,000 of 50,000,000.
        if (declared == null) Assert.Contains(limit.ToString(), request.Error);
        else Assert.InRange(server.BodyBytesSent, 0, declared.Value / 10);
    }

    // limit, body length, whether it is read
    [Theory]
    [InlineData(1000, 1000, true)]
    [InlineData(1000, 1001, false)]
    [InlineData(1000, 0, true)]
    [InlineData(BodyLimits.VersionAnswer, BodyLimits.VersionAnswer, true)]
    [InlineData(BodyLimits.VersionAnswer, BodyLimits.VersionAnswer + 1, false)]
    public void A_body_is_read_up_to_its_requests_limit_and_no_further(int limit, int length, bool read)
    {
        // The letter takes one byte in UTF-8, so the string's length is also the body's length in
        // bytes.
        var body = new string('y', length);
        using var server = new LoopbackServer(_ => ServerReply.Text(200, "OK", body));
        var request = Http.Get(server.Url("/sized"), maxBodyBytes: limit);

        StepUntilDone(request);

        Assert.Equal(read ? WebResult.Success : WebResult.DataProcessingError, request.Result);
        // The limit itself is still allowed: 1000 bytes pass and 1001 fail. A body over the limit
        // gives empty text, not a shortened one.
        Assert.Equal(read ? body : "", request.Text);
    }

    [Fact]
    public void A_picture_that_claims_a_huge_size_is_not_decoded()
    {
        // A valid PNG header naming an 8000 x 8000 picture: decoding it would take 256 MB.
        var png = TestPng.Solid(1, 1, 0, 0, 0, 255);
        // The width sits at byte 16, after the 8-byte signature, the 4-byte chunk length and the
        // 4-byte type; the height follows at 20. The pixel data stays that of a 1 x 1 picture.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 8000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 8000);
        using var server = new LoopbackServer(_ => new ServerReply(200, "OK", png, "image/png"));
        var request = Http.GetTexture(server.Url("/huge.png"));

        StepUntilDone(request);

        Assert.Equal(WebResult.DataProcessingError, request.Result);
        Assert.Null(request.Texture);
        // Naming the claimed size shows that the header's dimensions caused the refusal.
        Assert.Contains("8000 x 8000", request.Error);
    }

    [Fact]
    public void Logs_and_errors_name_the_path_but_never_the_query_or_user_info()
    {
        using var server = new LoopbackServer(_ => ServerReply.Text(404, "Not Found", ""));
        // Puts a secret in both places an address can carry one: the user info before the host and
        // the query after the path.
        var url = server.Url("/me?fields=id,name&access_token=SECRET-TOKEN").Replace("http://", "http://user:PASSWORD@");
        var request = Http.Get(url);

        StepUntilDone(request);

        Assert.Equal(WebResult.ProtocolError, request.Result);
        // Confirms that the request was logged at all; with an empty log the checks below would
        // prove nothing about it.
        Assert.Contains("/me", _logs.All);
        Assert.DoesNotContain("SECRET-TOKEN", _logs.All + request.Error + request.SafeUrl);
        Assert.DoesNotContain("PASSWORD", _logs.All + request.Error + request.SafeUrl);
        // The printable address keeps scheme, host, port and path, which is enough to recognise
        // the request.
        Assert.Equal($"http://127.0.0.1:{server.Port}/me", request.SafeUrl);
    }
}
