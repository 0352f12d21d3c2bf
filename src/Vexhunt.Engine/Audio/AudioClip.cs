namespace Vexhunt.Engine.Audio;

/// <summary>Mono 32-bit float samples; the game synthesizes its own.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate = 44100)
{
    public string Name { get; } = name;

    public float[] Samples { get; } = samples;

    public int SampleRate { get; } = sampleRate;

    public float LengthSeconds => Samples.Length / (float)SampleRate;
}
