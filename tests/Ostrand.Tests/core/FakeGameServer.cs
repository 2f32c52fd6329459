using System.Net;
using System.Text;
using Ostrand.Engine;
using Ostrand.Engine.Net;

namespace Ostrand.Tests.core;

/// <summary>
/// A game server's health endpoint behind the web requests' handler factory. Replies can be held
/// for seconds of the test's manual clock; a held reply is released by <see cref="Release"/>.
/// </summary>
sealed class FakeGameServer : IDisposable
{
    public const string Healthy = "{\"ready\":true,\"protocol\":8}";

    readonly ManualClock clock;
    readonly Func<HttpMessageHandler> previous;
    readonly List<(double Due, TaskCompletionSource<HttpResponseMessage> Reply, HttpStatusCode Status, string Body)> held = new();

    public HttpStatusCode Status = HttpStatusCode.OK;
    public string Body = Healthy;
    /// <summary>Seconds of the manual clock before a reply is sent.</summary>
    public double Delay;
    public readonly List<(Uri Uri, string CacheControl)> Requests = new();

    public FakeGameServer(ManualClock clock)
    {
        this.clock = clock;
        previous = HttpGet.HandlerFactory;
        HttpGet.HandlerFactory = () => new Handler(this);
    }

    public int Holding
    {
        get { lock (held) return held.Count(h => !h.Reply.Task.IsCompleted); }
    }

    /// <summary>Sends the held replies whose time has come.</summary>
    public void Release()
    {
        lock (held)
        {
            foreach (var h in held)
                if (clock.Now >= h.Due) h.Reply.TrySetResult(Answer(h.Status, h.Body));
            held.RemoveAll(h => h.Reply.Task.IsCompleted);
        }
    }

    static HttpResponseMessage Answer(HttpStatusCode status, string body) =>
        new(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };

    Task<HttpResponseMessage> Receive(HttpRequestMessage request, CancellationToken token)
    {
        lock (held)
        {
            Requests.Add((request.RequestUri!, request.Headers.NonValidated.TryGetValues("Cache-Control", out var v) ? v.ToString() : ""));
            if (Delay <= 0) return Task.FromResult(Answer(Status, Body));
            var reply = new TaskCompletionSource<HttpResponseMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
            token.Register(() => reply.TrySetCanceled(token));
            held.Add((clock.Now + Delay, reply, Status, Body));
            return reply.Task;
        }
    }

    sealed class Handler(FakeGameServer server) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token) => server.Receive(request, token);
    }

    public void Dispose()
    {
        HttpGet.HandlerFactory = previous;
        lock (held)
            foreach (var h in held) h.Reply.TrySetCanceled();
    }
}
