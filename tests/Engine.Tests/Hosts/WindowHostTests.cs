/*
 * Drives the shared test window through whole frames and checks what comes out: the pixels and
 * size of a saved picture, the outcome reported for a screenshot request, and the exit state. Each
 * test opens the window first and only then queues passes or requests, because the work happens
 * inside a frame. Pictures and blocking files go below the test's own DataRoot.
 */
using Ostrand.Engine.Rendering;
using Raylib_cs;
using SkiaSharp;
using Color = Raylib_cs.Color;

namespace Ostrand.Engine.Tests.Hosts;

public sealed class WindowHostTests : SceneTest
{
    [Fact]
    public void A_frame_draws_the_render_passes_and_saves_a_screenshot()
    {
        var window = TestWindow.Open();
        Assert.True(Application.HasGraphics);
        // Top-left quarter red, the rest cleared to blue; the picture must come out the right way up.
        RenderPipeline.Add(0, () =>
        {
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 255, 255));
            Raylib.DrawRectangle(0, 0, window.Width / 2, window.Height / 2, new Raylib_cs.Color(255, 0, 0, 255));
        });
        var path = Path.Combine(DataRoot, "shot.png");
        TestWindow.Frame(path);

        using var bitmap = SKBitmap.Decode(path);
        Assert.NotNull(bitmap);
        Assert.Equal(window.Width, bitmap.Width);
        Assert.Equal(window.Height, bitmap.Height);
        // An upside-down picture would show blue here and red at the bottom left, so these three
        // pixels together pin the orientation.
        Assert.Equal(new SKColor(255, 0, 0), bitmap.GetPixel(10, 10));
        Assert.Equal(new SKColor(0, 0, 255), bitmap.GetPixel(bitmap.Width - 10, bitmap.Height - 10));
        Assert.Equal(new SKColor(0, 0, 255), bitmap.GetPixel(10, bitmap.Height - 10));
    }

    [Fact]
    public void A_screenshot_path_that_cannot_be_made_fails_the_shot_and_not_the_frame()
    {
        TestWindow.Open();
        // A plain file stands where the screenshot's folder would have to be, so the folder cannot
        // be created.
        var blocker = Path.Combine(DataRoot, "file");
        Directory.CreateDirectory(DataRoot);
        File.WriteAllText(blocker, "");
        using var log = Log.Capture();
        TestWindow.Frame(Path.Combine(blocker, "shot.png"));
        // A second frame after the failed shot shows that the window goes on drawing; an exception
        // from either one would fail the test.
        TestWindow.Frame();
        Assert.Contains(log.Texts(LogLevel.Warning), t => t.StartsWith("Screenshot could not be written: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("shot.png", true)]
    [InlineData("file/shot.png", false)] // its folder cannot be made: a file is in the way
    [InlineData("/proc/version", false)] // exists, but cannot be written
    public void A_screenshot_request_reports_whether_the_file_was_written(string path, bool written)
    {
        var window = TestWindow.Open();
        Directory.CreateDirectory(DataRoot);
        File.WriteAllText(Path.Combine(DataRoot, "file"), "");
        // Path.Combine drops DataRoot when the second part is rooted, so "/proc/version" stays as
        // it is while the other two land below DataRoot.
        var full = Path.Combine(DataRoot, path);
        var outcomes = new List<bool>();
        window.RequestScreenshot(full, outcomes.Add);
        window.Frame();
        // If the request stayed queued, this frame would add a second outcome, and the list must
        // hold exactly one.
        window.Frame();
        Assert.Equal([written], outcomes);
        if (written) Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(full)[..4]);
    }

    [Fact]
    public void Escape_is_not_the_exit_key()
    {
        TestWindow.Open();
        TestWindow.Frame();
        Assert.False(Raylib.WindowShouldClose());
        Assert.False(Raylib.IsKeyPressed(KeyboardKey.Null));
    }
}
