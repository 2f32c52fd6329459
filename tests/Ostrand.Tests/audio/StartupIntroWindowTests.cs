using Ostrand.Engine;
using Ostrand.Engine.Audio;
using SkiaSharp;

namespace Ostrand.Tests.audio;

/// <summary>The start-up intro in a real window: the logo is the first thing seen, and the music is heard only after it.</summary>
public sealed class StartupIntroWindowTests : AudioTest
{
    [Fact]
    public void The_logo_shows_at_start_up_and_the_theme_music_begins_only_after_the_intro_ended()
    {
        TestWindow.Open();
        using var recording = AudioMixer.StartRecording();
        OstrandGame.Boot();
        var music = Scene.FindFirst<OstrandMusic>()!;

        void Frame(string? shot = null)
        {
            Clock.Advance(1.0 / 30);
            TestWindow.Frame(shot);
        }

        for (int i = 0; i < 6; i++) Frame();
        var path = Path.Combine(DataRoot, "startup-intro.png");
        Frame(path);
        TestWindow.KeepShot(path);
        using (var shot = SKBitmap.Decode(path))
        {
            // The intro's dark ground at the corners, the white name and the teal mark in the middle.
            var corner = shot.GetPixel(4, 4);
            Assert.True(corner.Red < 12 && corner.Green < 20 && corner.Blue < 24, $"corner {corner}");
            int white = 0, teal = 0;
            for (int y = shot.Height / 4; y < shot.Height * 3 / 4; y += 2)
                for (int x = shot.Width / 4; x < shot.Width * 3 / 4; x += 2)
                {
                    var c = shot.GetPixel(x, y);
                    if (c.Red > 230 && c.Green > 230 && c.Blue > 230) white++;
                    else if (c.Red < 40 && c.Green > 150 && c.Blue > 160) teal++;
                }
            Assert.True(white > 500 && teal > 100, $"white {white}, teal {teal}");
        }

        int introEnd = -1;
        for (int i = 0; i < 200 && introEnd < 0; i++)
        {
            Frame();
            Assert.False(music.introCleared);
            if (Scene.FindFirst<OstrandStartupIntro>(includeInactive: true) == null) introEnd = recording.Frames;
        }
        Assert.True(introEnd > 0, "the intro never ended");
        Assert.True(Time.RealTimeSinceStartup >= OstrandStartupIntro.LogoSeconds);
        for (int i = 0; i < 40; i++) Frame();
        recording.Dispose();

        var samples = recording.Samples;
        int firstSound = -1;
        for (int i = 0; i < samples.Length && firstSound < 0; i++)
            if (Math.Abs(samples[i]) > 1e-4f) firstSound = i / AudioMixer.OutputChannels;
        Assert.True(firstSound >= introEnd, $"sound at frame {firstSound}, the intro ended at {introEnd}");
        Assert.Equal(OstrandMusicTheme.Main, music.CurrentTheme);
        Assert.True(music.sources[0]!.IsPlaying);
    }

    [Fact]
    public void The_logo_is_presented_before_the_set_up_and_the_home_screen_is_whole_when_the_intro_ends()
    {
        TestWindow.Open();
        void Frame(string? shot = null)
        {
            Clock.Advance(1.0 / 30);
            TestWindow.Frame(shot);
        }

        // The window client's order: the intro alone on the first frame, then the set-up under it.
        OstrandGame.ShowIntro();
        var first = Path.Combine(DataRoot, "startup-first-frame.png");
        Frame(first);
        TestWindow.KeepShot(first);
        Assert.Null(OstrandGame.FindRoot());
        Assert.Equal(1, Time.PresentedFrame);
        using (var shot = SKBitmap.Decode(first))
        {
            int white = 0;
            for (int y = shot.Height / 4; y < shot.Height * 3 / 4; y += 2)
                for (int x = shot.Width / 4; x < shot.Width * 3 / 4; x += 2)
                {
                    var c = shot.GetPixel(x, y);
                    if (c.Red > 230 && c.Green > 230 && c.Blue > 230) white++;
                }
            Assert.True(white > 500, $"white {white}: the logo is not on the first frame");
        }

        OstrandGame.Boot();
        var game = OstrandGame.FindRoot()!;
        Assert.Single(Scene.FindAll<OstrandStartupIntro>());
        // The world draws under the logo (its first frame readies it), then rests until the logo goes.
        Frame();
        Assert.True(game.GameCamera!.Enabled);
        for (int i = 0; i < 5 && game.GameCamera.Enabled; i++) Frame();
        Assert.False(game.GameCamera.Enabled);
        bool ended = false;
        for (int i = 0; i < 200 && !ended; i++)
        {
            Frame();
            ended = Scene.FindFirst<OstrandStartupIntro>(includeInactive: true) == null;
        }
        Assert.True(ended, "the intro never ended");
        Assert.True(game.GameCamera.Enabled);
        // Nothing the home screen shows is still to be made once the logo has gone.
        Assert.True(game.Hud!.Ready);
        Assert.True(VehicleArtwork.Prepared);
        var music = game.GetComponent<OstrandMusic>()!;
        Frame();
        Assert.All(music.clips, Assert.NotNull);
        Assert.True(music.sources[0]!.IsPlaying);
        var home = Path.Combine(DataRoot, "startup-home.png");
        Frame(home);
        TestWindow.KeepShot(home);
        using (var shot = SKBitmap.Decode(home))
        {
            // The home screen's light ground, not the intro's dark one.
            var c = shot.GetPixel(shot.Width / 2, 8);
            Assert.True(c.Red + c.Green + c.Blue > 150, $"top middle {c}");
        }
    }
}
