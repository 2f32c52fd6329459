/*
 * Tests the sound of the boost, which uses two sources: the accent plays the start and release
 * clips, the engine plays the loop. Pressing the boost key starts both, BoostBlend moves the level
 * from accent to engine, and letting go swaps the loop for the release. Other ways of ending the
 * ride silence both at once. Expected volumes are a clip's own level times 0.8, the effects volume
 * in force.
 */
using Ostrand.Engine;

namespace Ostrand.Tests.audio;

public sealed class BoostEngineTests : AudioTest
{
    const float Dt = 0.05f;

    /// <summary>
    /// With a 0.6 s start the blend covers its last 0.18 s, from 0.42. At 0.555 it is three
    /// quarters through, and smoothstep gives 3 × 0.5625 − 2 × 0.421875 = 0.84375. A start of
    /// length zero gives 0, with no division by its length.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.6f, 0f)]
    [InlineData(0.42f, 0.6f, 0f)]
    [InlineData(0.51f, 0.6f, 0.5f)]
    [InlineData(0.555f, 0.6f, 0.84375f)]
    [InlineData(0.6f, 0.6f, 1f)]
    [InlineData(0.7f, 0.6f, 1f)]
    [InlineData(0.05f, 0.1f, 0.5f)] // a start shorter than the blend fades over its whole length
    [InlineData(0f, 0f, 0f)]
    public void The_start_fades_into_the_loop_by_smoothstep_over_its_last_part(float position, float length, float engineShare)
        => Assert.Equal(engineShare, OstrandSound.BoostBlend(position, length), 0.0001f);

    (OstrandGame Game, OstrandSound Sound) Riding()
    {
        var game = BootClient();
        game.State = OstrandState.Playing;
        // The interface switches to the race screen at its next refresh; the switch clears any held input.
        for (int i = 0; i < 10 && !game.Hud!.raceHud.Displayed; i++) Frames(1, Dt);
        return (game, game.Sound!);
    }

    /// <summary>Holds the boost control; the controller starts the boost with its launch.</summary>
    static void PressBoost() => Input.Press(Key.Space);

    [Fact]
    public void Boosting_plays_the_start_then_crossfades_into_the_loop_and_releasing_plays_the_release()
    {
        var (game, sound) = Riding();
        PressBoost();
        Frames(1, Dt);
        var engine = sound.boostEngine!;
        var accent = sound.boostAccent!;
        Assert.True(sound.boostEngineActive);
        Assert.Same(sound.boostLoopClip, engine.Clip);
        Assert.Same(sound.boostStartClip, accent.Clip);
        Assert.True(engine.IsPlaying && engine.Loop && accent.IsPlaying);
        // The loop already runs, unheard, from the first frame, so the crossfade only has to raise
        // its volume.
        Assert.Equal(0f, engine.Volume);
        Assert.Equal(0.76f * 0.8f, accent.Volume, 4);

        float length = sound.boostStartClip!.Length;
        // Fourteen frames are 0.7 s, enough to pass the end of the start clip. Frames beyond that
        // end are not compared here; the asserts after the loop cover the final state.
        for (int k = 1; k <= 14; k++)
        {
            Frames(1, Dt);
            float seen = (k - 1) * Dt; // the position the update saw: the mix advances after it
            float b = OstrandSound.BoostBlend(seen, length);
            if (seen < length)
            {
                Assert.Equal(b * 0.58f * 0.8f, engine.Volume, 3);
                Assert.Equal((1f - b) * 0.76f * 0.8f, accent.Volume, 3);
            }
        }
        Assert.False(accent.IsPlaying);
        Assert.Equal(0.58f * 0.8f, engine.Volume, 4);
        Assert.True(engine.IsPlaying);

        Input.Release(Key.Space);
        Frames(1, Dt);
        Assert.False(sound.boostEngineActive);
        Assert.False(engine.IsPlaying);
        // The release reuses the accent source, which is free because the start clip has ended by
        // now.
        Assert.Same(sound.boostReleaseClip, accent.Clip);
        Assert.True(accent.IsPlaying);
        Assert.Equal(0.52f * 0.8f, accent.Volume, 4);
    }

    [Fact]
    public void An_engine_restarted_after_the_launch_starts_at_its_own_level()
    {
        var (game, sound) = Riding();
        PressBoost();
        // One second of holding: the boost is still active but its launch is over, so a restarted
        // engine has no start clip to fade in from.
        Frames(25, 0.04f); // past the launch and the start clip
        Assert.True(game.BoostActive);
        Assert.Equal(0f, game.boostMotion.launchRemaining);
        // Focus changes clear the ride input and so end the boost; the effects volume cuts the engine alone.
        OstrandSoundSettings.SetEffects(0f);
        Frames(1, Dt);
        Assert.False(sound.boostEngine!.IsPlaying);
        OstrandSoundSettings.SetEffects(0.8f);
        Frames(1, Dt);
        Assert.True(sound.boostEngine.IsPlaying);
        // The start is not played again, and the engine returns at its full 0.58 level instead of
        // rising from zero.
        Assert.False(sound.boostAccent!.IsPlaying);
        Assert.Equal(0.58f * 0.8f, sound.boostEngine.Volume, 4);

        Assert.True(sound.Play(OstrandSoundKind.TrailStrike, 0f));
        // Called directly so that the volume is read before a frame passes; the trail strike
        // lowers the engine to 0.65 of its level.
        sound.UpdateBoostEngine();
        Assert.Equal(0.58f * 0.8f * 0.65f, sound.boostEngine.Volume, 4);
    }

    public enum Cut { RoundEnds, FocusLost, Paused, EffectsOff }

    [Theory]
    [InlineData(Cut.RoundEnds)]
    [InlineData(Cut.FocusLost)]
    [InlineData(Cut.Paused)]
    [InlineData(Cut.EffectsOff)]
    public void Anything_but_riding_cuts_the_engine_without_the_release(Cut cut)
    {
        var (game, sound) = Riding();
        PressBoost();
        // After 0.15 s the start clip is still playing, because it is longer than its 0.18 s
        // blend. The silent accent at the end therefore shows both that the start was cut and that
        // no release followed.
        Frames(3, Dt);
        Assert.True(sound.boostEngine!.IsPlaying);
        switch (cut)
        {
            case Cut.RoundEnds: game.State = OstrandState.Ended; break;
            case Cut.FocusLost: Scene.BroadcastFocus(false); break;
            case Cut.Paused: Scene.BroadcastPause(true); break;
            case Cut.EffectsOff: OstrandSoundSettings.SetEffects(0f); break;
        }
        Frames(1, Dt);
        Assert.False(sound.boostEngineActive);
        Assert.False(sound.boostEngine.IsPlaying);
        Assert.False(sound.boostAccent!.IsPlaying);
    }

    [Fact]
    public void A_missing_start_clip_starts_the_engine_at_once_and_a_missing_loop_clip_keeps_it_silent()
    {
        var (_, sound) = Riding();
        sound.boostStartClip = null;
        PressBoost();
        Frames(1, Dt);
        // Without a start there is nothing to blend from, so the engine has its full level on the
        // first frame.
        Assert.Equal(0.58f * 0.8f, sound.boostEngine!.Volume, 4);
        Assert.False(sound.boostAccent!.IsPlaying);

        Input.Release(Key.Space);
        Frames(20, Dt); // the release clip plays out
        sound.boostLoopClip = null;
        sound.boostReleaseClip = null;
        Input.Press(Key.Space);
        Frames(1, Dt);
        // Without a loop the engine does not count as active at all, even while the key is held.
        Assert.False(sound.boostEngineActive);
        Input.Release(Key.Space);
        Frames(1, Dt);
        Assert.False(sound.boostAccent.IsPlaying);
    }
}
