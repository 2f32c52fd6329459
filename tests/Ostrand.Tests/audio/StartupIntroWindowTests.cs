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
}
