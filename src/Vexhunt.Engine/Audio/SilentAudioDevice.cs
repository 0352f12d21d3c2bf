/*
 * Logs clip names and works out from the supplied clock how long each source would sound.
 */
namespace Vexhunt.Engine.Audio;

/// <summary>Plays nothing, but keeps a record of what would have played: tests and machines without sound.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    /// <summary>
    /// End time per source; a finished entry stays until Stop removes it or Play overwrites it.
    /// </summary>
    private readonly Dictionary<AudioSource, float> _playingUntil = new();
    private readonly Func<float> _now;

    public SilentAudioDevice(Func<float> now) => _now = now;

    public bool IsAvailable => false;

    public List<string> Played { get; } = new();

    public List<string> Stopped { get; } = new();

    public void Play(AudioSource source)
    {
        Played.Add(source.Clip?.Name ?? source.ToString());
        // Loop is read only here: a 2 s clip played at 10 ends at 12, a looping one at infinity.
        _playingUntil[source] = source.Loop ? float.PositiveInfinity : _now() + (source.Clip?.LengthSeconds ?? 0f);
    }

    public void Stop(AudioSource source)
    {
        Stopped.Add(source.Clip?.Name ?? source.ToString());
        _playingUntil.Remove(source);
    }

    public bool IsPlaying(AudioSource source) => _playingUntil.TryGetValue(source, out var until) && _now() < until;

    public void Update() { }
}
