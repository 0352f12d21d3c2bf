namespace Vexhunt.Game.Content;

/// <summary>Small building blocks for the game's own sounds: tones, glides and filtered noise mixed into a buffer.</summary>
internal static class Synth
{
    public const int SampleRate = 44100;

    public enum Wave
    {
        Sine,
        Triangle,
        Square,
    }

    public static float[] Silence(float seconds) => new float[(int)MathF.Ceiling(seconds * SampleRate)];

    /// <summary>
    /// Mixes in a tone that glides exponentially from <paramref name="fromHz"/> to <paramref name="toHz"/>, with a short
    /// attack and an exponential decay (<paramref name="decay"/> in 1/s; 0 holds the level to the end).
    /// </summary>
    public static void Tone(float[] buffer, float start, float seconds, float fromHz, float toHz, float level,
        Wave wave = Wave.Sine, float decay = 0f, float attack = 0.002f)
    {
        var first = (int)(start * SampleRate);
        var count = Math.Min((int)(seconds * SampleRate), buffer.Length - first);
        var phase = 0.0;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)SampleRate;
            var hz = fromHz * MathF.Pow(toHz / fromHz, t / seconds);
            phase += hz / SampleRate;
            buffer[first + i] += level * Envelope(t, seconds, attack, decay) * Shape(wave, phase);
        }
    }

    /// <summary>
    /// Mixes in noise through a one-pole low-pass (<paramref name="smoothing"/> near 0 is dull, 1 is bright),
    /// optionally high-passed to leave only the crackle.
    /// </summary>
    public static void Noise(float[] buffer, Random random, float start, float seconds, float level, float smoothing,
        float decay = 0f, float attack = 0.002f, bool crackle = false)
    {
        var first = (int)(start * SampleRate);
        var count = Math.Min((int)(seconds * SampleRate), buffer.Length - first);
        var low = 0f;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)SampleRate;
            var white = (float)(random.NextDouble() * 2 - 1);
            low += smoothing * (white - low);
            var sample = crackle ? white - low : low;
            buffer[first + i] += level * Envelope(t, seconds, attack, decay) * sample;
        }
    }

    /// <summary>A sine of exactly <paramref name="cycles"/> periods over the buffer, so that it loops without a seam.</summary>
    public static void LoopTone(float[] buffer, int cycles, float level, int swellCycles = 0, float swellDepth = 0f)
    {
        var n = buffer.Length;
        for (var i = 0; i < n; i++)
        {
            var x = i / (double)n;
            var swell = 1f - swellDepth * 0.5f * (1f - (float)Math.Cos(2 * Math.PI * swellCycles * x));
            buffer[i] += level * swell * (float)Math.Sin(2 * Math.PI * cycles * x);
        }
    }

    /// <summary>Whole cycles of <paramref name="hz"/> that fit in a loop of <paramref name="seconds"/>.</summary>
    public static int CyclesIn(float seconds, float hz) => Math.Max(1, (int)MathF.Round(hz * seconds));

    /// <summary>Scales the buffer so that its loudest sample is <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] buffer, float peak)
    {
        var max = 0f;
        foreach (var s in buffer)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }
        if (max > 0f)
        {
            var scale = peak / max;
            for (var i = 0; i < buffer.Length; i++)
            {
                buffer[i] *= scale;
            }
        }
        return buffer;
    }

    private static float Envelope(float t, float seconds, float attack, float decay)
    {
        var rise = attack > 0f ? MathF.Min(1f, t / attack) : 1f;
        var fall = decay > 0f ? MathF.Exp(-decay * t) : 1f;
        // A few milliseconds of fade at the end keep the cut from clicking.
        var tail = MathF.Min(1f, (seconds - t) / 0.004f);
        return rise * fall * MathF.Max(0f, tail);
    }

    private static float Shape(Wave wave, double phase)
    {
        var p = (float)(phase - Math.Floor(phase));
        return wave switch
        {
            Wave.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
            Wave.Square => p < 0.5f ? 0.6f : -0.6f,
            _ => MathF.Sin(2f * MathF.PI * p),
        };
    }
}
