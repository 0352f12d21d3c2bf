/*
 * Synthesises one audio clip per cue from tones and noise. Create picks a recipe; the recipe
 * allocates a silent buffer, mixes layers into it with the Synth helpers and scales the sum with
 * Normalize, and Create wraps the samples in an AudioClip. Normalising has to come last because
 * layers add up, so the levels inside a recipe are relative to each other and not final loudness.
 * Nothing is cached: calling Create twice does the work twice.
 */
using Vexhunt.Engine.Audio;
using static Vexhunt.Game.Core.AudioManager;
using static Vexhunt.Game.Content.Synth;

namespace Vexhunt.Game.Content;

/// <summary>
/// The game's sounds, made at start-up rather than shipped as files: clicks, item sweeps, three gun shots,
/// a destruction, a rustle and two calm background loops.
/// </summary>
public static class SoundBank
{
    /// <summary>Loudest sample of an effect; the background loops stay well below it.</summary>
    public const float EffectPeak = 0.8f;

    /// <summary>
    /// Pad normalises to this. It is a fifth of EffectPeak, and a third of the quietest effect,
    /// Rustle, at 0.8 * 0.6 = 0.48.
    /// </summary>
    public const float BackgroundPeak = 0.16f;

    /// <summary>
    /// At 44100 samples per second this gives 352800 samples. Loop tones are rounded to whole
    /// cycles over this length, so it also sets the pitch grid: 1 / 8 s = 0.125 Hz. A shorter loop
    /// would detune the chords more.
    /// </summary>
    public const float BackgroundSeconds = 8f;

    /// <summary>
    /// Keep this in step with the cues built by Pad. Their partials close on whole cycles, while
    /// the other recipes fade out and would leave a gap when repeated.
    /// </summary>
    public static bool Loops(SoundName cue) => cue is SoundName.BackgroundGame or SoundName.BackgroundLogin;

    /// <summary>The clip of a cue, named after it. Noise comes from a fixed seed, so every run sounds the same.</summary>
    public static AudioClip Create(SoundName cue)
    {
        // The seed comes from the enum value, for example Rustle = 9 gives seed 10. Renumbering
        // SoundName therefore changes the noisy sounds. A new generator per call keeps a clip
        // independent of the order in which clips are made.
        var random = new Random((int)cue + 1);
        var samples = cue switch
        {
            SoundName.ClickDouble => Clicks(1700f, 0f, 0.075f),
            SoundName.ClickLower => Clicks(950f, 0f),
            SoundName.ClickUpper => Clicks(2300f, 0f),
            SoundName.ItemRifleUp => Sweep(260f, 880f),
            SoundName.ItemRifleDown => Sweep(880f, 260f),
            SoundName.ItemGrenadeUp => Chirp(),
            SoundName.Shot_ELTROD_TX => ElectricShot(random),
            SoundName.Shot_ROTOR_KVM4_MOD => RotorShot(random),
            SoundName.Shot_TURBULENT_A270 => HeavyShot(random),
            SoundName.Rustle => Rustle(random),
            SoundName.MobDestroy => Destruction(random),
            SoundName.BackgroundGame => Pad([73.42f, 110f, 146.83f, 174.61f], swellCycles: 4),
            SoundName.BackgroundLogin => Pad([110f, 164.81f, 220f, 261.63f, 329.63f], swellCycles: 2),
            _ => throw new ArgumentOutOfRangeException(nameof(cue), cue, "No sound for this cue."),
        };
        return new AudioClip(cue.ToString(), samples, SampleRate);
    }

    /// <summary>
    /// Needs at least one start time, since Max throws on an empty array. The buffer runs 0.04 s
    /// past the latest start, enough for the 0.035 s tone: ClickDouble lasts 0.075 + 0.04 = 0.115
    /// s.
    /// </summary>
    private static float[] Clicks(float hz, params float[] starts)
    {
        var buffer = Silence(starts.Max() + 0.04f);
        foreach (var start in starts)
        {
            // Each click drops to 70 % of its pitch, 1700 Hz to 1190 Hz for ClickDouble. The very
            // short attack, about 22 samples, keeps the onset sharp.
            Tone(buffer, start, 0.035f, hz, hz * 0.7f, 1f, decay: 120f, attack: 0.0005f);
        }
        return Normalize(buffer, EffectPeak * 0.7f);
    }

    /// <summary>
    /// The argument order sets the direction: rising for rifle up, falling for rifle down. Both
    /// pitches must be above zero because Tone glides by their ratio.
    /// </summary>
    private static float[] Sweep(float fromHz, float toHz)
    {
        var buffer = Silence(0.26f);
        Tone(buffer, 0f, 0.22f, fromHz, toHz, 1f, Wave.Triangle, decay: 4f);
        // An octave above the main glide and decaying twice as fast, so the sound starts brighter
        // than it ends.
        Tone(buffer, 0f, 0.22f, fromHz * 2f, toHz * 2f, 0.3f, decay: 8f);
        // The latch at the end of the movement.
        Tone(buffer, 0.21f, 0.04f, 2600f, 1800f, 0.6f, decay: 90f, attack: 0.0005f);
        return Normalize(buffer, EffectPeak * 0.8f);
    }

    private static float[] Chirp()
    {
        var buffer = Silence(0.2f);
        Tone(buffer, 0f, 0.08f, 700f, 2400f, 1f, decay: 10f);
        // Starts 10 ms after the first glide ends, so the two are heard as separate notes.
        Tone(buffer, 0.09f, 0.1f, 900f, 3000f, 0.8f, decay: 18f);
        return Normalize(buffer, EffectPeak * 0.8f);
    }

    private static float[] ElectricShot(Random random)
    {
        var buffer = Silence(0.35f);
        Tone(buffer, 0f, 0.3f, 1900f, 240f, 1f, Wave.Square, decay: 9f);
        // Runs at roughly one and a half times the first tone's pitch rather than at an octave, so
        // the two do not fuse into one note.
        Tone(buffer, 0f, 0.3f, 2870f, 380f, 0.4f, Wave.Square, decay: 14f);
        // With crackle on, Noise subtracts the low-passed part and leaves the high frequencies
        // over the tones.
        Noise(buffer, random, 0f, 0.18f, 0.7f, 0.5f, decay: 20f, crackle: true);
        return Normalize(buffer, EffectPeak);
    }

    private static float[] RotorShot(Random random)
    {
        var buffer = Silence(0.36f);
        // Three bursts 75 ms apart, each 100 ms long, so neighbours overlap by 25 ms. They share
        // one generator, which gives each burst different noise.
        foreach (var start in new[] { 0f, 0.075f, 0.15f })
        {
            Noise(buffer, random, start, 0.1f, 1f, 0.25f, decay: 35f, attack: 0.001f);
            Tone(buffer, start, 0.1f, 180f, 90f, 0.8f, decay: 30f);
        }
        Noise(buffer, random, 0.2f, 0.16f, 0.25f, 0.08f, decay: 18f);
        return Normalize(buffer, EffectPeak);
    }

    private static float[] HeavyShot(Random random)
    {
        var buffer = Silence(0.7f);
        // The body is a low falling tone. The two noise layers add a dull, longer blast and a
        // bright 50 ms crack at the front.
        Tone(buffer, 0f, 0.65f, 95f, 38f, 1f, decay: 5f, attack: 0.003f);
        Noise(buffer, random, 0f, 0.5f, 1.2f, 0.06f, decay: 7f, attack: 0.001f);
        Noise(buffer, random, 0f, 0.05f, 0.6f, 0.9f, decay: 60f, attack: 0.0005f);
        return Normalize(buffer, EffectPeak);
    }

    private static float[] Destruction(Random random)
    {
        var buffer = Silence(1f);
        Tone(buffer, 0f, 0.9f, 420f, 55f, 0.8f, Wave.Triangle, decay: 3f);
        Noise(buffer, random, 0f, 0.95f, 1f, 0.12f, decay: 3.5f, attack: 0.004f);
        // Four short pings at uneven times and pitches over the long fall; each drops by a fifth
        // of its pitch, 3100 Hz to 2480 Hz for the first.
        foreach (var (start, hz) in new[] { (0.05f, 3100f), (0.16f, 2500f), (0.3f, 3500f), (0.45f, 2200f) })
        {
            Tone(buffer, start, 0.06f, hz, hz * 0.8f, 0.25f, decay: 50f);
        }
        return Normalize(buffer, EffectPeak);
    }

    private static float[] Rustle(Random random)
    {
        // The last burst starts before 0.55 s and lasts 0.14 s, so it ends inside the 0.7 s
        // buffer. Steps of 0.05 to 0.13 s give at least five bursts.
        var buffer = Silence(0.7f);
        // Several soft bursts of dull noise, like leaves brushed aside.
        for (var start = 0f; start < 0.55f; start += 0.05f + (float)random.NextDouble() * 0.08f)
        {
            Noise(buffer, random, start, 0.14f, 0.4f + (float)random.NextDouble() * 0.6f, 0.18f, decay: 22f, attack: 0.01f);
        }
        return Normalize(buffer, EffectPeak * 0.6f);
    }

    /// <summary>A soft chord that swells a few times per loop; every part fits the loop in whole cycles.</summary>
    private static float[] Pad(float[] chordHz, int swellCycles)
    {
        var buffer = Silence(BackgroundSeconds);
        for (var i = 0; i < chordHz.Length; i++)
        {
            // Later notes are quieter: 1, 1/2, 1/3 and so on, so the first note of the chord
            // carries it.
            var level = 1f / (i + 1);
            // Odd notes swell once more per loop than even ones, so with swellCycles 4 they run 4,
            // 5, 4, 5 and drift apart. Depth 0.6 moves the level between 1 and 0.4. 73.42 Hz
            // becomes 587 cycles, or 73.375 Hz.
            LoopTone(buffer, CyclesIn(BackgroundSeconds, chordHz[i]), level, swellCycles + i % 2, 0.6f);
            // A slightly detuned twin gives the chord a slow shimmer.
            LoopTone(buffer, CyclesIn(BackgroundSeconds, chordHz[i]) + 1, level * 0.35f);
        }
        return Normalize(buffer, BackgroundPeak);
    }
}
