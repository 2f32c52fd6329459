/*
 * Pins down which claim wins when two are equal. Each row names a scene; Outcome plays it out and
 * returns a short text of what it saw, which Ties compares with the expected one. A name must
 * match its case exactly, because default runs the announcer scene for anything else.
 */
using Ostrand.Engine;

namespace Ostrand.Tests.audio;

/// <summary>What the effect voices and the announcer do when two claims are equal.</summary>
public sealed class TieTests : AudioTest
{
    OstrandSound NewSound()
    {
        var sound = new SceneObject("VarnoOstrand").AddComponent<OstrandSound>();
        for (int k = 0; k < OstrandSound.KindCount; k++) sound.clips[k] = Fixed(1f, ((OstrandSoundKind)k).ToString());
        Frames(1, 0.5f);
        return sound;
    }

    string Outcome(string name)
    {
        switch (name)
        {
            case "six rival pops at one instant, then a seventh":
            {
                var sound = NewSound();
                for (int i = 0; i < 6; i++) Assert.True(sound.Play(OstrandSoundKind.RivalPop, 0f));
                // The clip is swapped under the same kind so that the seventh start can be found
                // by name. The six voices end at the same moment, and the lowest index gives way.
                sound.clips[(int)OstrandSoundKind.RivalPop] = Fixed(1f, "seventh");
                Assert.True(sound.Play(OstrandSoundKind.RivalPop, 0f));
                return $"voice {Array.FindIndex(sound.voices!, v => v.Clip?.Name == "seventh")}";
            }
            case "two trail strikes at one instant":
            {
                var sound = NewSound();
                Assert.True(sound.Play(OstrandSoundKind.TrailStrike, 0f));
                Assert.True(sound.Play(OstrandSoundKind.TrailStrike, 0f));
                var v = sound.voices!;
                // Both strikes end together; the one started later, in voice 1, counts as the
                // newest and gets the full strike volume.
                int loud = v[1].Volume > v[0].Volume ? 1 : 0;
                return $"voice {loud} at {v[loud].Volume:0.###}, voice {1 - loud} at {v[1 - loud].Volume:0.###}";
            }
            default: // the announcer's cue queued twice 3 s apart
            {
                var game = BootClient();
                game.State = OstrandState.Playing;
                var announcer = game.Announcer!;
                // A long line keeps the voice busy, so the cue waits until it expires.
                announcer.voice!.Clip = Fixed(10f, "long");
                announcer.voice.Play();
                announcer.Queue(OstrandAnnouncerCue.TripleKill);
                // 150 frames of 0.02 s make 3 s, the next 75 reach 4.5 s and the last 150 reach
                // 7.5 s. The 10 s clip is still running then, so None means that the cue expired,
                // not that it was spoken.
                Frames(150, 0.02f);
                announcer.Queue(OstrandAnnouncerCue.TripleKill);
                Frames(75, 0.02f);
                var at4_5 = announcer.pending;
                Frames(150, 0.02f);
                return $"{at4_5} at 4.5 s, {announcer.pending} at 7.5 s";
            }
        }
    }

    [Theory]
    [InlineData("six rival pops at one instant, then a seventh", "voice 0")]
    [InlineData("two trail strikes at one instant", "voice 1 at 0.584, voice 0 at 0.144")]
    [InlineData("the announcer's cue queued twice 3 s apart", "TripleKill at 4.5 s, None at 7.5 s")]
    public void Ties(string name, string expected) => Assert.Equal(expected, Outcome(name));
}
