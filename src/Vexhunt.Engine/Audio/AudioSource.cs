/*
 * Scene component that keeps only settings and hands itself to the current host's audio device,
 * which tracks playback per source.
 */
using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.Audio;

/// <summary>A sound placed in the scene: play from the start, stop, optionally loop.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public float Volume { get; set; } = 1f;

    public bool IsPlaying => Hosting.EngineHost.Current.Audio.IsPlaying(this);

    public void Play()
    {
        if (Clip is not null)
        {
            Hosting.EngineHost.Current.Audio.Play(this);
        }
    }

    public void Stop() => Hosting.EngineHost.Current.Audio.Stop(this);

    /// <summary>
    /// CurrentOrNull lets a source be destroyed when no host exists; the stop is then skipped.
    /// </summary>
    protected internal override void OnDestroy() => Hosting.EngineHost.CurrentOrNull?.Audio.Stop(this);
}
