namespace Vexhunt.Engine.Audio;

/// <summary>What sounds can be played on; silent when the machine has no audio device.</summary>
public interface IAudioDevice
{
    bool IsAvailable { get; }

    /// <summary>Starts the clip from its beginning on the voice of <paramref name="source"/>.</summary>
    void Play(AudioSource source);

    void Stop(AudioSource source);

    bool IsPlaying(AudioSource source);

    /// <summary>Per-frame upkeep (streaming, finished voices).</summary>
    void Update();
}
