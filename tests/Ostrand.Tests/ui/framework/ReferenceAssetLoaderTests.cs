/*
 * Runs the hud's picture loader against a small HTTP server on the local machine. The constructor
 * starts the server, and each test then chooses which names it serves, points the streaming-assets
 * path at it and boots the hud, in that order, since the build starts the loader. Requests are
 * answered on background tasks while the test steps frames by hand. The queue of asked paths shows
 * what was requested and in which order, and the hold flag with the release task keeps an answer
 * pending until a test lets it go.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand.Tests.ui.framework;

/// <summary>
/// The picture loader of a streaming-assets folder reachable only by address, against a local
/// HTTP server that serves the backdrop and fails the logo (or both).
/// </summary>
public sealed class ReferenceAssetLoaderTests : HudTest
{
    readonly HttpListener listener = new();
    /// <summary>
    /// Filled by the server's tasks and read by the test thread, hence a concurrent queue.
    /// </summary>
    readonly ConcurrentQueue<string> asked = new();
    /// <summary>
    /// The option keeps SetResult from running the waiting answers on the test's own thread.
    /// </summary>
    readonly TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly string address;
    /// <summary>
    /// Names found here get the picture, others a 404. Tests fill it before booting, because the
    /// server reads it without a lock.
    /// </summary>
    readonly HashSet<string> served = new();
    bool hold;

    public ReferenceAssetLoaderTests()
    {
        // Binding to port 0 lets the system pick a free port. The probe has to stop before the
        // listener starts, or the port would still be taken.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        address = "http://127.0.0.1:" + port + "/pack";
        listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
        listener.Start();
        _ = Serve();
    }

    public override void Dispose()
    {
        // Frees an answer that is still held, so no task waits for ever. The Try form is needed
        // because a test may already have set the result, and setting it twice throws.
        release.TrySetResult();
        listener.Close();
        base.Dispose();
    }

    async Task Serve()
    {
        var picture = await File.ReadAllBytesAsync(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "UI", OstrandHud.CoastalPicture));
        while (listener.IsListening)
        {
            HttpListenerContext context;
            // Closing the listener ends the pending wait with one of these exceptions, which is
            // the normal way out of the loop.
            try { context = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Not awaited, so that a held answer doesn't keep the server from accepting the next
            // request.
            _ = Answer(context, picture);
        }
    }

    async Task Answer(HttpListenerContext context, byte[] picture)
    {
        var path = context.Request.Url!.AbsolutePath;
        // Recorded before the hold, so a test can see that a request has arrived while its answer
        // is still pending.
        asked.Enqueue(path);
        try
        {
            if (hold) await release.Task;
            // "/pack/UI/OstrandLogo.png" gives "OstrandLogo.png"; a path outside that folder gives
            // an empty name, which isn't in the set and ends in a 404.
            var name = path.StartsWith("/pack/UI/", StringComparison.Ordinal) ? path["/pack/UI/".Length..] : "";
            if (served.Contains(name))
            {
                context.Response.ContentType = "image/png";
                await context.Response.OutputStream.WriteAsync(picture);
            }
            else context.Response.StatusCode = 404;
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException or IOException) { }
    }

    /// <summary>Steps frames until the loader is done; a generous bound only stops a hung test.</summary>
    void RunLoader(OstrandHud hud)
    {
        var loader = hud.referenceLoader;
        Assert.NotNull(loader);
        var giveUp = DateTime.UtcNow.AddSeconds(60);
        while (!loader.IsDone && DateTime.UtcNow < giveUp)
        {
            // The frame lets the loader move on, and the short sleep gives the server real time to
            // answer.
            Frames(1);
            Thread.Sleep(2);
        }
        Assert.True(loader.IsDone, "the loader did not finish");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_pictures_arrive_after_the_build_one_after_the_other_and_a_failed_one_is_logged(bool coastalServed)
    {
        if (coastalServed) served.Add(OstrandHud.CoastalPicture);
        Application.StreamingAssetsPath = address;
        using var log = Log.Capture();
        var (_, hud) = Boot();
        // Kept before the loader is run to its end, to tell later whether the backdrop was
        // replaced.
        var fade = hud.gradient!.Style.BackgroundImage.Value;
        RunLoader(hud);

        // Both paths are asked for in either case, so a failed backdrop doesn't stop the logo from
        // being tried.
        Assert.Equal(new[] { "/pack/UI/CoastalWorld.png", "/pack/UI/OstrandLogo.png" }, asked.ToArray());
        var warnings = log.Texts(LogLevel.Warning).Where(t => t.StartsWith(OstrandHud.AssetWarning, StringComparison.Ordinal)).ToArray();
        Assert.Null(hud.logoTexture);
        // Without the logo picture, the written logo has to stay visible.
        Assert.All(hud.root!.Query<Label>(className: "ostrand-logo"), t => Assert.NotEqual(DisplayStyle.None, t.ResolvedStyle.Display));
        if (coastalServed)
        {
            Assert.Equal(new[] { "UI asset could not be loaded: OstrandLogo.png" }, warnings);
            Assert.NotNull(hud.coastal);
            Assert.Contains(hud.coastal, hud.uiTextures);
            Assert.Same(hud.coastal, hud.gradient.Style.BackgroundImage.Value);
            Assert.Equal(BackgroundSize.ScaleAndCrop, hud.gradient.Style.BackgroundSize.Value);
        }
        else
        {
            Assert.Equal(new[] { "UI asset could not be loaded: CoastalWorld.png", "UI asset could not be loaded: OstrandLogo.png" }, warnings);
            Assert.Null(hud.coastal);
            Assert.Same(fade, hud.gradient.Style.BackgroundImage.Value);
        }
    }

    [Fact]
    public void A_rebuild_while_a_picture_is_pending_stops_the_old_loader_and_only_the_new_one_paints()
    {
        served.Add(OstrandHud.CoastalPicture);
        hold = true;
        Application.StreamingAssetsPath = address;
        var (_, hud) = Boot();
        var first = hud.referenceLoader!;
        var giveUp = DateTime.UtcNow.AddSeconds(60);
        while (asked.IsEmpty && DateTime.UtcNow < giveUp) Thread.Sleep(2);
        // One request only: the logo isn't asked for until the backdrop has been answered.
        Assert.Single(asked);

        hud.Build();
        Assert.True(first.IsDone);
        Assert.NotSame(first, hud.referenceLoader);
        // Cleared before the release so that later requests are answered at once; those already
        // waiting are let go by the result.
        hold = false;
        release.SetResult();
        RunLoader(hud);

        Assert.NotNull(hud.coastal);
        // A second texture of this name would mean that the stopped loader had still delivered its
        // picture.
        Assert.Single(hud.uiTextures, t => t.Name == OstrandHud.CoastalPicture);
        Assert.Same(hud.coastal, hud.gradient!.Style.BackgroundImage.Value);
    }
}
