/*
 * Follows an HttpGet from Send to its end: success, error statuses, time-out, abort, bad
 * addresses, an oversized body and a redirect. HttpGet takes its handler from the static
 * HandlerFactory, which Answer replaces with one that runs a test's delegate, so most tests need
 * no network. They call Send, wait in Settle until IsDone, and then read the outcome; the time-out
 * test moves the engine clock by hand instead. The redirect test leaves the factory alone and
 * talks to a one-connection server on loopback.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Ostrand.Engine.Net;

namespace Ostrand.Engine.Tests.Net;

public sealed class HttpGetTests : SceneTest
{
    /// <summary>
    /// Taken when the test instance is built, before a test swaps the factory, and put back in
    /// Dispose; the factory is static, so a swapped one would reach other tests.
    /// </summary>
    readonly Func<HttpMessageHandler> previous = HttpGet.HandlerFactory;

    sealed class Handler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
    {
        /// <summary>
        /// The delegate also gets the request's token, which lets a test watch for cancellation or
        /// let it end the answer.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token) => answer(request, token);
    }

    /// <summary>
    /// Makes a new handler on each call, because a finished request disposes the one it used.
    /// </summary>
    void Answer(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) =>
        HttpGet.HandlerFactory = () => new Handler(answer);

    /// <summary>
    /// Gives false after five real seconds without an end, so callers must assert the result.
    /// </summary>
    static bool Settle(HttpGet request) => SpinWait.SpinUntil(() => request.IsDone, 5000);

    public override void Dispose()
    {
        HttpGet.HandlerFactory = previous;
        base.Dispose();
    }

    [Fact]
    public void An_answer_gives_its_status_text_and_headers_went_out()
    {
        string? header = null;
        Answer((request, _) =>
        {
            // NonValidated gives the value as it was set, without parsing it. It is kept in a
            // local and asserted after Settle, on the test's own thread.
            header = request.Headers.NonValidated["X-Probe"].ToString();
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("héllo") });
        });
        using var request = new HttpGet("https://example.invalid/x", 2);
        request.Headers["X-Probe"] = "1";
        request.Send();
        Assert.True(Settle(request));
        Assert.True(request.Succeeded);
        // StringContent encodes as UTF-8 by default, where "é" takes two bytes, so equal text also
        // shows that the body was decoded with the right encoding.
        Assert.Equal((200, "héllo", ""), (request.StatusCode, request.Text, request.Error));
        Assert.Equal("1", header);
    }

    sealed class CountingHandler : HttpMessageHandler
    {
        /// <summary>
        /// Volatile because the handler may be disposed on another thread while the test polls this
        /// field.
        /// </summary>
        public volatile bool Disposed;
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token) =>
            Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("ok") });
        protected override void Dispose(bool disposing) { Disposed = true; base.Dispose(disposing); }
    }

    [Fact]
    public void A_finished_request_frees_its_client_without_waiting_for_dispose()
    {
        // One instance is kept in a local so that the test can see its disposal; this works
        // because only one request is sent.
        var handler = new CountingHandler();
        HttpGet.HandlerFactory = () => handler;
        var request = new HttpGet("https://example.invalid/", 2);
        request.Send();
        Assert.True(Settle(request));
        Assert.True(SpinWait.SpinUntil(() => handler.Disposed, 5000));
        // Read after the handler is gone, so the request must hold the body itself by then.
        Assert.Equal("ok", request.Text);
        request.Dispose();
    }

    /// <summary>
    /// A plain failure carries its number in the error text, while a redirect has an error of its
    /// own; both keep the numeric status.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.NotFound, "HTTP 404")]
    [InlineData(HttpStatusCode.Found, HttpGet.RedirectError)]
    public void A_status_outside_2xx_is_a_failure_that_keeps_the_status(HttpStatusCode status, string error)
    {
        Answer((_, _) => Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent("x") }));
        using var request = new HttpGet("http://example.invalid/", 2);
        request.Send();
        Assert.True(Settle(request));
        Assert.False(request.Succeeded);
        Assert.Equal((int)status, request.StatusCode);
        Assert.Equal(error, request.Error);
    }

    [Fact]
    public void The_time_out_runs_on_the_engine_clock_and_a_late_answer_is_dropped()
    {
        // The test completes this reply itself, so the request stays open until the clock has
        // passed its limit.
        var reply = new TaskCompletionSource<HttpResponseMessage>();
        bool cancelled = false;
        Answer((_, token) =>
        {
            token.Register(() => cancelled = true);
            return reply.Task;
        });
        using var request = new HttpGet("https://example.invalid/", 2);
        request.Send();
        // 1.99 of the 2 seconds leaves the request running, and 0.01 more reaches the limit
        // exactly, which already counts as timed out. There is no Settle: the request must be done
        // as soon as Advance has returned.
        Clock.Advance(1.99);
        Assert.False(request.IsDone);
        Clock.Advance(0.01);
        Assert.True(request.IsDone);
        Assert.Equal(HttpGet.TimeoutError, request.Error);
        Assert.True(cancelled);
        reply.TrySetResult(new HttpResponseMessage(HttpStatusCode.OK));
        // The late reply's continuation may run on another thread; the pause gives it time to
        // overwrite the outcome, which the next lines would then show.
        Thread.Sleep(20);
        Assert.Equal(0, request.StatusCode);
        Assert.False(request.Succeeded);
    }

    [Fact]
    public void Abort_ends_a_running_request_and_a_bad_address_fails_at_once()
    {
        // The delay ends only through the token, and the continuation then turns the cancelled
        // delay into a 200 answer. Abort is thus followed by a late success, which must not
        // replace the aborted outcome.
        Answer((_, token) => Task.Delay(Timeout.Infinite, token).ContinueWith(_ => new HttpResponseMessage(HttpStatusCode.OK), TaskScheduler.Default));
        using var running = new HttpGet("https://example.invalid/", 10);
        running.Send();
        running.Abort();
        Assert.True(running.IsDone);
        Assert.Equal(HttpGet.AbortedError, running.Error);

        // No absolute address, a scheme other than http or https, and an empty string: each is
        // refused inside Send, so IsDone is read without waiting.
        foreach (var address in new[] { "not an address", "ftp://example.invalid/", "" })
        {
            using var bad = new HttpGet(address, 1);
            bad.Send();
            Assert.True(bad.IsDone);
            Assert.Equal(HttpGet.AddressError, bad.Error);
        }
    }

    [Fact]
    public void A_body_over_the_limit_fails()
    {
        // 100 ASCII letters make 100 bytes, which is more than the limit of 64 set below.
        Answer((_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(new string('a', 100)) }));
        using var request = new HttpGet("https://example.invalid/", 2) { MaxResponseBytes = 64 };
        request.Send();
        Assert.True(Settle(request));
        Assert.False(request.Succeeded);
        Assert.Equal(HttpGet.TooLargeError, request.Error);
    }

    [Fact]
    public void The_platform_handler_does_not_follow_a_redirect_from_a_real_server()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // The server accepts a single connection and answers once, on a pool thread, while the
        // test thread waits for the request.
        var served = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            // The whole request head, however its bytes fall into reads.
            var head = new List<byte>();
            var buffer = new byte[4096];
            while (!head.ToArray().AsSpan().EndsWith("\r\n\r\n"u8))
            {
                int read = await stream.ReadAsync(buffer);
                if (read == 0) break;
                head.AddRange(buffer.AsSpan(0, read));
            }
            // Location points back at this same server, which accepts no second connection. A
            // handler that followed the redirect would get no answer there and could not report
            // 302.
            var reply = "HTTP/1.1 302 Found\r\nLocation: http://127.0.0.1:" + port + "/elsewhere\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(reply));
        });
        try
        {
            using var request = new HttpGet("http://127.0.0.1:" + port + "/healthz", 5);
            request.Send();
            Assert.True(Settle(request));
            Assert.Equal(302, request.StatusCode);
            Assert.Equal(HttpGet.RedirectError, request.Error);
            // Polled, not awaited: a scene test keeps to its own thread (see SceneTest.Settled).
            Assert.True(SpinWait.SpinUntil(() => served.IsCompleted, 5000) && served.IsCompletedSuccessfully);
        }
        finally { listener.Stop(); }
    }
}
