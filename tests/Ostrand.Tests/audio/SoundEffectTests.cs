/*
 * Checks how OstrandSound hands out its voices, sets their volumes and refuses sounds. NewSound
 * builds the component with a clip of known length for each kind; a test then moves the simulated
 * clock with Frames and calls Play again. The arrays ends, strikes and voices share one index and
 * show which voice a sound took. A voice is held for the delay, the clip length and 0.08 s more,
 * so the clip length given to NewSound decides which voices are still busy.
 */
using Ostrand.Engine;
using Ostrand.Engine.Audio;

namespace Ostrand.Tests.audio;

public sealed class SoundEffectTests : AudioTest
{
    /// <summary>
    /// Each clip carries its kind's name, so a test can tell from a voice's clip which Play call it
    /// serves.
    /// </summary>
    OstrandSound NewSound(float clipSeconds = 1f)
    {
        var sound = new SceneObject("VarnoOstrand").AddComponent<OstrandSound>();
        for (int k = 0; k < OstrandSound.KindCount; k++) sound.clips[k] = Fixed(clipSeconds, ((OstrandSoundKind)k).ToString());
        Frames(1, 0.5f); // leave time 0 behind so gaps are measured from a real start
        return sound;
    }

    /// <summary>
    /// Paired rows bracket a gap: Click is refused 0.05 s after its last start and plays after 0.06
    /// s, so its limit lies between. RivalPop and TrailStrike play twice at the same instant and so
    /// have no gap.
    /// </summary>
    [Theory]
    [InlineData(OstrandSoundKind.Click, 0.05f, false)]
    [InlineData(OstrandSoundKind.Click, 0.06f, true)]
    [InlineData(OstrandSoundKind.Capture, 0.1f, false)]
    [InlineData(OstrandSoundKind.Capture, 0.16f, true)]
    [InlineData(OstrandSoundKind.Purchase, 0.06f, false)]
    [InlineData(OstrandSoundKind.Purchase, 0.08f, true)]
    [InlineData(OstrandSoundKind.Boost, 0.25f, false)]
    [InlineData(OstrandSoundKind.RivalPop, 0f, true)]
    [InlineData(OstrandSoundKind.TrailStrike, 0f, true)]
    public void A_kind_waits_its_minimum_gap_between_starts(OstrandSoundKind kind, float apart, bool secondPlays)
    {
        var sound = NewSound();
        Assert.True(sound.Play(kind, 0f));
        if (apart > 0f) Frames(1, apart);
        Assert.Equal(secondPlays, sound.Play(kind, 0f));
        // Another kind is not held back by this one's gap.
        Assert.True(sound.Play(kind == OstrandSoundKind.Merge ? OstrandSoundKind.Unlock : OstrandSoundKind.Merge, 0f));
    }

    /// <summary>
    /// NewSound is not used because its frame would move the clock off 0. At time 0 a last start
    /// stored as 0 would look like a start just now and hold the Click back.
    /// </summary>
    [Fact]
    public void The_first_sound_skips_the_gap_test_even_at_time_zero()
    {
        var sound = new SceneObject("VarnoOstrand").AddComponent<OstrandSound>();
        Assert.Equal(0f, Time.UnscaledTime);
        Assert.True(sound.Play(OstrandSoundKind.Click, 0f));
        Assert.Equal(1, sound.PlayCount);
        Assert.Equal(OstrandSoundKind.Click, sound.LastPlayed);
    }

    /// <summary>
    /// With T as the first start, the voices end at T+2.08, T+2.18 and so on. At T+0.6 voice 2 is
    /// set to end at T+1.1, so Result takes it and holds it until T+2.68. Merge then finds voice 0
    /// the earliest, at T+2.08.
    /// </summary>
    [Fact]
    public void A_seventh_long_sound_takes_the_voice_that_ends_soonest()
    {
        var sound = NewSound(clipSeconds: 2f);
        for (int i = 0; i < 6; i++)
        {
            Assert.True(sound.Play(OstrandSoundKind.Victory, 0f));
            Frames(1, 0.1f);
        }
        // Voice 2 ends sooner than voice 0 once it is given a short clip.
        sound.ends[2] = Time.UnscaledTime + 0.5f;
        Assert.True(sound.Play(OstrandSoundKind.Result, 0f));
        Assert.Equal(Time.UnscaledTime + 2f + 0.08f, sound.ends[2], 4);
        Assert.Equal("Result", sound.voices![2].Clip!.Name);

        Frames(1, 0.1f);
        Assert.True(sound.Play(OstrandSoundKind.Merge, 0f));
        Assert.Equal("Merge", sound.voices[0].Clip!.Name);
    }

    /// <summary>
    /// All six strikes are still running at T+0.12, so Click finds no voice. The next strike
    /// replaces the one that ends soonest, voice 0 at T+2.08, and moves its end to T+2.20.
    /// </summary>
    [Fact]
    public void Strike_voices_yield_only_to_another_strike()
    {
        var sound = NewSound(clipSeconds: 2f);
        for (int i = 0; i < 6; i++)
        {
            Assert.True(sound.Play(OstrandSoundKind.TrailStrike, 0f));
            Frames(1, 0.02f);
        }
        Assert.False(sound.Play(OstrandSoundKind.Click, 0f));
        Assert.True(sound.Play(OstrandSoundKind.TrailStrike, 0f));
        Assert.Equal(Time.UnscaledTime + 2.08f, sound.ends[0], 4);
        Assert.All(sound.strikes, Assert.True);
    }

    /// <summary>
    /// The strike in voice 0 ends at T+2.08, the first Merge in voice 1 at T+2.16. The new strike
    /// at T+0.45 still takes voice 1, and strikes[1] can only be true if it did.
    /// </summary>
    [Fact]
    public void A_strike_takes_a_plain_voice_before_an_earlier_ending_strike()
    {
        var sound = NewSound(clipSeconds: 2f);
        Assert.True(sound.Play(OstrandSoundKind.TrailStrike, 0f)); // voice 0, ends first
        for (int i = 1; i < 6; i++)
        {
            Frames(1, 0.08f);
            Assert.True(sound.Play(OstrandSoundKind.Merge, 0f));
        }
        Frames(1, 0.05f);
        Assert.True(sound.Play(OstrandSoundKind.TrailStrike, 0f));
        Assert.True(sound.strikes[1]); // the plain voice that ended soonest
        Assert.True(sound.strikes[0]);
    }

    /// <summary>
    /// The delay is part of the hold: 0.65 + 0.3 + 0.08 gives 1.03 s from the call. After 0.5 s the
    /// sound is still inside its delay, yet Merge has to go to voice 1.
    /// </summary>
    [Fact]
    public void A_delayed_sound_holds_its_voice_from_the_call()
    {
        var sound = NewSound(clipSeconds: 0.3f);
        float now = Time.UnscaledTime;
        Assert.True(sound.Play(OstrandSoundKind.Unlock, 0.65f));
        Assert.Equal(now + 0.65f + 0.3f + 0.08f, sound.ends[0], 4);
        Frames(1, 0.5f);
        Assert.True(sound.voices![0].IsPlaying);
        Assert.True(sound.Play(OstrandSoundKind.Merge, 0f));
        Assert.Equal("Merge", sound.voices[1].Clip!.Name);
    }

    /// <summary>
    /// Volumes are listed by voice, in the order of the kinds. Weights share a budget of 0.64:
    /// Click weighs 0.35 and gets 0.224 alone, but with Purchase at 1 the sum of 1.35 exceeds 1 and
    /// divides both. PickupScore and Unlock sum to 0.95, so nothing is divided. A strike cuts plain
    /// sounds to 0.3 of their volume, Merge from 0.64 to 0.192; the newest strike gets 0.584 and
    /// older ones split 0.144.
    /// </summary>
    public static TheoryData<OstrandSoundKind[], float[]> VolumeCases => new()
    {
        { new[] { OstrandSoundKind.Click }, new[] { 0.224f } },
        { new[] { OstrandSoundKind.Click, OstrandSoundKind.Purchase }, new[] { 0.64f / 1.35f * 0.35f, 0.64f / 1.35f } },
        { new[] { OstrandSoundKind.Merge, OstrandSoundKind.Purchase, OstrandSoundKind.Capture }, new[] { 0.64f / 3f, 0.64f / 3f, 0.64f / 3f } },
        { new[] { OstrandSoundKind.PickupScore, OstrandSoundKind.Unlock }, new[] { 0.64f * 0.55f, 0.64f * 0.4f } },
        { new[] { OstrandSoundKind.TrailStrike, OstrandSoundKind.Merge }, new[] { 0.584f, 0.192f } },
        { new[] { OstrandSoundKind.TrailStrike, OstrandSoundKind.TrailStrike, OstrandSoundKind.Click }, new[] { 0.144f, 0.584f, 0.0672f } },
        { new[] { OstrandSoundKind.TrailStrike, OstrandSoundKind.TrailStrike, OstrandSoundKind.TrailStrike }, new[] { 0.072f, 0.072f, 0.584f } },
    };

    [Theory]
    [MemberData(nameof(VolumeCases))]
    public void Sounding_voices_share_the_budget_at_the_default_effects_volume(OstrandSoundKind[] kinds, float[] volumes)
    {
        Assert.Equal(0.8f, OstrandSoundSettings.Effects);
        var sound = NewSound();
        foreach (var kind in kinds)
        {
            Assert.True(sound.Play(kind, 0f));
            Frames(1, 0.001f); // later starts end later
        }
        for (int i = 0; i < volumes.Length; i++) Assert.Equal(volumes[i], sound.voices![i].Volume, 4);
        for (int i = volumes.Length; i < OstrandSound.VoiceCount; i++) Assert.Equal(0f, sound.voices![i].Volume);
    }

    /// <summary>
    /// The hold ends at 0.2 + 0.08 = 0.28 s. At 0.25 s the clip is over but still attached, and the
    /// frame at 0.30 s clears it.
    /// </summary>
    [Fact]
    public void A_finished_voice_goes_silent_and_drops_its_clip()
    {
        var sound = NewSound(clipSeconds: 0.2f);
        Assert.True(sound.Play(OstrandSoundKind.Merge, 0f));
        Frames(1, 0.25f);
        Assert.NotNull(sound.voices![0].Clip);
        Frames(1, 0.05f);
        Assert.Null(sound.voices[0].Clip);
        Assert.Equal(0f, sound.voices[0].Volume);
    }

    [Fact]
    public void The_trail_strike_ducks_for_a_moment()
    {
        var sound = NewSound();
        Assert.Equal(1f, sound.StrikeMix);
        Assert.True(sound.Play(OstrandSoundKind.TrailStrike, 0f));
        Assert.Equal(0.65f, sound.StrikeMix);
        Frames(1, 0.16f);
        Assert.Equal(0.65f, sound.StrikeMix);
        Frames(1, 0.02f);
        Assert.Equal(1f, sound.StrikeMix);
    }

    public enum Block { Unfocused, Paused, Silent, Disabled, Intro }

    [Theory]
    [InlineData(Block.Unfocused)]
    [InlineData(Block.Paused)]
    [InlineData(Block.Silent)]
    [InlineData(Block.Disabled)]
    [InlineData(Block.Intro)]
    public void Nothing_starts_while_blocked(Block block)
    {
        var sound = NewSound();
        Assert.True(sound.Play(OstrandSoundKind.Merge, 0f));
        switch (block)
        {
            case Block.Unfocused: Scene.BroadcastFocus(false); break;
            case Block.Paused: Scene.BroadcastPause(true); break;
            case Block.Silent: OstrandSoundSettings.SetEffects(0f); break;
            case Block.Disabled: sound.Enabled = false; break;
            case Block.Intro: new SceneObject(OstrandGame.IntroName).AddComponent<OstrandStartupIntro>(); break;
        }
        // Click has not played before, so its gap cannot explain the refusal. The 1 s Merge clip
        // is only half over, so a voice that no longer plays must have been stopped.
        Frames(1, 0.5f);
        Assert.False(sound.Play(OstrandSoundKind.Click, 0f));
        Assert.Equal(1, sound.PlayCount);
        if (block == Block.Intro)
        {
            // The intro was added 3.4 s ago by now, but its time counts only from the end of its
            // first frame, the 0.5 s one above.
            Frames(1, 2.9f); // the logo's three real seconds are not over yet
            Assert.False(sound.Play(OstrandSoundKind.Click, 0f));
            Frames(1, 0.2f);
            Assert.True(sound.Play(OstrandSoundKind.Click, 0f));
        }
        if (block != Block.Silent && block != Block.Intro)
            Assert.All(sound.voices!, v => Assert.False(v.IsPlaying)); // losing focus, pausing and disabling stop the effects
    }

    [Theory]
    [InlineData("focus")]
    [InlineData("pause")]
    [InlineData("disable")]
    public void Losing_focus_pausing_or_disabling_saves_a_pending_volume_change(string how)
    {
        var sound = NewSound();
        OstrandSoundSettings.SetEffects(0.5f);
        Assert.True(OstrandSoundSettings.Dirty);
        if (how == "focus") Scene.BroadcastFocus(false);
        else if (how == "pause") Scene.BroadcastPause(true);
        else sound.Enabled = false;
        Assert.False(OstrandSoundSettings.Dirty);
    }

    /// <summary>
    /// C# lets any integer be cast to the enum, so Play meets 15 and -1 as they are and must answer
    /// false rather than throw.
    /// </summary>
    [Fact]
    public void A_kind_outside_the_table_or_without_a_clip_does_not_play()
    {
        var sound = NewSound();
        sound.clips[(int)OstrandSoundKind.Crash] = null;
        Assert.False(sound.Play(OstrandSoundKind.Crash, 0f));
        Assert.False(sound.Play((OstrandSoundKind)15, 0f));
        Assert.False(sound.Play((OstrandSoundKind)(-1), 0f));
        Assert.Equal(0, sound.PlayCount);
    }

    [Fact]
    public void Initialize_is_repeatable_and_keeps_six_voices_on_the_effect_child()
    {
        var sound = NewSound();
        // Repeated calls must reuse the sources on the child; adding new ones would push the count
        // below past six.
        sound.Initialize();
        sound.Initialize();
        var child = sound.SceneObject.FindChild(OstrandSound.VoiceObjectName)!;
        Assert.Equal(6, child.GetComponents<AudioSource>().Count());
        Assert.All(sound.voices!, v => Assert.Equal((false, false, 0f, 100), (v.PlayOnAwake, v.Loop, v.Volume, v.Priority)));

        // An inactive child is replaced by a new one.
        child.SetActive(false);
        sound.Initialize();
        Assert.NotSame(child.GetComponent<AudioSource>(), sound.voices![0]);
    }
}
