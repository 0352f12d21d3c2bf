/*
 * Checks the samples that SoundBank.Create produces for the cues: level, ending, length,
 * difference from each other and repeatability. The theories take their rows from the SoundName
 * enum, so a new cue is tested without edits here. SoundBank.Loops decides whether a clip is held
 * to the limits for loops or for effects.
 */
using Vexhunt.Game.Content;
using static Vexhunt.Game.Core.AudioManager;

namespace Vexhunt.Game.Tests.Content;

public class SoundBankTests
{
    public static TheoryData<SoundName> Cues => new(Enum.GetValues<SoundName>());

    [Theory]
    [MemberData(nameof(Cues))]
    public void Each_clip_is_audible_clean_and_within_range(SoundName cue)
    {
        var clip = SoundBank.Create(cue);
        // Max passes over NaN when other numbers are present, so a broken sample would not show in
        // the peak; the finite check below catches it.
        var peak = clip.Samples.Max(MathF.Abs);

        Assert.Equal(44100, clip.SampleRate);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
        // The lower bound rejects near-silent clips, and the extra 1e-4 allows for rounding at the
        // upper one.
        Assert.InRange(peak, 0.05f, SoundBank.Loops(cue) ? SoundBank.BackgroundPeak + 1e-4f : SoundBank.EffectPeak + 1e-4f);
        // No click at the end: the last sample is close to silence or, for a loop, to the first one.
        var seam = SoundBank.Loops(cue) ? MathF.Abs(clip.Samples[^1] - clip.Samples[0]) : MathF.Abs(clip.Samples[^1]);
        Assert.True(seam < 0.02f, $"{cue} ends with a jump of {seam}");
    }

    [Theory]
    [MemberData(nameof(Cues))]
    public void Effects_are_short_and_background_loops_last_several_seconds(SoundName cue)
    {
        var seconds = SoundBank.Create(cue).LengthSeconds;

        if (SoundBank.Loops(cue))
        {
            Assert.InRange(seconds, 4f, 30f);
        }
        else
        {
            Assert.InRange(seconds, 0.02f, 1.5f);
        }
    }

    [Fact]
    public void Every_cue_sounds_different_and_the_same_on_every_run()
    {
        var clips = Enum.GetValues<SoundName>().Select(SoundBank.Create).ToList();

        for (var i = 0; i < clips.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no clip with itself; 13 clips give 78
            // comparisons.
            for (var j = i + 1; j < clips.Count; j++)
            {
                Assert.False(clips[i].Samples.AsSpan().SequenceEqual(clips[j].Samples), $"{clips[i].Name} and {clips[j].Name} are the same");
            }
        }
        // Indexing by the cue's number works only while the enum runs from 0 without gaps, so that
        // number and list position agree.
        Assert.True(SoundBank.Create(SoundName.Rustle).Samples.AsSpan().SequenceEqual(clips[(int)SoundName.Rustle].Samples));
    }
}
