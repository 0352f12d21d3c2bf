using Raylib_cs;
using Vexhunt.Engine.Audio;
using Vexhunt.Engine.Diagnostics;

namespace Vexhunt.Engine.Raylib;

/// <summary>
/// Sound through raylib's audio device. Each audio source gets its own voice over its clip's samples, so sources
/// sharing a clip do not cut each other off; playing restarts from the beginning; looping sources start again when
/// they run out.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _clips = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();

    private RaylibAudioDevice()
    {
    }

    public bool IsAvailable => true;

    /// <summary>The machine's audio device, or a silent stand-in (with one line on the console) when there is none.</summary>
    public static IAudioDevice Open(Func<float> now)
    {
        // raylib and ALSA would add warnings of their own; the one line below says all that matters.
        AlsaMessages.Silence();
        Rl.SetTraceLogLevel(TraceLogLevel.None);
        Rl.InitAudioDevice();
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Rl.IsAudioDeviceReady())
        {
            return new RaylibAudioDevice();
        }
        EngineConsole.Info("No audio device available: the game runs without sound.");
        return new SilentAudioDevice(now);
    }

    public void Play(AudioSource source)
    {
        if (source.Clip is not { } clip || clip.Samples.Length == 0)
        {
            return;
        }
        if (_voices.TryGetValue(source, out var voice) && voice.Clip != clip)
        {
            Rl.UnloadSoundAlias(voice.Sound);
            _voices.Remove(source);
            voice = null;
        }
        if (voice is null)
        {
            voice = new Voice(clip, Rl.LoadSoundAlias(SoundOf(clip)));
            _voices.Add(source, voice);
        }
        voice.Looping = source.Loop;
        Rl.SetSoundVolume(voice.Sound, Math.Clamp(source.Volume, 0f, 1f));
        Rl.PlaySound(voice.Sound);
    }

    public void Stop(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            voice.Looping = false;
            Rl.StopSound(voice.Sound);
        }
    }

    public bool IsPlaying(AudioSource source) =>
        _voices.TryGetValue(source, out var voice) && (voice.Looping || Rl.IsSoundPlaying(voice.Sound));

    public void Update()
    {
        foreach (var (source, voice) in _voices.ToArray())
        {
            if (source.IsDestroyed)
            {
                Rl.StopSound(voice.Sound);
                Rl.UnloadSoundAlias(voice.Sound);
                _voices.Remove(source);
                continue;
            }
            Rl.SetSoundVolume(voice.Sound, Math.Clamp(source.Volume, 0f, 1f));
            if (voice.Looping && !Rl.IsSoundPlaying(voice.Sound))
            {
                Rl.PlaySound(voice.Sound);
            }
        }
    }

    public void Dispose()
    {
        foreach (var voice in _voices.Values)
        {
            Rl.UnloadSoundAlias(voice.Sound);
        }
        foreach (var sound in _clips.Values)
        {
            Rl.UnloadSound(sound);
        }
        _voices.Clear();
        _clips.Clear();
        Rl.CloseAudioDevice();
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var sound))
        {
            return sound;
        }
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = samples,
            };
            // raylib converts the samples into its own buffer, so the pinned array is needed only for this call.
            sound = Rl.LoadSoundFromWave(wave);
        }
        _clips.Add(clip, sound);
        return sound;
    }

    private sealed class Voice(AudioClip clip, Sound sound)
    {
        public AudioClip Clip { get; } = clip;

        public Sound Sound { get; } = sound;

        public bool Looping { get; set; }
    }
}
