/*
 * Tests the music, which plays one theme at a time and crossfades between two sources. Each frame
 * it picks a theme from the game state and the workshop's visibility; a change makes another
 * source current, and the levels then move frame by frame. A source's volume is its level times
 * the music volume and the ducking by the announcer and the trail strike. The tests boot the
 * client, change the state and count frames, remembering that the switch frame itself moves no
 * level.
 */
using Ostrand.Engine;

namespace Ostrand.Tests.audio;

public sealed class MusicTests : AudioTest
{
    /// <summary>
    /// The change of level in one 0.05 s frame: the full level of 0.4 takes 0.45 s, so a step is
    /// about 0.0444 and nine steps complete a fade.
    /// </summary>
    const float Step = 0.05f * 0.4f / 0.45f;

    [Theory]
    [InlineData(OstrandState.Ready, false, OstrandMusicTheme.Main)]
    [InlineData(OstrandState.Garage, false, OstrandMusicTheme.Main)]
    [InlineData(OstrandState.RoomLobby, false, OstrandMusicTheme.Main)]
    [InlineData(OstrandState.Playing, false, OstrandMusicTheme.Gameplay)]
    [InlineData(OstrandState.Ended, false, OstrandMusicTheme.Gameplay)]
    [InlineData(OstrandState.Ended, true, OstrandMusicTheme.Workshop)]
    [InlineData(OstrandState.Ready, true, OstrandMusicTheme.Workshop)]
    public void The_theme_follows_the_state_and_the_workshop_wins(OstrandState state, bool workshop, OstrandMusicTheme theme)
        => Assert.Equal(theme, OstrandMusic.ThemeFor(state, workshop));

    OstrandMusic Music(OstrandGame game) => game.GetComponent<OstrandMusic>()!;

    [Fact]
    public void No_music_while_the_intro_exists()
    {
        // Boots directly, because BootClient would remove the intro that this test needs.
        OstrandGame.Boot();
        var music = Scene.FindFirst<OstrandMusic>()!;
        Frames(1);
        Frames(1, 2.9f); // the logo's three real seconds are not over yet
        Assert.NotNull(Scene.FindFirst<OstrandStartupIntro>(includeInactive: true));
        Assert.Equal(-1, music.current);
        Assert.All(music.sources, s => Assert.False(s!.IsPlaying));
        Frames(1, 0.1f); // the intro ends with this frame
        // The music still met the intro during the frame that ended it, so it starts one frame
        // later.
        Assert.False(music.introCleared);
        Frames(1);
        Assert.True(music.introCleared);
        Assert.True(music.sources[0]!.IsPlaying);
        Assert.Equal(OstrandMusicTheme.Main, music.CurrentTheme);
    }

    [Fact]
    public void Themes_crossfade_without_a_step_on_the_switch_frame_and_long_frames_count_as_short()
    {
        var game = BootClient();
        var music = Music(game);
        Assert.Equal((0, 0f), (music.current, music.levels[0]));
        Frames(1, 0.05f);
        Assert.Equal(Step, music.levels[0], 5);
        Frames(1, 0.2f); // counts as 0.05 s
        Assert.Equal(2 * Step, music.levels[0], 5);
        // With the two steps before, this is more than the nine needed; the level is capped, so it
        // can be compared with 0.4 exactly.
        Frames(10, 0.05f);
        Assert.Equal(0.4f, music.levels[0]);

        game.State = OstrandState.Playing;
        Frames(1, 0.05f);
        Assert.Equal(OstrandMusicTheme.Gameplay, music.CurrentTheme);
        Assert.Equal(1, music.current);
        // The switch frame starts the new source at 0 and leaves the old one at full level; both
        // begin to move on the next frame.
        Assert.Equal((0.4f, 0f), (music.levels[0], music.levels[1]));
        Assert.Equal("Gameplay_PopRider", music.sources[1]!.Clip!.Name);
        Frames(2, 0.05f);
        Assert.Equal(0.4f - 2 * Step, music.levels[0], 5);
        Assert.Equal(2 * Step, music.levels[1], 5);
        Assert.Equal(2 * Step * OstrandSoundSettings.Music, music.sources[1]!.Volume, 5);
        // Ten steps have now passed since the switch, one more than a full fade, so both levels
        // rest at their limits.
        Frames(8, 0.05f);
        Assert.Equal((0f, 0.4f), (music.levels[0], music.levels[1]));
        Assert.Null(music.sources[0]!.Clip); // the faded-out source let its clip go
        Assert.False(music.sources[0]!.IsPlaying);
    }

    [Fact]
    public void Going_back_to_a_theme_still_fading_out_resumes_its_source()
    {
        var game = BootClient();
        var music = Music(game);
        Frames(12, 0.05f);
        game.State = OstrandState.Playing;
        // One switch frame and three steps: the main theme is down to about 0.27 and still
        // playing.
        Frames(4, 0.05f);
        var main = music.sources[0]!;
        float position = main.Time;
        float level = music.levels[0];
        Assert.True(level > 0f);
        game.State = OstrandState.Ready;
        Frames(1, 0.05f);
        Assert.Equal(0, music.current);
        // Turning back is a switch too, so the level holds for this frame and rises from where it
        // was on the next.
        Assert.Equal(level, music.levels[0]);
        Assert.True(main.Time > position); // not restarted
        Frames(1, 0.05f);
        Assert.Equal(level + Step, music.levels[0], 5);
    }

    [Fact]
    public void The_workshop_theme_plays_over_an_ended_round()
    {
        var game = BootClient();
        var music = Music(game);
        game.State = OstrandState.Ended;
        // A static hook shared by the tests; the base class puts the usual one back on Dispose.
        OstrandMusic.WorkshopVisible = _ => true;
        Frames(1, 0.05f);
        Assert.Equal(OstrandMusicTheme.Workshop, music.CurrentTheme);
        Assert.Equal("Workshop_CozyMerge", music.sources[music.current]!.Clip!.Name);
    }

    [Fact]
    public void The_announcer_ducks_the_music_and_it_recovers_after_the_line()
    {
        var game = BootClient();
        game.State = OstrandState.Ended; // the announcer keeps quiet on the home screen
        var music = Music(game);
        Frames(12, 0.05f);
        var voice = game.Announcer!.voice!;
        voice.Clip = Fixed(0.3f, "line");
        voice.Play();
        Frames(1, 0.04f);
        // Ducking falls by 0.5 in 0.04 s, a rate of 12.5 a second. The next frame would reach 0
        // but stops at 0.32, the announcer's ducking value.
        Assert.Equal(0.5f, music.announcerDuck, 4);
        Frames(1, 0.04f);
        Assert.Equal(0.32f, music.announcerDuck, 4);
        Assert.Equal(0.4f * 0.32f, music.sources[0]!.Volume, 4);
        while (voice.IsPlaying) Frames(1, 0.04f);
        // The frame that ended the line still saw the voice playing, so recovery has not begun.
        Assert.Equal(0.32f, music.announcerDuck, 4);
        Frames(1, 0.125f);
        // Recovery is slower, 4 a second, and counts the whole 0.125 s; the 0.05 s limit on long
        // frames applies to the crossfade only. One more such frame would give 1.32 and is capped
        // at 1.
        Assert.Equal(0.32f + 0.5f, music.announcerDuck, 4);
        Frames(1, 0.125f);
        Assert.Equal(1f, music.announcerDuck);
    }

    [Fact]
    public void The_trail_strike_and_the_music_volume_scale_the_sources()
    {
        var game = BootClient();
        var music = Music(game);
        Frames(12, 0.05f);
        OstrandSoundSettings.SetMusic(0.5f);
        Assert.True(game.Sound!.Play(OstrandSoundKind.TrailStrike, 0f));
        Frames(1, 0.05f);
        // The factors multiply: full level 0.4, music volume 0.5 and the trail strike's 0.65.
        Assert.Equal(0.4f * 0.5f * 0.65f, music.sources[0]!.Volume, 4);
        OstrandSoundSettings.SetMusic(0f);
        Frames(5, 0.05f);
        Assert.Equal(0f, music.sources[0]!.Volume);
        Assert.True(music.sources[0]!.IsPlaying); // silent, not stopped
    }

    [Fact]
    public void Losing_focus_pauses_the_music_and_holds_the_fade()
    {
        var game = BootClient();
        var music = Music(game);
        Frames(3, 0.05f);
        float level = music.levels[0];
        Scene.BroadcastFocus(false);
        var main = music.sources[0]!;
        float position = main.Time;
        Frames(10, 0.05f);
        Assert.True(main.IsPaused);
        // The fade waits with the clip; otherwise the music would come back at a level it never
        // faded through.
        Assert.Equal(level, music.levels[0]);
        Assert.Equal(position, main.Time);
        Scene.BroadcastFocus(true);
        Frames(1, 0.05f);
        Assert.True(main.IsPlaying);
        Assert.Equal(level + Step, music.levels[0], 5);
    }

    [Fact]
    public void Disabling_stops_everything_and_enabling_switches_again()
    {
        var game = BootClient();
        var music = Music(game);
        Frames(5, 0.05f);
        music.Enabled = false;
        // Minus one means that no source is current. Clips and levels are cleared as well, so
        // enabling starts afresh on the first source instead of resuming a fade.
        Assert.Equal(-1, music.current);
        Assert.All(music.sources, s => Assert.Null(s!.Clip));
        Assert.Equal((0f, 0f), (music.levels[0], music.levels[1]));
        music.Enabled = true;
        Frames(1, 0.05f);
        Assert.Equal(0, music.current);
        Assert.True(music.sources[0]!.IsPlaying);
    }

    [Fact]
    public void A_missing_theme_clip_leaves_the_music_as_it_is_and_is_tried_again()
    {
        var game = BootClient();
        var music = Music(game);
        Frames(12, 0.05f);
        var gameplay = music.clips[2];
        // Index 2 holds the gameplay theme, the one the next state asks for.
        music.clips[2] = null;
        game.State = OstrandState.Playing;
        Frames(3, 0.05f);
        Assert.Equal(OstrandMusicTheme.Main, music.CurrentTheme);
        // The switch is given up before anything changes, so the main theme stays at full level
        // instead of fading into silence.
        Assert.Equal(0.4f, music.levels[0]);
        music.clips[2] = gameplay;
        // One frame after the clip is back the switch succeeds, with no new change of state
        // needed.
        Frames(1, 0.05f);
        Assert.Equal(OstrandMusicTheme.Gameplay, music.CurrentTheme);
    }
}
